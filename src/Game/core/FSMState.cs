/*
 * The owning FSM drives a state: ChangeState calls OnLeave on the old one, then OnEnter on the
 * new, and only the current state gets Update and LateUpdate.
 */
namespace VornGameFrame;

/// <summary>Base of every state: a progress value 0..3 steps it through its phases.</summary>
public class FSMState
{
    public const int Begin = 0;
    public const int Waitting = 1;
    public const int Progress = 2;
    public const int End = 3;

    /// <summary>
    /// Assigned by CreateState's object initializer, after the constructor, so a constructor still
    /// sees null here.
    /// </summary>
    protected FSM? owner;
    protected int stateProgress;

    public FSM? Owner { get => owner; set => owner = value; }

    public virtual string Name => "FSMState";

    public void setStateProgress(int value) => stateProgress = value;

    public int getStateProgress() => stateProgress;

    public void ResetStateProgress() => stateProgress = Begin;

    public virtual void OnEnter()
    {
        LogManager.GetInstance().LogDebug("OnEnter:" + Name);
        // The FSM reuses instances, so a state left at End (3) would otherwise start its next
        // visit there.
        stateProgress = Begin;
    }

    public virtual void Update() { }

    public virtual void LateUpdate() { }

    public virtual void OnLeave() => LogManager.GetInstance().LogDebug("OnLeave:" + Name);

    /// <summary>Starts over from the loading procedure, as on a reconnect.</summary>
    public void ChangeState_ReConnect()
    {
        if (owner is null) throw new InvalidOperationException("state has no owner");
        owner.ChangeState<GameMain.ProcedureLoading>();
    }
}
