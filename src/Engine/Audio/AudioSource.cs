using System.Numerics;

namespace Engine;

/// <summary>
/// Plays clips: one main clip (play, pause, stop, loop, seek) and any number of one-shots over it.
/// Its volume, the volumes of its mixer group and the groups above it, and the listener's volume
/// scale what is heard. Sound is not placed in space: every source is heard as if at the listener.
/// </summary>
public sealed class AudioSource : Behaviour
{
    private float _volume = 1f;
    private float _pitch = 1f;
    [NonSerialized] private AudioSystem.Voice? _main;
    [NonSerialized] private bool _paused;
    [NonSerialized] private double _startFrame;
    [NonSerialized] private bool _destroyWhenDone;

    public AudioClip? Clip { get; set; }

    /// <summary>The mixer group it plays through; none plays straight to the listener.</summary>
    public AudioMixerGroup? OutputGroup { get; set; }

    public bool PlayOnAwake { get; set; } = true;
    public bool Loop { get; set; }
    public bool Mute { get; set; }

    /// <summary>Linear volume in [0, 1].</summary>
    public float Volume { get => _volume; set { if (!float.IsNaN(value)) _volume = Math.Clamp(value, 0f, 1f); } }

    /// <summary>Playback speed, which also shifts the pitch; in [0, 3].</summary>
    public float Pitch { get => _pitch; set { if (!float.IsNaN(value)) _pitch = Math.Clamp(value, 0f, 3f); } }

    /// <summary>True while the main clip or a one-shot plays and the source is not paused.</summary>
    public bool IsPlaying => !_paused && Audio is { } a && a.HasVoices(this);

    /// <summary>Seconds into the main clip; setting it seeks, or sets where the next <see cref="Play()"/> starts.</summary>
    public float Time
    {
        get
        {
            if (_main is { Ended: false } v) return (float)(v.Position / v.Clip.Frequency);
            return Clip is null ? 0f : (float)(_startFrame / Clip.Frequency);
        }
        set
        {
            var clip = _main is { Ended: false } v ? v.Clip : Clip;
            if (clip is null || float.IsNaN(value)) return;
            double frame = Math.Clamp(value, 0f, clip.Length) * (double)clip.Frequency;
            if (_main is { Ended: false } m) m.Position = frame;
            else _startFrame = frame;
        }
    }

    private AudioSystem? Audio => IsDestroyed ? null : Context.Audio;

    /// <summary>The sources of an object and its descendants, depth first: a pool of sounds for the scripts.</summary>
    public static AudioSource[] InChildren(GameObject root, bool includeInactive) => root.GetComponentsInChildren<AudioSource>(includeInactive);

    /// <summary>Plays the clip from the start (or from a set <see cref="Time"/>); a paused source goes on where it was.</summary>
    public void Play()
    {
        if (_paused) { UnPause(); return; }
        if (Clip is null || !IsActiveAndEnabled) return;
        var audio = Context.Audio;
        if (_main is { Ended: false } old) audio.Remove(old); // one-shots go on
        _main = audio.Start(this, Clip, oneShot: false, 1f, _startFrame);
        _startFrame = 0;
    }

    /// <summary>Stops the main clip and every one-shot; the next play starts from the beginning.</summary>
    public void Stop()
    {
        _paused = false;
        _main = null;
        _startFrame = 0;
        Audio?.StopAll(this);
    }

    public void Pause()
    {
        if (Audio is { } a && a.HasVoices(this)) _paused = true;
    }

    public void UnPause() => _paused = false;

    /// <summary>Plays a clip once over whatever plays, scaled by <paramref name="volumeScale"/>; it does not touch <see cref="Clip"/>.</summary>
    public void PlayOneShot(AudioClip? clip, float volumeScale = 1f)
    {
        if (clip is null || !IsActiveAndEnabled) return;
        _paused = false;
        Context.Audio.Start(this, clip, oneShot: true, Math.Clamp(float.IsNaN(volumeScale) ? 1f : volumeScale, 0f, 1f), 0);
    }

    /// <summary>Plays a clip once on a temporary object at a point; the object goes when the clip ends.</summary>
    public static void PlayClipAtPoint(AudioClip? clip, Vector3 position, float volume = 1f)
    {
        if (clip is null) return;
        var go = new GameObject("One shot audio");
        go.Transform.Position = position;
        var src = go.AddComponent<AudioSource>();
        src.PlayOnAwake = false;
        src.Clip = clip;
        src.Volume = volume;
        src._destroyWhenDone = true;
        src.Play();
        if (!src.IsPlaying) Destroy(go);
    }

    internal bool Paused => _paused;

    internal void VoiceEnded(AudioSystem.Voice v)
    {
        if (v == _main) _main = null;
        if (_destroyWhenDone && !IsDestroyed && !Context.Audio.HasVoices(this)) Destroy(GameObject);
    }

    protected override void OnEnable()
    {
        if (PlayOnAwake && Clip is not null) Play();
    }

    protected override void OnDisable() => Stop();
}
