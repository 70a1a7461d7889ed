namespace VornGameFrame;

/// <summary>The game server's frames: a type name as a marshalled string, a 32-bit data length, the data.</summary>
public static class Framing
{
    /// <summary>Largest data length a frame may declare; beyond it the stream is taken as malformed.</summary>
    public const int MaxFrameData = 16 * 1024 * 1024;
}
