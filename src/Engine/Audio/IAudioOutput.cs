namespace Engine;

/// <summary>Where the mix goes: the window's sound device, or a recorder in tests.</summary>
public interface IAudioOutput
{
    /// <summary>Sample frames per second the output wants.</summary>
    int SampleRate { get; }

    /// <summary>Takes one frame's mix: interleaved stereo samples in [-1, 1].</summary>
    void Write(ReadOnlySpan<float> stereo);
}
