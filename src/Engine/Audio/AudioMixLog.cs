namespace Engine;

/// <summary>
/// An output that keeps what would have been heard, so tests check levels instead of listening:
/// every sample of the mix, in order.
/// </summary>
public sealed class AudioMixLog : IAudioOutput
{
    private readonly List<float> _samples = new();

    public AudioMixLog(int sampleRate = 8000) { SampleRate = sampleRate; }

    public int SampleRate { get; }

    /// <summary>Interleaved stereo samples written so far.</summary>
    public IReadOnlyList<float> Samples => _samples;

    public double Seconds => _samples.Count / 2.0 / SampleRate;

    public void Write(ReadOnlySpan<float> stereo)
    {
        foreach (var s in stereo) _samples.Add(s);
    }

    /// <summary>The largest absolute sample between two times of the log, in seconds.</summary>
    public float Peak(double from = 0, double to = double.MaxValue)
    {
        int a = (int)Math.Clamp(from * SampleRate, 0, _samples.Count / 2) * 2, b = (int)Math.Clamp(to * SampleRate, 0, _samples.Count / 2) * 2;
        float peak = 0f;
        for (int i = a; i < b; i++) peak = MathF.Max(peak, MathF.Abs(_samples[i]));
        return peak;
    }

    public void Clear() => _samples.Clear();
}
