using System.Numerics;
using Engine;
using static VornGameFrame.ObbComicTimeline;

namespace VornGameFrame;

/// <summary>
/// The four-page comic shown while the expansion files unpack. It plays by itself from its start:
/// every part of a page is revealed, moved, scaled or turned by tweens scheduled when the page
/// starts (<see cref="ObbComicTimeline"/>); pages follow on timers and the last one holds. The
/// tweens it started are killed with it, so a comic destroyed mid-page calls nothing back.
/// </summary>
public class obbComic : MonoBehaviour
{
    public GameObject? contentGameObject;
    public GameObject? rootScaleGameObject;
    /// <summary>An invisible rectangle whose move to the origin serves as the page timer.</summary>
    public RectTransform? doSpace;
    public RectTransform? npRoot1;
    public RectTransform? npRoot2;
    public RectTransform? npRoot3;
    public RectTransform? npRoot4;
    public float pauseTime = 1f;
    public Color transparent;

    // held for the template, not used by the timeline
    public int steps;
    public int stepsTotal;
    public float imgSpd = 0.5f;
    public float txtSpd = 1.5f;

#pragma warning disable IDE0052 // taken at start like the root, though the timeline never moves it
    private RectTransform? content;
#pragma warning restore IDE0052
    private RectTransform? rootScale;
    // the part objects by name, found below the page roots
    private readonly Dictionary<string, GameObject> _parts = new(StringComparer.Ordinal);
    private readonly List<Tween> _tweens = new();

    /// <summary>The page now shown, 1 to 4; 0 before the first.</summary>
    public int CurrentPage { get; private set; }

    private RectTransform?[] Roots => new[] { npRoot1, npRoot2, npRoot3, npRoot4 };

    protected override void Start()
    {
        transparent = new Color(1, 1, 1, 0);
        content = contentGameObject?.Transform as RectTransform;
        rootScale = rootScaleGameObject?.Transform as RectTransform;
        if (rootScale is not null && RootScale(Screen.width, Screen.height) is { } s) rootScale.LocalScale = new Vector3(s, s, 0);

        var roots = Roots;
        for (int page = 0; page < Parts.Length; page++)
            foreach (var name in Parts[page])
                if (roots[page]?.Find(name) is { } t) { _parts[name] = t.GameObject; t.GameObject.SetActive(false); }
        for (int i = 0; i < roots.Length; i++) roots[i]?.GameObject.SetActive(i == 0);

        Timer(0f, StartTimer, () => StartPage(1));
    }

    protected override void OnDestroy()
    {
        foreach (var t in _tweens) t.Kill();
        _tweens.Clear();
    }

    /// <summary>(w / h) / (16 / 9) in single precision, without a lower bound; none for a screen without size.</summary>
    public static float? RootScale(int width, int height) => width <= 0 || height <= 0 ? null : (float)width / height / uiComic.WideAspect;

    private void StartPage(int page)
    {
        if (IsDestroyed) return;
        CurrentPage = page;
        foreach (var name in Parts[page - 1])
        {
            if (!_parts.TryGetValue(name, out var part)) continue;
            part.SetActive(true);
            if (!KeepColour.Contains(name) && Graphic(part) is { } g) g.Color = BlackLabels.Contains(name) ? new Color(0, 0, 0, 0) : transparent;
        }
        foreach (var step in Page(page - 1)) Schedule(step);
        if (Timers[page - 1] is { } timer) Timer(timer.Delay, timer.Length, () => SwitchPage(page));
    }

    private void Schedule(Step step)
    {
        if (!_parts.TryGetValue(step.Part, out var part)) return;
        var t = part.Transform;
        var g = Graphic(part);
        Tween? tween = step.Kind switch
        {
            Kind.Reveal => g is null ? null : Tweens.Color(g, new Color(1, 1, 1, 1), step.Seconds),
            Kind.RevealBlack => g is null ? null : Tweens.Color(g, new Color(0, 0, 0, 1), step.Seconds),
            Kind.Out => g is null ? null : Tweens.Color(g, transparent, step.Seconds),
            Kind.X => Tweens.LocalMoveX(t, step.Value, step.Seconds),
            Kind.Y => Tweens.LocalMoveY(t, step.Value, step.Seconds),
            Kind.S => Tweens.Scale(t, step.Value, step.Seconds),
            Kind.SX => Tweens.ScaleX(t, step.Value, step.Seconds),
            Kind.SY => Tweens.ScaleY(t, step.Value, step.Seconds),
            Kind.Z => Tweens.LocalRotate(t, new Vector3(0, 0, step.Value), step.Seconds),
            _ => null,
        };
        if (tween is not null) Keep(tween.SetDelay(step.StartFrame * FrameSeconds));
    }

    // the listed panels slide out on y, the next page starts in the same frame, the old root goes when the last slide ends
    private void SwitchPage(int page)
    {
        if (IsDestroyed) return;
        var exits = Exits[page - 1];
        var oldRoot = Roots[page - 1];
        for (int i = 0; i < exits.Length; i++)
        {
            var exit = exits[i];
            if (!_parts.TryGetValue(exit.Part, out var part)) continue;
            var slide = Tweens.LocalMoveY(part.Transform, exit.Y, ExitFrames * FrameSeconds).SetDelay(exit.DelayFrames * FrameSeconds);
            if (i == exits.Length - 1) slide.OnComplete(() => oldRoot?.GameObject.SetActive(false));
            Keep(slide);
        }
        Roots[page]?.GameObject.SetActive(true);
        StartPage(page + 1);
    }

    private void Timer(float delay, float length, Action done)
    {
        if (doSpace is null) return;
        // a move back from wherever it is, so the timer runs its full length every time
        doSpace.LocalPosition = new Vector3(1, 0, 0);
        Keep(Tweens.LocalMove(doSpace, Vector3.Zero, length).SetDelay(delay).OnComplete(done));
    }

    private void Keep(Tween tween)
    {
        _tweens.RemoveAll(static t => !t.IsActive);
        _tweens.Add(tween);
    }

    private static Graphic? Graphic(GameObject part) => part.GetComponent<Graphic>();
}
