using System.Globalization;
using System.Text;

namespace Engine;

/// <summary>
/// A text box: clicked, it takes the characters typed while it is selected (backspace deletes the
/// last one) and shows them on its text component with a caret; empty and unselected it shows its
/// placeholder instead.
/// </summary>
public class InputField : Selectable, IUpdateSelectedHandler
{
    public const string Caret = "|";

    private string _text = "";

    /// <summary>Where the text is shown.</summary>
    public UIText? TextComponent { get; set; }

    /// <summary>Shown while the field is empty and not being typed into.</summary>
    public Graphic? Placeholder { get; set; }

    /// <summary>Most characters (text elements) the field takes; 0 for no limit.</summary>
    public int CharacterLimit { get; set; }

    /// <summary>Whether Return starts a new line; otherwise it is ignored.</summary>
    public bool MultiLine { get; set; }

    public string Text
    {
        get => _text;
        set
        {
            _text = Limit(value ?? "");
            Show();
        }
    }

    public bool IsFocused { get; private set; }

    protected override void OnEnable()
    {
        base.OnEnable();
        Show();
    }

    public override void OnSelect(BaseEventData eventData)
    {
        base.OnSelect(eventData);
        IsFocused = true;
        Show();
    }

    public override void OnDeselect(BaseEventData eventData)
    {
        base.OnDeselect(eventData);
        IsFocused = false;
        Show();
    }

    /// <summary>Each frame while selected: the keys and characters of the frame.</summary>
    public void OnUpdateSelected(BaseEventData eventData)
    {
        if (!IsInteractable()) return;
        var input = Context.Input;
        var text = new StringBuilder(_text);
        if (input.GetKeyDown(KeyCode.Backspace)) DeleteLast(text);
        if (MultiLine && input.GetKeyDown(KeyCode.Return)) text.Append('\n');
        foreach (char c in input.InputString)
        {
            if (c == '\b') DeleteLast(text);
            else if (!char.IsControl(c)) text.Append(c);
        }
        var now = Limit(text.ToString());
        if (now == _text) return;
        _text = now;
        Show();
    }

    // one text element: a pair of surrogates or a letter with its marks goes at once
    private static void DeleteLast(StringBuilder text)
    {
        if (text.Length == 0) return;
        var s = text.ToString();
        var starts = StringInfo.ParseCombiningCharacters(s);
        text.Length = starts[^1];
    }

    private string Limit(string text)
    {
        if (CharacterLimit <= 0) return text;
        var info = new StringInfo(text);
        return info.LengthInTextElements <= CharacterLimit ? text : info.SubstringByTextElements(0, CharacterLimit);
    }

    private void Show()
    {
        if (TextComponent is { } t) t.Text = IsFocused ? _text + Caret : _text;
        if (Placeholder is { } p) p.Enabled = _text.Length == 0 && !IsFocused;
    }
}
