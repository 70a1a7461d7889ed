namespace Engine;

/// <summary>What an animator layer is playing: its state and how far it is.</summary>
public readonly struct AnimatorStateInfo
{
    internal AnimatorStateInfo(string name, string layerName, float normalizedTime, float length, float speed, bool loop)
    {
        Name = name; LayerName = layerName; NormalizedTime = normalizedTime; Length = length; Speed = speed; Loop = loop;
    }

    public string Name { get; }
    public string LayerName { get; }
    /// <summary>Played time over the clip's length: past 1 once a one-shot has ended or a loop has gone round.</summary>
    public float NormalizedTime { get; }
    public float Length { get; }
    public float Speed { get; }
    public bool Loop { get; }

    /// <summary>The state's name, or "layer.state".</summary>
    public bool IsName(string name) => !string.IsNullOrEmpty(Name) && (name == Name || name == LayerName + "." + Name);
}

/// <summary>
/// Plays an <see cref="AnimatorController"/>: each layer is in one state, moves on by the
/// controller's transitions as the parameters and times allow, and blends two states while a
/// transition runs. In playback mode (<see cref="StartPlayback"/>) states change only when told
/// to. A negative <see cref="Speed"/> plays backward; a one-shot clip then holds at its start.
/// A state or parameter name the controller does not have logs one warning and changes nothing.
/// </summary>
public sealed class Animator : Behaviour, IAnimated
{
    private AnimatorController? _controller;
    private Layer[] _layers = Array.Empty<Layer>();
    private readonly Dictionary<string, (AnimatorControllerParameterType Type, float Value)> _parameters = new(StringComparer.Ordinal);
    private readonly Dictionary<AnimationClip, ClipBinding> _bindings = new();
    private bool _playback;

    public Animator() { AnimationSlot = -1; }

    /// <summary>Setting one starts every layer in its default state with the parameters at their defaults.</summary>
    public AnimatorController? Controller
    {
        get => _controller;
        set
        {
            _controller = value;
            _bindings.Clear();
            _parameters.Clear();
            if (value is null) { _layers = Array.Empty<Layer>(); return; }
            foreach (var p in value.Parameters) _parameters[p.Name] = (p.Type, p.Default);
            _layers = new Layer[value.Layers.Count];
            for (int i = 0; i < _layers.Length; i++)
            {
                var l = value.Layers[i];
                _layers[i] = new Layer(l) { State = l.DefaultStateIndex, FreshStart = true };
            }
        }
    }

    public float Speed { get; set; } = 1f;

    public int LayerCount => _layers.Length;

    public int AnimationSlot { get; set; }

    /// <summary>Plays a state from a normalised time; on layer -1 on every layer that has it. Without a time a state already playing goes on.</summary>
    public void Play(string stateName, int layer = -1, float normalizedTime = float.NegativeInfinity)
    {
        bool found = false;
        for (int i = 0; i < _layers.Length; i++)
        {
            if (layer >= 0 && i != layer) continue;
            int s = _layers[i].Def.FindState(stateName);
            if (s < 0) continue;
            found = true;
            var l = _layers[i];
            var state = l.Def.States[s];
            if (!float.IsNegativeInfinity(normalizedTime) || l.State != s)
                l.Time = float.IsFinite(normalizedTime) ? normalizedTime * state.Length : 0f;
            l.State = s;
            l.From = -1;
            l.FreshStart = true;
        }
        if (found) return;
        EngineLog.Warning(_controller is null ? $"Animator on '{GameObject.Name}' has no controller to play '{stateName}'"
            : layer >= _layers.Length ? $"Animator on '{GameObject.Name}': no layer {layer}"
            : $"Animator on '{GameObject.Name}': no state '{stateName}'{(layer >= 0 ? $" on layer {layer}" : "")}");
    }

    /// <summary>Playback mode: the controller's transitions wait; states change only by <see cref="Play"/>.</summary>
    public void StartPlayback() => _playback = true;

    public void StopPlayback() => _playback = false;

    public AnimatorStateInfo GetCurrentStateInfo(int layer)
    {
        if ((uint)layer >= (uint)_layers.Length || _layers[layer].State < 0) return default;
        var l = _layers[layer];
        var s = l.Def.States[l.State];
        return new AnimatorStateInfo(s.Name, l.Def.Name, Normalized(s, l.Time), s.Length, s.Speed * Speed, s.Clip?.IsLooping ?? false);
    }

    public bool IsInTransition(int layer) => (uint)layer < (uint)_layers.Length && _layers[layer].From >= 0;

    public void SetTrigger(string name) => Set(name, 1f);
    public void ResetTrigger(string name) => Set(name, 0f);
    public void SetBool(string name, bool value) => Set(name, value ? 1f : 0f);
    public bool GetBool(string name) => Get(name) != 0f;
    public void SetFloat(string name, float value) => Set(name, value);
    public float GetFloat(string name) => Get(name);
    public void SetInteger(string name, int value) => Set(name, value);
    public int GetInteger(string name) => (int)Get(name);

    protected override void OnEnable() => EngineContext.Current.Animation.Add(this);

    protected override void OnDisable() => EngineContext.Current.Animation.Remove(this);

    void IAnimated.Advance(float dt)
    {
        float d = dt * Speed;
        foreach (var l in _layers)
        {
            if (l.State < 0) continue;
            var cur = l.Def.States[l.State];
            float before = l.Time, fromBefore = l.FromTime;
            bool fresh = l.FreshStart;
            l.FreshStart = false;
            l.Time = Step(cur, l.Time, d);
            float w = 1f;
            if (l.From >= 0)
            {
                l.FromTime = Step(l.Def.States[l.From], l.FromTime, d);
                l.Fade += MathF.Abs(d);
                w = l.FadeLength > 0f ? Math.Clamp(l.Fade / l.FadeLength, 0f, 1f) : 1f;
            }

            if (l.From >= 0) Show(l.Def.States[l.From], l.FromTime, 1f);
            Show(cur, l.Time, w);
            if (l.From >= 0) Fire(l.Def.States[l.From], fromBefore, l.FromTime, false);
            Fire(cur, before, l.Time, fresh);
            if (l.From >= 0 && w >= 1f) l.From = -1;

            if (!_playback && l.From < 0) TryTransition(l);
        }
    }

    private static float Step(AnimatorState s, float time, float d)
    {
        float t = time + d * s.Speed;
        // a one-shot played backward holds at its start
        return s.Clip is { IsLooping: true } ? t : MathF.Max(0f, t);
    }

    private static float Normalized(AnimatorState s, float time) => s.Length > 0f ? time / s.Length : 1f;

    private void Show(AnimatorState s, float time, float weight)
    {
        if (s.Clip is not { } clip) return;
        if (!_bindings.TryGetValue(clip, out var b)) _bindings[clip] = b = new ClipBinding(clip, GameObject);
        b.Apply(ClipPlayhead.Local(time, clip.Length, clip.WrapMode), weight);
    }

    private void Fire(AnimatorState s, float from, float to, bool fresh)
    {
        if (s.Clip is { } clip) ClipPlayhead.FireEvents(clip, GameObject, from, to, fresh, clip.WrapMode);
    }

    private void TryTransition(Layer l)
    {
        var curName = l.Def.States[l.State].Name;
        // from any state first, then from the current one
        for (int pass = 0; pass < 2; pass++)
            foreach (var t in l.Def.Transitions)
            {
                if (pass == 0 ? t.From is not null || t.To == curName : t.From != curName) continue;
                if (t.ExitTime is { } exit && Normalized(l.Def.States[l.State], l.Time) < exit) continue;
                if (!Holds(t.Conditions)) continue;
                foreach (var c in t.Conditions)
                    if (_parameters.TryGetValue(c.Parameter, out var p) && p.Type == AnimatorControllerParameterType.Trigger)
                        _parameters[c.Parameter] = (p.Type, 0f);
                l.From = t.Duration > 0f ? l.State : -1;
                l.FromTime = l.Time;
                l.Fade = 0f;
                l.FadeLength = t.Duration;
                l.State = l.Def.FindState(t.To);
                l.Time = 0f;
                l.FreshStart = true;
                return;
            }
    }

    private bool Holds(IReadOnlyList<AnimatorCondition> conditions)
    {
        foreach (var c in conditions)
        {
            float v = _parameters.TryGetValue(c.Parameter, out var p) ? p.Value : 0f;
            bool ok = c.Mode switch
            {
                AnimatorConditionMode.If => v != 0f,
                AnimatorConditionMode.IfNot => v == 0f,
                AnimatorConditionMode.Greater => v > c.Threshold,
                AnimatorConditionMode.Less => v < c.Threshold,
                AnimatorConditionMode.Equals => v == c.Threshold,
                _ => v != c.Threshold,
            };
            if (!ok) return false;
        }
        return true;
    }

    private void Set(string name, float value)
    {
        if (_parameters.TryGetValue(name, out var p)) _parameters[name] = (p.Type, value);
        else EngineLog.Warning($"Animator on '{GameObject.Name}': no parameter '{name}'");
    }

    private float Get(string name)
    {
        if (_parameters.TryGetValue(name, out var p)) return p.Value;
        EngineLog.Warning($"Animator on '{GameObject.Name}': no parameter '{name}'");
        return 0f;
    }

    private sealed class Layer
    {
        public readonly AnimatorControllerLayer Def;
        public int State;
        public float Time;
        public bool FreshStart;
        public int From = -1;     // the state being blended out, or -1
        public float FromTime, Fade, FadeLength;

        public Layer(AnimatorControllerLayer def) => Def = def;
    }
}
