namespace VornGameFrame;

/// <summary>The peer's byte stream cannot be decoded (bad frame or corrupt compressed data); the connection must end.</summary>
public sealed class StreamFormatException : IOException
{
    public StreamFormatException(string message) : base(message) { }
}
