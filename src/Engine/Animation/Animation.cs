using System.Collections;

namespace Engine;

/// <summary>When a queued clip starts: once the clips playing now have ended, or at once.</summary>
public enum QueueMode { CompleteOthers, PlayNow }

/// <summary>
/// The legacy clip player: named states of clips, played one at a time or cross-faded, each with
/// its own time, speed and wrap mode. A one-shot state stops at its end after showing its last
/// frame; a clamped one stays on it. A name it does not have logs one warning and changes nothing.
/// </summary>
public sealed class Animation : Behaviour, IAnimated, IEnumerable<AnimationState>
{
    private readonly List<AnimationState> _states = new();
    private readonly List<(string Name, float Fade)> _queue = new();
    private AnimationClip? _clip;
    private bool _built, _startedOnce;

    public Animation() { AnimationSlot = -1; }

    /// <summary>The default clip: what <see cref="Play()"/> plays, and what plays by itself when <see cref="PlayAutomatically"/>.</summary>
    public AnimationClip? Clip
    {
        get => _clip;
        set
        {
            _clip = value;
            if (_built && value is not null && Find(value.Name) is null) _states.Add(new AnimationState(this, value, value.Name));
        }
    }

    /// <summary>The clips the states are made of, each under its own name (set by templates).</summary>
    public AnimationClip[] Clips { get; set; } = Array.Empty<AnimationClip>();

    public bool PlayAutomatically { get; set; } = true;

    /// <summary>The wrap mode of states that set none; Default leaves it to each clip.</summary>
    public WrapMode WrapMode { get; set; }

    public int AnimationSlot { get; set; }

    /// <summary>The states in the order their clips were given and added.</summary>
    public IReadOnlyList<AnimationState> States { get { EnsureStates(); return _states; } }

    public AnimationState? this[string name] { get { EnsureStates(); return Find(name); } }

    public int GetClipCount() => States.Count;

    public bool IsPlaying
    {
        get
        {
            foreach (var s in States) if (s.Enabled) return true;
            return false;
        }
    }

    public bool IsPlayingState(string name) => this[name]?.Enabled ?? false;

    /// <summary>Adds a state for <paramref name="clip"/>; one of the same name is replaced.</summary>
    public void AddClip(AnimationClip clip, string name)
    {
        ArgumentNullException.ThrowIfNull(clip);
        EnsureStates();
        int i = _states.FindIndex(s => s.Name == name);
        var state = new AnimationState(this, clip, name);
        if (i >= 0) _states[i] = state; else _states.Add(state);
    }

    public bool Play() => _clip is not null && Play(_clip.Name);

    /// <summary>Plays one state and stops the others; a state already playing goes on from where it is.</summary>
    public bool Play(string name)
    {
        var s = Named(name);
        if (s is null) return false;
        _queue.Clear();
        foreach (var other in _states) if (other != s) Halt(other);
        if (!s.Enabled) { s.Rewind(); s.Enabled = true; }
        s.Weight = 1f;
        s.FadeSpeed = 0f;
        return true;
    }

    public void Stop()
    {
        _queue.Clear();
        foreach (var s in States) Halt(s);
    }

    public void Stop(string name)
    {
        if (Named(name) is { } s) Halt(s);
    }

    /// <summary>Fades the state in over <paramref name="fadeLength"/> seconds and the others out, which then stop.</summary>
    public void CrossFade(string name, float fadeLength = 0.3f)
    {
        var s = Named(name);
        if (s is null) return;
        if (!(fadeLength > 0f)) { Play(name); return; }
        _queue.Clear();
        FadeIn(s, fadeLength);
    }

    /// <summary>Cross-fades to the state once the clips playing now have ended (or at once).</summary>
    public AnimationState? CrossFadeQueued(string name, float fadeLength = 0.3f, QueueMode queue = QueueMode.CompleteOthers)
    {
        var s = Named(name);
        if (s is null) return null;
        if (queue == QueueMode.PlayNow) CrossFade(name, fadeLength);
        else _queue.Add((name, fadeLength));
        return s;
    }

    /// <summary>Shows the playing states at their times now.</summary>
    public void Sample()
    {
        EnsureStates();
        Show();
    }

    public IEnumerator<AnimationState> GetEnumerator() => States.ToList().GetEnumerator();
    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    protected override void OnEnable()
    {
        EngineContext.Current.Animation.Add(this);
        if (_startedOnce) return;
        _startedOnce = true;
        if (PlayAutomatically) Play();
    }

    protected override void OnDisable() => EngineContext.Current.Animation.Remove(this);

    void IAnimated.Advance(float dt)
    {
        EnsureStates();
        int count = _states.Count;
        Span<float> before = count <= 64 ? stackalloc float[count] : new float[count];
        Span<bool> fresh = count <= 64 ? stackalloc bool[count] : new bool[count];
        for (int i = 0; i < count; i++)
        {
            var s = _states[i];
            before[i] = s.Time;
            fresh[i] = s.FreshStart;
            s.FreshStart = false;
            if (!s.Enabled) continue;
            s.Step(dt);
            if (s.FadeSpeed == 0f) continue;
            s.Weight = Math.Clamp(s.Weight + s.FadeSpeed * dt, 0f, 1f);
            if (s.Weight >= 1f) s.FadeSpeed = 0f;
        }
        Show();

        for (int i = 0; i < count && i < _states.Count; i++)
        {
            var s = _states[i];
            if (!s.Enabled) continue;
            ClipPlayhead.FireEvents(s.Clip, GameObject, before[i], s.Time, fresh[i], s.EffectiveWrap);
            bool fadedOut = s.FadeSpeed < 0f && s.Weight <= 0f;
            bool ended = s.Finished && s.EffectiveWrap != WrapMode.ClampForever;
            if (fadedOut || ended) Halt(s);
        }

        if (_queue.Count > 0 && !Busy())
        {
            var (name, fade) = _queue[0];
            _queue.RemoveAt(0);
            var rest = _queue.ToArray();
            CrossFade(name, fade);
            _queue.AddRange(rest);
        }
    }

    // steady and fading-out states first at full weight, then the ones fading in blend over them
    private void Show()
    {
        foreach (var s in _states)
            if (s.Enabled && s.FadeSpeed <= 0f && s.Weight > 0f) Bind(s).Apply(ClipPlayhead.Local(s.Time, s.Length, s.EffectiveWrap), 1f);
        foreach (var s in _states)
            if (s.Enabled && s.FadeSpeed > 0f) Bind(s).Apply(ClipPlayhead.Local(s.Time, s.Length, s.EffectiveWrap), s.Weight);
    }

    private ClipBinding Bind(AnimationState s) => s.Binding ??= new ClipBinding(s.Clip, GameObject);

    private bool Busy()
    {
        foreach (var s in _states) if (s.Enabled && !s.Finished) return true;
        return false;
    }

    private void FadeIn(AnimationState s, float fade)
    {
        foreach (var other in _states)
            if (other != s && other.Enabled) other.FadeSpeed = -MathF.Max(other.Weight, 1e-3f) / fade;
        if (!s.Enabled) { s.Rewind(); s.Enabled = true; s.Weight = 0f; }
        s.FadeSpeed = (1f - s.Weight) / fade;
        if (s.FadeSpeed == 0f) s.FadeSpeed = float.Epsilon; // already full: still drawn over the fading ones
    }

    private static void Halt(AnimationState s)
    {
        s.Enabled = false;
        s.Rewind();
        s.Weight = 1f;
        s.FadeSpeed = 0f;
    }

    private AnimationState? Named(string name)
    {
        var s = this[name];
        if (s is null) EngineLog.Warning($"Animation on '{GameObject.Name}': no clip '{name}'");
        return s;
    }

    private AnimationState? Find(string name)
    {
        foreach (var s in _states) if (s.Name == name) return s;
        return null;
    }

    private void EnsureStates()
    {
        if (_built) return;
        _built = true;
        foreach (var c in Clips)
            if (c is not null && Find(c.Name) is null) _states.Add(new AnimationState(this, c, c.Name));
        if (_clip is not null && Find(_clip.Name) is null) _states.Add(new AnimationState(this, _clip, _clip.Name));
    }
}
