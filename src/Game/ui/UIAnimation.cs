using System.Numerics;
using Engine;
using NLua;

namespace VornGameFrame;

/// <summary>
/// Slides its object in or out by a direction, types its rich text out, shakes its position or
/// pulses its scale, and calls a Lua function when a slide ends.
/// </summary>
public class UIAnimation : MonoBehaviour
{
    public enum Type
    {
        none = 0,
        front = 1,
        back = 2,
        left = 3,
        right = 4,
        up = 5,
        down = 6,
    }

    /// <summary>Depth of the front and back slides.</summary>
    public static float uiRectZ = 300f;

    /// <summary>Seconds of a direction slide and of the typing.</summary>
    public float fadeSpeed = 0.3f;
    public bool useText;
    /// <summary>Engine time when the typing started.</summary>
    [NonSerialized] public float bt;
    [NonSerialized] public RichText? text;
    [NonSerialized] public string srcText = "";
    [NonSerialized] public LuaFunction? finishCallBack;
    public Type type;
    [NonSerialized] public List<UIText> fadeTextList = new();
    [NonSerialized] public List<Image> fadeImageList = new();
    [NonSerialized] public bool isInShake;

    [NonSerialized] private int[] mSrcUnits = Array.Empty<int>();

    private float Now => Context.Time.TimeSinceStart;

    protected override void Start()
    {
        fadeImageList.Clear();
        fadeTextList.Clear();
        foreach (var image in GetComponentsInChildren<Image>(includeInactive: true))
            if (image.GetComponent<Button>() is null) fadeImageList.Add(image);
        fadeTextList.AddRange(GetComponentsInChildren<UIText>(includeInactive: true));
        text = GetComponent<RichText>();
        if (text is null) return;
        srcText = text.Text;
        mSrcUnits = TextUnits.Starts(srcText, richText: true);
        bt = Now;
        // only a text that is typed out starts empty; emptying it regardless would lose it
        if (useText) text.Text = "";
    }

    protected override void OnEnable()
    {
        bt = Now;
        if (useText && text.Alive()) text!.Text = "";
    }

    protected override void Update()
    {
        if (!useText || !text.Alive()) return;
        // tags are written whole; no typing time shows the text at once
        float share = fadeSpeed > 0f ? MathF.Min((Now - bt) / fadeSpeed, 1f) : 1f;
        text!.Text = TextUnits.Prefix(srcText, mSrcUnits, (int)MathF.Floor(share * mSrcUnits.Length));
    }

    public void SetFinishFunc(LuaFunction? func) => finishCallBack = func;

    public void SetType(int type, bool isShow)
    {
        this.type = (Type)type;
        UIFade(isShow, this.type);
    }

    /// <summary>Slides in from (on show) or out to (on hide) the side of the direction, in <see cref="fadeSpeed"/> seconds.</summary>
    public void UIFade(bool isShow, Type startDirect)
    {
        var size = (Transform as RectTransform)?.SizeDelta ?? Vector2.Zero;
        float sw = Context.Screen.Width, sh = Context.Screen.Height;
        float hw = size.X > 0f ? size.X / 2f : sw;
        float hh = size.Y > 0f ? size.Y / 2f : sh;
        var here = Transform.LocalPosition;
        var (x, y, z) = (here.X, here.Y, here.Z);
        var (from, to) = startDirect switch
        {
            Type.front => (new Vector3(x, y, uiRectZ), new Vector3(x, y, uiRectZ)),
            Type.back => (new Vector3(x, y, -uiRectZ), new Vector3(x, y, -uiRectZ)),
            Type.left => (new Vector3(-hw, y, z), new Vector3(hw + sw, y, z)),
            Type.right => (new Vector3(hw + sw, y, z), new Vector3(-hw, y, z)),
            Type.up => (new Vector3(x, hh + sh, z), new Vector3(x, -hh, z)),
            Type.down => (new Vector3(x, -hh, z), new Vector3(x, hh + sh, z)),
            _ => (Vector3.Zero, Vector3.Zero),
        };
        if (isShow)
        {
            Transform.LocalPosition = from;
            Tweens.LocalMove(Transform, here, fadeSpeed).OnComplete(DirFinish);
        }
        else Tweens.LocalMove(Transform, to, fadeSpeed).OnComplete(DirFinish);
    }

    public void DOLocalMove(Vector3 endPos, float time) => Tweens.LocalMove(Transform, endPos, time).OnComplete(DirFinish);

    public void ShakePosition(float time, float x, float y, float z)
    {
        if (isInShake) return;
        isInShake = true;
        var rest = Transform.LocalPosition;
        Tweens.ShakePosition(Transform, time, new Vector3(x, y, z), vibrato: 10, randomness: 90f, fadeOut: true)
            .OnComplete(() => Transform.LocalPosition = rest)
            // killed by others (a completion without callbacks) the guard must still let go
            .OnKill(() => isInShake = false);
    }

    public void ShakeScale(float time, float value)
    {
        if (isInShake) return;
        isInShake = true;
        var rest = Transform.LocalScale;
        Tweens.Sequence()
            .Append(Tweens.Scale(Transform, new Vector3(value), time / 2f))
            .Append(Tweens.Scale(Transform, rest, time / 2f))
            .SetTarget(Transform)
            .OnComplete(() => Transform.LocalScale = rest)
            .OnKill(() => isInShake = false);
    }

    public void Reset() => Transform.LocalPosition = Vector3.Zero;

    private void DirFinish()
    {
        if (finishCallBack is { } f) LuaEnv.Of(f)?.Call(f);
    }
}
