namespace Engine;

/// <summary>
/// A decoded sound: 16-bit samples, one or two channels interleaved, at the file's own rate. Clips
/// are decoded when their asset loads, so their length is known headless and a broken file is
/// reported once, at load, instead of when it should be heard.
/// </summary>
public sealed class AudioClip : EngineObject
{
    private readonly short[] _pcm;

    private AudioClip(string name, short[] pcm, int channels, int frequency)
    {
        Name = name; _pcm = pcm; Channels = channels; Frequency = frequency;
    }

    /// <summary>1 (mono) or 2 (stereo).</summary>
    public int Channels { get; }

    /// <summary>Sample frames per second.</summary>
    public int Frequency { get; }

    /// <summary>Sample frames (one sample of every channel).</summary>
    public int Samples => _pcm.Length / Channels;

    /// <summary>Seconds.</summary>
    public float Length => (float)Samples / Frequency;

    internal ReadOnlySpan<short> Pcm => _pcm;

    /// <summary>Decodes a wav, ogg or mp3 file; throws <see cref="InvalidDataException"/> when the bytes are not one.</summary>
    public static AudioClip Decode(byte[] data, string format, string name = "")
    {
        var (pcm, channels, rate) = AudioDecoder.Decode(data, format, name);
        return new AudioClip(name, pcm, channels, rate);
    }

    /// <summary>A clip from samples in [-1, 1], channels interleaved.</summary>
    public static AudioClip Create(string name, ReadOnlySpan<float> samples, int channels, int frequency)
    {
        if (channels is not (1 or 2)) throw new ArgumentOutOfRangeException(nameof(channels), "a clip has one or two channels");
        if (frequency <= 0) throw new ArgumentOutOfRangeException(nameof(frequency), "the frequency must be positive");
        var pcm = new short[samples.Length - samples.Length % channels];
        for (int i = 0; i < pcm.Length; i++) pcm[i] = (short)Math.Round(Math.Clamp(samples[i], -1f, 1f) * short.MaxValue);
        return new AudioClip(name, pcm, channels, frequency);
    }

    internal override void DestroyNow() => IsDestroyed = true;
}
