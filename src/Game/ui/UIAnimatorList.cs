using System.Numerics;
using Engine;

namespace VornGameFrame;

/// <summary>
/// Slides a list of objects in from, or out to, a screen edge one after another, each after its
/// own delay and over its own time, fading their canvas groups as they go.
/// </summary>
public class UIAnimatorList : MonoBehaviour
{
    /// <summary>The enter sequence is running (it starts by itself).</summary>
    public bool BeginEnterAnimator = true;
    public float EnterMarkTime;
    public bool BeginLeaveAnimator;
    public float LeaveMarkTime;
    public AnimatorInfo[] enterAnimatorList = Array.Empty<AnimatorInfo>();
    public AnimatorInfo[] leaveAnimatorList = Array.Empty<AnimatorInfo>();
    [NonSerialized] public List<AlphaEffect> alphaEffectList = new();
    // one place per entry, by the entry's index (an entry without an object keeps a zero); a rect's
    // place is its anchored position, which stays right when the form is put under its parent later
    [NonSerialized] public List<Vector3> enterInitPosList = new();
    [NonSerialized] public List<Vector3> leaveInitPosList = new();
    [NonSerialized] public float _MaxEnterAnimatorTime;
    [NonSerialized] public float _MaxLeaveAnimatorTime;

    protected override void Awake() => Init();

    protected override void Update() => Tick();

    /// <summary>
    /// The creation step: canvas groups for every entry, the layout places of the leave entries,
    /// and the enter entries moved off screen by their edge.
    /// </summary>
    public void Init()
    {
        leaveInitPosList.Clear();
        foreach (var e in leaveAnimatorList)
        {
            if (!Prepare(e)) { leaveInitPosList.Add(Vector3.Zero); continue; }
            leaveInitPosList.Add(PlaceOf(e.gameObject!.Transform));
            _MaxLeaveAnimatorTime = MathF.Max(_MaxLeaveAnimatorTime, e.delayTime + e.playTime);
        }
        enterInitPosList.Clear();
        foreach (var e in enterAnimatorList)
        {
            if (!Prepare(e)) { enterInitPosList.Add(Vector3.Zero); continue; }
            var t = e.gameObject!.Transform;
            SetPlace(t, PlaceOf(t) + Away(e.type));
            enterInitPosList.Add(PlaceOf(t));
            _MaxEnterAnimatorTime = MathF.Max(_MaxEnterAnimatorTime, e.delayTime + e.playTime);
        }
    }

    /// <summary>The per-frame step: starts the entries whose delay is over and steps the fades.</summary>
    public void Tick()
    {
        float dt = Context.Time.DeltaTime;
        if (BeginEnterAnimator) BeginEnterAnimator = Advance(enterAnimatorList, ref EnterMarkTime, dt, PlayEnterAnimator);
        if (BeginLeaveAnimator) BeginLeaveAnimator = Advance(leaveAnimatorList, ref LeaveMarkTime, dt, PlayLeaveAnimator);
        for (int i = 0; i < alphaEffectList.Count; i++)
        {
            var f = alphaEffectList[i];
            if (f.canvansGroupComponent.Alive())
            {
                f.playTime += dt;
                float t = f.totalTime > 0f ? f.playTime / f.totalTime : 1f;
                if (t >= 1f) { t = 1f; f.waitDestroy = true; }
                f.canvansGroupComponent!.Alpha = f.beginAlpha + t * (f.targetAlpha - f.beginAlpha);
            }
            else f.waitDestroy = true; // its object is gone
            if (f.waitDestroy) alphaEffectList.RemoveAt(i--);
        }
    }

    /// <summary>Starts the whole enter sequence from the off-screen places; its total time.</summary>
    public float PlayEnterAnimator()
    {
        BeginEnterAnimator = true;
        EnterMarkTime = 0f;
        Rewind(enterAnimatorList, enterInitPosList);
        return _MaxEnterAnimatorTime;
    }

    /// <summary>Starts the whole leave sequence from the layout places; its total time.</summary>
    public float PlayLeaveAnimator()
    {
        BeginLeaveAnimator = true;
        LeaveMarkTime = 0f;
        Rewind(leaveAnimatorList, leaveInitPosList);
        return _MaxLeaveAnimatorTime;
    }

    /// <summary>Slides one entry back on screen by its edge.</summary>
    public void PlayEnterAnimator(AnimatorInfo info) => Slide(info, -Away(info.type));

    /// <summary>Slides one entry off screen by its edge.</summary>
    public void PlayLeaveAnimator(AnimatorInfo info) => Slide(info, Away(info.type));

    public void ResetAnimator()
    {
        BeginEnterAnimator = BeginLeaveAnimator = false;
        EnterMarkTime = LeaveMarkTime = 0f;
        foreach (var e in enterAnimatorList.Concat(leaveAnimatorList))
        {
            e.hasPlay = false;
            if (e.gameObject.Alive()) Tweens.Complete(e.gameObject!.Transform, withCallbacks: false);
        }
    }

    private bool Prepare(AnimatorInfo e)
    {
        if (!e.gameObject.Alive()) return false;
        e.canvansGroupComponent = e.gameObject!.GetComponent<CanvasGroup>() ?? e.gameObject.AddComponent<CanvasGroup>();
        return true;
    }

    // stays on while a frame finds an entry that had not been played
    private static bool Advance(AnimatorInfo[] list, ref float markTime, float dt, Action<AnimatorInfo> play)
    {
        markTime += dt;
        bool again = false;
        foreach (var e in list)
        {
            if (e.hasPlay) continue;
            if (e.CheckDelayTime(markTime)) play(e);
            again = true;
        }
        return again;
    }

    private static void Rewind(AnimatorInfo[] list, List<Vector3> places)
    {
        for (int i = 0; i < list.Length; i++)
        {
            var e = list[i];
            e.hasPlay = false;
            if (!e.gameObject.Alive()) continue;
            var t = e.gameObject!.Transform;
            Tweens.Complete(t, withCallbacks: false);
            if (i < places.Count) SetPlace(t, places[i]);
            if (e.canvansGroupComponent.Alive()) e.canvansGroupComponent!.Alpha = e.BeginAlpha;
        }
    }

    private void Slide(AnimatorInfo info, Vector3 shift)
    {
        info.hasPlay = true;
        if (!info.gameObject.Alive()) return;
        var t = info.gameObject!.Transform;
        Tweens.LocalMove(t, t.LocalPosition + shift, info.playTime);
        var cg = info.canvansGroupComponent;
        if (!cg.Alive()) return;
        cg!.Alpha = info.BeginAlpha;
        if (info.BeginAlpha == info.TargetAlpha) return;
        var fade = new AlphaEffect();
        fade.Init(cg, info.BeginAlpha, info.TargetAlpha, info.playTime);
        alphaEffectList.Add(fade);
    }

    private static Vector3 PlaceOf(Transform t) => t is RectTransform rt ? rt.AnchoredPosition3D : t.LocalPosition;

    private static void SetPlace(Transform t, Vector3 place)
    {
        if (t is RectTransform rt) rt.AnchoredPosition3D = place;
        else t.LocalPosition = place;
    }

    // the shift that takes an entry off screen by its edge
    private Vector3 Away(AnimatorType type) => type switch
    {
        AnimatorType.left => new Vector3(-Context.Screen.Width, 0, 0),
        AnimatorType.right => new Vector3(Context.Screen.Width, 0, 0),
        AnimatorType.top => new Vector3(0, Context.Screen.Height, 0),
        _ => new Vector3(0, -Context.Screen.Height, 0),
    };
}
