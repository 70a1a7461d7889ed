namespace VornGameFrame;

/// <summary>State machine keeping one state object per state type, created on first entry and reused.</summary>
public class FSM
{
    protected FSMState? mState;
    protected readonly Dictionary<Type, FSMState> stateMaps = new();

    public FSMState? CurState => mState;

    /// <summary>Leaves the current state (even when it is T) and enters the one instance of T.</summary>
    public T ChangeState<T>() where T : FSMState, new()
    {
        mState?.OnLeave();
        if (!stateMaps.TryGetValue(typeof(T), out var state)) state = CreateState<T>();
        mState = state;
        state.OnEnter();
        return (T)state;
    }

    public T CreateState<T>() where T : FSMState, new()
    {
        var state = new T { Owner = this };
        stateMaps[typeof(T)] = state;
        return state;
    }

    public void Update() => mState?.Update();

    public void LateUpdate() => mState?.LateUpdate();

    public void ChangeStateProgress(int pro)
    {
        if (mState is null) throw new InvalidOperationException("ChangeStateProgress needs a current state");
        mState.setStateProgress(pro);
    }
}

/// <summary>The state machine of the start-up procedures.</summary>
public class Procedure : FSM { }
