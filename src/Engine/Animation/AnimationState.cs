namespace Engine;

/// <summary>One clip of a legacy <see cref="Animation"/>, under its name, with its own time, speed and wrap mode.</summary>
public sealed class AnimationState
{
    private readonly Animation _owner;
    private float _time;
    internal ClipBinding? Binding;
    internal float FadeSpeed;       // weight change per second while cross-fading; 0 when steady
    internal bool FreshStart;       // the next step also fires events at the start time

    internal AnimationState(Animation owner, AnimationClip clip, string name)
    {
        _owner = owner;
        Clip = clip;
        Name = name;
    }

    public string Name { get; }
    public AnimationClip Clip { get; }
    public float Length => Clip.Length;
    public float Speed { get; set; } = 1f;

    /// <summary>Seconds played; runs past the length on a looping clip.</summary>
    public float Time
    {
        get => _time;
        set { _time = float.IsFinite(value) ? value : 0f; FreshStart = true; }
    }

    public float NormalizedTime
    {
        get => Length > 0f ? _time / Length : 0f;
        set => Time = value * Length;
    }

    /// <summary>Default takes the animation's wrap mode, then the clip's.</summary>
    public WrapMode WrapMode { get; set; }

    /// <summary>Playing: its time runs and it is shown.</summary>
    public bool Enabled { get; set; }

    public float Weight { get; set; } = 1f;

    internal WrapMode EffectiveWrap =>
        WrapMode != WrapMode.Default ? WrapMode
        : _owner.WrapMode != WrapMode.Default ? _owner.WrapMode
        : Clip.WrapMode != WrapMode.Default ? Clip.WrapMode : WrapMode.Once;

    /// <summary>A one-shot that has reached its end (in the direction it plays).</summary>
    internal bool Finished => !ClipPlayhead.Loops(EffectiveWrap) && (Speed >= 0f ? _time >= Length : _time <= 0f);

    internal void Step(float dt) => _time += dt * Speed;

    internal void Rewind()
    {
        _time = 0f;
        FreshStart = true;
    }
}
