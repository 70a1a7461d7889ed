using System.Text;

namespace Engine;

/// <summary>
/// Writes a text out over the text that is there: at each step the first n characters of the
/// target followed by what is left of the old text after its first n characters. With rich text,
/// tags count as no characters and are written whole, so a half tag is never shown, and the old
/// text's tags are left out of its remainder. A surrogate pair counts as one character.
/// </summary>
internal sealed class TextTween : Tween
{
    private readonly Func<string> _get;
    private readonly Action<string> _set;
    private readonly string _target;
    private readonly bool _richText;
    private readonly int[] _targetUnits;
    private string _from = "";
    private int[] _fromUnits = Array.Empty<int>();
    private int _shown = -1;

    public TextTween(TweenRunner runner, Func<string> get, Action<string> set, string target, float duration, bool richText)
        : base(runner, duration)
    {
        _get = get;
        _set = set;
        _target = target ?? "";
        _richText = richText;
        _targetUnits = TextUnits.Starts(_target, richText);
    }

    private protected override void Startup()
    {
        _from = _get() ?? "";
        _fromUnits = TextUnits.Starts(_from, _richText);
        _shown = -1;
    }

    private protected override void RenderLeg(int leg, float u, bool callbacks)
    {
        float t = Math.Clamp(Eased(LegProgress(leg, u)), 0f, 1f);
        int n = (int)(t * _targetUnits.Length);
        if (n == _shown) return;
        _shown = n;
        _set(Compose(n));
    }

    private string Compose(int n)
    {
        if (n >= _targetUnits.Length) return _target;
        var sb = new StringBuilder();
        sb.Append(_target, 0, _targetUnits[n]);
        for (int k = n; k < _fromUnits.Length; k++)
        {
            int start = _fromUnits[k];
            sb.Append(_from[start]);
            if (char.IsHighSurrogate(_from[start]) && start + 1 < _from.Length) sb.Append(_from[start + 1]);
        }
        return sb.ToString();
    }
}
