using Engine;

namespace VornGameFrame;

/// <summary>
/// Plays a form's "Enter" and "Leave" states (or any named state) of an animator controller,
/// forward or backward at a set speed, and tells the scripts how long the clip takes.
/// </summary>
public class UIAnimatorControl : MonoBehaviour
{
    public const string EnterState = "Enter";
    public const string LeaveState = "Leave";

    public AnimatorController? animatorControl;
    public bool enterBackRun;
    /// <summary>The clip whose length the enter play returns; empty for the first clip.</summary>
    public string enterAnimatorName = "";
    public float enterSpeed = 1f;
    public bool leaveBackRun;
    public string leaveAnimatorName = "";
    public float leaveSpeed = 1f;
    [NonSerialized] public Animator? animator;
    /// <summary>Do not play the enter state when the component starts.</summary>
    public bool forbidStartAnimator;

    protected override void Awake() => Init();

    protected override void Start() => StartAnimator();

    /// <summary>The creation step: the object's animator (added when missing) takes the controller.</summary>
    public void Init()
    {
        animator = GetComponent<Animator>() ?? GameObject.AddComponent<Animator>();
        animator.Controller = animatorControl;
        if (animatorControl is null) LogManager.GetInstance().LogError("The AnimatorControl Is Null");
    }

    /// <summary>The start step: the enter state, unless forbidden.</summary>
    public void StartAnimator()
    {
        if (!forbidStartAnimator) PlayEnterAnimator();
    }

    /// <summary>Plays "Enter" and makes this form the tutorial's current one; the clip's length, not divided by the speed.</summary>
    public float PlayEnterAnimator()
    {
        Play(EnterState, enterBackRun, enterSpeed);
        if (GetComponent<IGuideFormLink>() is { } link) link.SET_CURRENT_FORM();
        else BIOS.CON_YELLOW("this animator host trasnform [" + GameObject.Name + "] does not have a guideLink");
        return GetAnimatorClipTime(enterAnimatorName);
    }

    /// <summary>Plays "Leave"; the clip's length, not divided by the speed.</summary>
    public float PlayLeaveAnimator()
    {
        Play(LeaveState, leaveBackRun, leaveSpeed);
        return GetAnimatorClipTime(leaveAnimatorName);
    }

    /// <summary>Plays a state (at the enter or leave speed for those two); the clip's length over the speed.</summary>
    public float PlayAnimatorWithState(string stateName, bool isBackPlay, float playSpeed, string animatorClipName, bool _forbid)
    {
        forbidStartAnimator = _forbid;
        float speed = stateName == EnterState ? enterSpeed : stateName == LeaveState ? leaveSpeed : playSpeed;
        float played = Play(stateName, isBackPlay, speed);
        float length = GetAnimatorClipTime(animatorClipName);
        // a still animator would make the scripts wait for ever: they get the clip's own length
        return played == 0f ? length : length / MathF.Abs(played);
    }

    public void Reset()
    {
        PlayLeaveAnimator();
        if (animator.Alive()) animator!.StopPlayback();
    }

    public bool IsCurState(string stateName) => animator.Alive() && animator!.GetCurrentStateInfo(0).IsName(stateName);

    /// <summary>The length of the first clip named so (the first clip for an empty name); 0 when there is none.</summary>
    public float GetAnimatorClipTime(string? clipName)
    {
        if (!animator.Alive() || animator!.Controller is not { } controller) return 0f;
        var clips = controller.Clips;
        if (clips.Length == 0) return 0f;
        if (string.IsNullOrEmpty(clipName)) return clips[0].Length;
        foreach (var c in clips)
            if (c.Name == clipName) return c.Length;
        return 0f;
    }

    // the speed set, negative when played backward
    private float Play(string state, bool back, float speed)
    {
        if (!animator.Alive()) return 0f;
        var a = animator!;
        a.StartPlayback();
        a.Play(state, -1, back ? 1f : 0f);
        a.Speed = back ? -speed : speed;
        return a.Speed;
    }
}
