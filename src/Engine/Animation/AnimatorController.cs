namespace Engine;

public enum AnimatorControllerParameterType { Float, Int, Bool, Trigger }

/// <summary>How a condition reads its parameter: a bool or trigger set (If) or not, a number against the threshold.</summary>
public enum AnimatorConditionMode { If, IfNot, Greater, Less, Equals, NotEquals }

public sealed record AnimatorControllerParameter(string Name, AnimatorControllerParameterType Type, float Default = 0f);

public sealed record AnimatorCondition(string Parameter, AnimatorConditionMode Mode, float Threshold = 0f);

/// <summary>A named state: a clip (or none) played at a speed.</summary>
public sealed class AnimatorState
{
    public AnimatorState(string name, AnimationClip? clip, float speed = 1f) { Name = name; Clip = clip; Speed = speed; }

    public string Name { get; }
    public AnimationClip? Clip { get; }
    public float Speed { get; }
    public float Length => Clip?.Length ?? 0f;
}

/// <summary>
/// A move from one state (none: from any other state) to another when every condition holds and,
/// if set, the state has reached its exit time (normalised). The two states blend over the duration.
/// </summary>
public sealed record AnimatorStateTransition(string? From, string To, float Duration, float? ExitTime, IReadOnlyList<AnimatorCondition> Conditions);

public sealed class AnimatorControllerLayer
{
    private readonly List<AnimatorState> _states = new();
    private readonly List<AnimatorStateTransition> _transitions = new();

    public AnimatorControllerLayer(string name) { Name = name; }

    public string Name { get; }
    /// <summary>The state the layer starts in; the first state when not set.</summary>
    public string? DefaultState { get; set; }
    public IReadOnlyList<AnimatorState> States => _states;
    /// <summary>In the order they are tried; transitions from any state are tried first.</summary>
    public IReadOnlyList<AnimatorStateTransition> Transitions => _transitions;

    public AnimatorState AddState(string name, AnimationClip? clip, float speed = 1f)
    {
        if (FindState(name) >= 0) throw new ArgumentException($"layer '{Name}' already has a state '{name}'", nameof(name));
        var s = new AnimatorState(name, clip, speed);
        _states.Add(s);
        return s;
    }

    public void AddTransition(AnimatorStateTransition t) => _transitions.Add(t);

    public int FindState(string name) => _states.FindIndex(s => s.Name == name);

    internal int DefaultStateIndex => DefaultState is { } d && FindState(d) is >= 0 and var i ? i : _states.Count > 0 ? 0 : -1;
}

/// <summary>Layers of states with transitions between them, and the parameters the transitions read.</summary>
public sealed class AnimatorController : EngineObject
{
    private readonly List<AnimatorControllerLayer> _layers = new();
    private readonly List<AnimatorControllerParameter> _parameters = new();

    public AnimatorController(string name = "") { Name = name; }

    public IReadOnlyList<AnimatorControllerLayer> Layers => _layers;
    public IReadOnlyList<AnimatorControllerParameter> Parameters => _parameters;

    /// <summary>Every clip the states play, each once, in the order the states list them.</summary>
    public AnimationClip[] Clips
    {
        get
        {
            var clips = new List<AnimationClip>();
            foreach (var l in _layers)
                foreach (var s in l.States)
                    if (s.Clip is { } c && !clips.Contains(c)) clips.Add(c);
            return clips.ToArray();
        }
    }

    public AnimatorControllerLayer AddLayer(string name)
    {
        var l = new AnimatorControllerLayer(name);
        _layers.Add(l);
        return l;
    }

    public void AddParameter(string name, AnimatorControllerParameterType type, float defaultValue = 0f)
    {
        if (_parameters.Exists(p => p.Name == name)) throw new ArgumentException($"parameter '{name}' is given twice", nameof(name));
        _parameters.Add(new AnimatorControllerParameter(name, type, defaultValue));
    }

    internal override void DestroyNow() => IsDestroyed = true;
}
