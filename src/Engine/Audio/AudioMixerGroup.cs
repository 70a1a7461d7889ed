namespace Engine;

/// <summary>
/// One group of a mixer. Sources routed to it are scaled by its volume and by the volumes of the
/// groups above it, each in decibels.
/// </summary>
public sealed class AudioMixerGroup : EngineObject
{
    public const float MinVolume = -80f, MaxVolume = 20f;

    private readonly List<AudioMixerGroup> _children = new();
    private float _volume;

    internal AudioMixerGroup(AudioMixer mixer, string name, AudioMixerGroup? parent)
    {
        AudioMixer = mixer; Name = name; Parent = parent;
        Path = parent is null ? name : parent.Path + "/" + name;
        parent?._children.Add(this);
    }

    public AudioMixer AudioMixer { get; }
    public AudioMixerGroup? Parent { get; }
    public IReadOnlyList<AudioMixerGroup> Children => _children;

    /// <summary>The names from the master group down, joined with '/' ("Master/Music").</summary>
    public string Path { get; }

    /// <summary>Decibels, held to [-80, 20]; -80 is silence.</summary>
    public float Volume
    {
        get => _volume;
        set { if (!float.IsNaN(value)) _volume = Math.Clamp(value, MinVolume, MaxVolume); }
    }

    /// <summary>The linear factor of this group and every group above it.</summary>
    public float Gain
    {
        get
        {
            float g = 1f;
            for (var x = this; x is not null; x = x.Parent) g *= ToLinear(x._volume);
            return g;
        }
    }

    /// <summary>Decibels to a linear factor: 10^(dB/20), with -80 dB and below silent.</summary>
    public static float ToLinear(float decibels) => decibels <= MinVolume ? 0f : MathF.Pow(10f, decibels / 20f);

    internal override void DestroyNow() => IsDestroyed = true;
}
