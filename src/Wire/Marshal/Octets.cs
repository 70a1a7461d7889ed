namespace VornGameFrame;

/// <summary>
/// A growable byte buffer. <see cref="Resize"/> and <see cref="Insert(byte[], int)"/> grow to the exact
/// size asked; <see cref="Append"/>, which the connection's stream buffers use, at least doubles, so
/// a stream of small appends costs time linear in its length. Bytes past <see cref="Length"/> are stale.
/// </summary>
public sealed class Octets
{
    private byte[]? _buffer;
    private int _length;
    private int _capacity;
    private int _pos;

    public Octets() { }

    public Octets(int size)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(size);
        _buffer = new byte[size];
        _capacity = size;
    }

    public Octets(byte[] data, int size) : this(data, 0, size) { }

    public Octets(byte[] data, int pos, int size)
    {
        ArgumentNullException.ThrowIfNull(data);
        ArgumentOutOfRangeException.ThrowIfNegative(size);
        _buffer = new byte[size];
        Array.Copy(data, pos, _buffer, 0, size);
        _length = _capacity = size;
    }

    /// <summary>Shares x's store; lengths are separate from then on.</summary>
    public Octets(Octets x)
    {
        ArgumentNullException.ThrowIfNull(x);
        _buffer = x._buffer;
        _length = x._length;
        _capacity = x._capacity;
    }

    public byte[]? Buffer => _buffer;

    public int Length
    {
        get => _length;
        set
        {
            // scripts can set this; keep 0 <= length <= capacity so stale bytes stay out of reach
            if (value < 0 || value > _capacity) throw new ArgumentOutOfRangeException(nameof(value), value, $"length must lie in 0..{_capacity}");
            _length = value;
        }
    }

    public int Capacity => _capacity;

    /// <summary>A free marker; the send path keeps its in-flight byte count here.</summary>
    public int Pos { get => _pos; set => _pos = value; }

    /// <summary>The content as a span (no copy).</summary>
    public Span<byte> AsSpan() => _buffer is null ? Span<byte>.Empty : _buffer.AsSpan(0, _length);

    public byte[] ToArray() => AsSpan().ToArray();

    public void Resize(int size)
    {
        if (_capacity >= size) return;
        if (_buffer is null) _buffer = new byte[size];
        else Array.Resize(ref _buffer, size);
        _capacity = size;
    }

    public void Insert(byte[]? data, int length)
    {
        if (data is null || length <= 0) return;
        Insert(data, 0, length, _length);
    }

    public void Insert(byte[]? data, int length, int pos)
    {
        if (data is null || length <= 0) return;
        Insert(data, 0, length, pos);
    }

    public void Insert(byte[]? data, int start, int length, int pos)
    {
        if (data is null || length <= 0) return;
        if (pos < 0 || pos > _length) throw new ArgumentOutOfRangeException(nameof(pos), pos, $"insert position must lie in 0..{_length}");
        if (start < 0 || start > data.Length - length) throw new ArgumentOutOfRangeException(nameof(start), start, "source range lies outside the data");
        Insert(data.AsSpan(start, length), pos);
    }

    /// <summary>Appends a span, growing the store to at least twice its size when it is full.</summary>
    public void Append(ReadOnlySpan<byte> data)
    {
        if (data.IsEmpty) return;
        int need = checked(_length + data.Length);
        if (need > _capacity) Resize(Math.Max(need, (int)Math.Min(Array.MaxLength, 2L * _capacity)));
        Insert(data, _length);
    }

    private void Insert(ReadOnlySpan<byte> data, int pos)
    {
        if (data.IsEmpty) return;
        Resize(checked(_length + data.Length));
        var buf = _buffer!;
        if (pos < _length) Array.Copy(buf, pos, buf, pos + data.Length, _length - pos);
        data.CopyTo(buf.AsSpan(pos));
        _length += data.Length;
    }

    public void Erase(int pos, int length)
    {
        if (pos < 0 || length < 0 || pos > _length - length)
            throw new ArgumentOutOfRangeException(nameof(length), $"erase range {pos}+{length} lies outside the content of {_length} bytes");
        if (length == 0) return;
        Array.Copy(_buffer!, pos + length, _buffer!, pos, _length - pos - length);
        _length -= length;
    }

    public void Clear() => _length = 0;
}
