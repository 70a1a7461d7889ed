using System.Numerics;
using Engine;

namespace VornGameFrame;

/// <summary>
/// The toolkit a comic template offers its scripts: places and colours the template's panels,
/// images and texts and starts tweens on them, timed in seconds or in comic frames (1/30 s), with
/// named eases; its root follows the screen's aspect. The timeline lives in the scripts.
/// </summary>
public class uiComic : MonoBehaviour
{
    /// <summary>Seconds of one comic frame, in single precision.</summary>
    public const float FrameSeconds = 1f / 30f;
    public const float WideAspect = 16f / 9f;

    public GameObject? contentGameObject;
    public GameObject? rootScaleGameObject;
    public int steps;
    public int stepsTotal;
    public Color transWhite;
    public Color transBlack;

    // taken at start like the root, though no operation moves the content itself
#pragma warning disable IDE0052
    private RectTransform? content;
#pragma warning restore IDE0052
    private RectTransform? rootScale;
    // the tweens this comic started: killed with it, so none touches a destroyed part
    private readonly List<Tween> _tweens = new();

    protected override void Start()
    {
        transWhite = new Color(1, 1, 1, 0);
        transBlack = new Color(0, 0, 0, 0);
        content = contentGameObject?.Transform as RectTransform;
        rootScale = rootScaleGameObject?.Transform as RectTransform;
        setContentSize();
    }

    protected override void OnDestroy()
    {
        foreach (var t in _tweens) t.Kill();
        _tweens.Clear();
    }

    public void setPos(GameObject obj, int x, int y) => Rect(obj, nameof(setPos)).LocalPosition = new Vector3(x, y, 0);

    public void setTmpColor(GameObject obj, float r, float g, float b, float a, string type)
        => Need<RichText>(obj, nameof(setTmpColor)).Color = Pick(r, g, b, a, type);

    public void setImageColor(GameObject obj, float r, float g, float b, float a, string type)
        => Need<Image>(obj, nameof(setImageColor)).Color = Pick(r, g, b, a, type);

    public void doMoveLocalX(GameObject obj, float x, float time, float delay, bool f2s)
    {
        var t = Rect(obj, nameof(doMoveLocalX));
        Frames(Tweens.LocalMoveX(t, x, Sec(time, f2s)), delay, f2s);
    }

    public void doMoveLocalY(GameObject obj, float y, float time, float delay, bool f2s)
    {
        var t = Rect(obj, nameof(doMoveLocalY));
        Frames(Tweens.LocalMoveY(t, y, Sec(time, f2s)), delay, f2s);
    }

    public void doScale(GameObject obj, float multi, float time, float delay, bool f2s)
        => Frames(Tweens.Scale(Rect(obj, nameof(doScale)), multi, Sec(time, f2s)), delay, f2s);

    public void doScaleX(GameObject obj, float multi, float time, float delay, bool f2s)
        => Frames(Tweens.ScaleX(Rect(obj, nameof(doScaleX)), multi, Sec(time, f2s)), delay, f2s);

    public void doScaleY(GameObject obj, float multi, float time, float delay, bool f2s)
        => Frames(Tweens.ScaleY(Rect(obj, nameof(doScaleY)), multi, Sec(time, f2s)), delay, f2s);

    public void doTmpColor(GameObject obj, float r, float g, float b, float a, float time, float delay, bool f2s)
        => Frames(Tweens.Color(Need<RichText>(obj, nameof(doTmpColor)), new Color(r, g, b, a), Sec(time, f2s)), delay, f2s);

    public void doImageColor(GameObject obj, float r, float g, float b, float a, float time, float delay, bool f2s)
        => Frames(Tweens.Color(Need<Image>(obj, nameof(doImageColor)), new Color(r, g, b, a), Sec(time, f2s)), delay, f2s);

    public void doRotate(GameObject obj, float z, float time, float delay, bool f2s)
        => Frames(Tweens.LocalRotate(Rect(obj, nameof(doRotate)), new Vector3(0, 0, z), Sec(time, f2s)), delay, f2s);

    public void doTweenMove(GameObject obj, int x, int y, float time, string type, float startTime)
        => Keep(Tweens.LocalMove(Rect(obj, nameof(doTweenMove)), new Vector3(x, y, 0), time).SetEase(EaseOf(type)).SetDelay(startTime));

    public void doTweenMoveX(GameObject obj, int x, float time, string type, float startTime)
        => Keep(Tweens.LocalMoveX(Rect(obj, nameof(doTweenMoveX)), x, time).SetEase(EaseOf(type)).SetDelay(startTime));

    public void doTweenMoveY(GameObject obj, int y, float time, string type, float startTime)
        => Keep(Tweens.LocalMoveY(Rect(obj, nameof(doTweenMoveY)), y, time).SetEase(EaseOf(type)).SetDelay(startTime));

    public void doTweenScale(GameObject obj, float scale, float time, string type, float startTime)
        => Keep(Tweens.Scale(Rect(obj, nameof(doTweenScale)), scale, time).SetEase(EaseOf(type)).SetDelay(startTime));

    public void doTweenScaleX(GameObject obj, float scale, float time, string type, float startTime)
        => Keep(Tweens.ScaleX(Rect(obj, nameof(doTweenScaleX)), scale, time).SetEase(EaseOf(type)).SetDelay(startTime));

    public void doTweenScaleY(GameObject obj, float scale, float time, string type, float startTime)
        => Keep(Tweens.ScaleY(Rect(obj, nameof(doTweenScaleY)), scale, time).SetEase(EaseOf(type)).SetDelay(startTime));

    /// <summary>Fades the image towards white with alpha <paramref name="a"/>: its own tint is replaced.</summary>
    public void doTweenFadeImage(GameObject obj, float a, float time, float startTime)
        => Keep(Tweens.Color(Need<Image>(obj, nameof(doTweenFadeImage)), new Color(1, 1, 1, a), time).SetDelay(startTime));

    public void doTweenFadeText(GameObject obj, float a, float time, float startTime)
    {
        var text = Need<UIText>(obj, nameof(doTweenFadeText));
        Keep(Tweens.Color(text, text.Color with { A = a }, time).SetDelay(startTime));
    }

    public void doTweenFadeTMP(GameObject obj, float a, float time, float startTime)
    {
        var text = Need<RichText>(obj, nameof(doTweenFadeTMP));
        Keep(Tweens.Color(text, text.Color with { A = a }, time).SetDelay(startTime));
    }

    public void doTweenColorText(GameObject obj, float r, float g, float b, float a, float time, float startTime)
        => Keep(Tweens.Color(Need<UIText>(obj, nameof(doTweenColorText)), new Color(r, g, b, a), time).SetDelay(startTime));

    public void doTweenColorTMP(GameObject obj, float r, float g, float b, float a, float time, float startTime)
        => Keep(Tweens.Color(Need<RichText>(obj, nameof(doTweenColorTMP)), new Color(r, g, b, a), time).SetDelay(startTime));

    /// <summary>Types the localised text of key <paramref name="text"/> in over <paramref name="time"/> seconds, after <paramref name="startTime"/>.</summary>
    public void doTweenText(GameObject obj, string text, float time, float startTime)
        => Need<MultiLanguage>(obj, nameof(doTweenText)).ShowTextAnimationDelay(text, time, startTime);

    public void stopSpine(GameObject obj) => Need<SkeletonGraphic>(obj, nameof(stopSpine)).Enabled = false;

    public void setSteps(int s) => stepsTotal = s;

    /// <summary>Enlarges the root by how much wider than 16:9 the screen is; 16:9 or narrower keeps scale 1.</summary>
    public void setContentSize()
    {
        if (rootScale is null || RootScale(Screen.width, Screen.height) is not { } s) return;
        rootScale.LocalScale = new Vector3(s, s, 0);
    }

    public void getScreenSize() { }

    /// <summary>max((w / h) / (16 / 9), 1) in single precision; none for a screen without size.</summary>
    public static float? RootScale(int width, int height)
        => width <= 0 || height <= 0 ? null : MathF.Max((float)width / height / WideAspect, 1f);

    /// <summary>"InCubic", "OutCubic" and "OutExpo" by exact name; any other name is linear.</summary>
    public static Ease EaseOf(string? type) => type switch
    {
        "InCubic" => Ease.InCubic,
        "OutCubic" => Ease.OutCubic,
        "OutExpo" => Ease.OutExpo,
        _ => Ease.Linear,
    };

    private Color Pick(float r, float g, float b, float a, string type) => type switch
    {
        "transWhite" => transWhite,
        "transBlack" => transBlack,
        _ => new Color(r, g, b, a),
    };

    private static float Sec(float value, bool f2s) => f2s ? value * FrameSeconds : value;

    private void Frames(Tween tween, float delay, bool f2s) => Keep(tween.SetDelay(Sec(delay, f2s)));

    private void Keep(Tween tween)
    {
        _tweens.RemoveAll(static t => !t.IsActive);
        _tweens.Add(tween);
    }

    private static RectTransform Rect(GameObject obj, string op)
        => obj?.Transform as RectTransform ?? throw new ArgumentException(op + ": the object has no RectTransform");

    // the scripts get a clear error naming the call instead of a null reference
    private static T Need<T>(GameObject obj, string op) where T : Component
        => obj?.GetComponent<T>() ?? throw new ArgumentException(op + ": the object has no " + typeof(T).Name);
}
