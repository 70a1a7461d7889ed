/*
 * Answers the Stream contract for sources read once from front to back, so that a derived class
 * supplies only the span read and ReadSoFar.
 */
namespace VornGameFrame;

/// <summary>A forward-only, read-only stream: derived streams give only their reads and their position.</summary>
public abstract class ReadOnlyStream : Stream
{
    public abstract override int Read(Span<byte> buffer);

    /// <summary>
    /// AsSpan throws if the range leaves the array; offset 4 with count 10 lets the span read fill
    /// bytes 4 to 13.
    /// </summary>
    public override int Read(byte[] buffer, int offset, int count) => Read(buffer.AsSpan(offset, count));

    public override bool CanRead => true;
    public override bool CanSeek => false;
    public override bool CanWrite => false;
    /// <summary>
    /// Readable although CanSeek is false, so callers can track progress.
    /// </summary>
    public override long Position { get => ReadSoFar; set => throw new NotSupportedException(); }
    public override void Flush() { }
    public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
    public override void SetLength(long value) => throw new NotSupportedException();
    public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();

    /// <summary>Bytes read so far.</summary>
    protected abstract long ReadSoFar { get; }
}
