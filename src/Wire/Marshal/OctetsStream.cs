/*
 * Writes and reads binary values in network byte order over a single buffer. Writers go through
 * Grow, which extends the content and hands back the new bytes to fill, and they return the stream
 * so calls can be chained. Fixed-size readers go through Take, which checks the bounds before
 * moving the position; variable-length readers decode a length first and then check it against
 * what is left. A failed read throws MarshalException and leaves the position where it was before
 * the call, so a caller can retry once more bytes have been appended.
 */
using System.Buffers.Binary;
using System.Text;

namespace VornGameFrame;

/// <summary>
/// Big-endian reader and writer over one <see cref="Octets"/>. Writes append and never move the
/// read position; reads start at <see cref="Position"/> and advance it.
/// </summary>
/// <remarks>Lua integers are signed 64-bit, so an UnmarshalUInt64 value of 2^63 or more reaches scripts as a negative number.</remarks>
public sealed class OctetsStream
{
    /// <summary>The most UTF-8 bytes a text can carry: the count is read back as a signed 16-bit value.</summary>
    public const int MaxStringBytes = short.MaxValue;

    private readonly Octets _data;
    private int _pos;

    public OctetsStream() => _data = new Octets();

    /// <summary>
    /// Starts on x's array with its own length. Appends that fit the capacity write into that
    /// shared array; the first one that exceeds it moves this stream to a new array.
    /// </summary>
    public OctetsStream(Octets x) => _data = new Octets(x);

    public int Length => _data.Length;

    /// <summary>
    /// The setter checks nothing, which is why the readers test for a negative position themselves.
    /// </summary>
    public int Position { get => _pos; set => _pos = value; }

    public Octets Octets() => _data;

    private int Left => _data.Length - _pos;

    /// <summary>
    /// Checks only against the array, whose capacity may exceed the content, so callers must
    /// compare count with Left first or stale bytes would be returned.
    /// </summary>
    private ReadOnlySpan<byte> At(int count) => _data.Buffer.AsSpan(_pos, count);

    private Span<byte> Grow(int count)
    {
        int at = _data.Length;
        // Resize must come first, because the Length setter rejects a value above the capacity.
        _data.Resize(checked(at + count));
        _data.Length = at + count;
        return _data.Buffer.AsSpan(at, count);
    }

    // ---- writers

    public OctetsStream MarshalByte(byte x) { Grow(1)[0] = x; return this; }
    public OctetsStream MarshalChar(byte x) => MarshalByte(x);
    public OctetsStream MarshalShort(short x) { BinaryPrimitives.WriteInt16BigEndian(Grow(2), x); return this; }
    public OctetsStream MarshalUInt16(ushort x) { BinaryPrimitives.WriteUInt16BigEndian(Grow(2), x); return this; }
    public OctetsStream MarshalInt32(int x) { BinaryPrimitives.WriteInt32BigEndian(Grow(4), x); return this; }
    public OctetsStream MarshalUInt32(uint x) { BinaryPrimitives.WriteUInt32BigEndian(Grow(4), x); return this; }
    public OctetsStream MarshalInt64(long x) { BinaryPrimitives.WriteInt64BigEndian(Grow(8), x); return this; }
    public OctetsStream MarshalUInt64(ulong x) { BinaryPrimitives.WriteUInt64BigEndian(Grow(8), x); return this; }
    public OctetsStream MarshalFloat(float x) => MarshalUInt32(BitConverter.SingleToUInt32Bits(x));

    /// <summary>
    /// The leading bits of the first byte give the size: 0 for one byte, 10 for two, 110 for four,
    /// and 0xE0 followed by a full 32-bit value. For example, 300 (0x12C) becomes 0x812C, written
    /// as 81 2C.
    /// </summary>
    public OctetsStream CompactUInt32(uint x)
    {
        if (x < 0x80) return MarshalByte((byte)x);
        if (x < 0x4000) return MarshalUInt16((ushort)(x | 0x8000));
        if (x < 0x20000000) return MarshalUInt32(x | 0xC0000000);
        MarshalByte(0xE0);
        return MarshalUInt32(x);
    }

    public OctetsStream MarshalString(string str)
    {
        ArgumentNullException.ThrowIfNull(str);
        // The prefix counts encoded bytes, not characters: "é" is one char but goes out as 00 02
        // C3 A9.
        int count = Encoding.UTF8.GetByteCount(str);
        // a longer text would wrap the 16-bit count and desynchronise the whole body
        if (count > MaxStringBytes)
            throw new ArgumentException($"MarshalString: {count} UTF-8 bytes exceed the limit of {MaxStringBytes}", nameof(str));
        MarshalShort((short)count);
        Encoding.UTF8.GetBytes(str, Grow(count));
        return this;
    }

    public OctetsStream MarshalOctets(Octets o)
    {
        ArgumentNullException.ThrowIfNull(o);
        MarshalInt32(o.Length);
        o.AsSpan().CopyTo(Grow(o.Length));
        return this;
    }

    // ---- readers

    private ReadOnlySpan<byte> Take(int count, string message)
    {
        if (_pos < 0 || Left < count) throw new MarshalException(message);
        var span = At(count);
        _pos += count;
        return span;
    }

    public byte UnmarshalByte() => Take(1, "UnmarshalByte")[0];
    public byte UnmarshalChar() => Take(1, "UnmarshalChar")[0];
    public short UnmarshalShort() => BinaryPrimitives.ReadInt16BigEndian(Take(2, "UnmarshalShort"));
    public ushort UnmarshalUInt16() => BinaryPrimitives.ReadUInt16BigEndian(Take(2, "UnmarshalUInt16"));
    public int UnmarshalInt32() => BinaryPrimitives.ReadInt32BigEndian(Take(4, "UnmarshalInt32"));
    public uint UnmarshalUInt32() => BinaryPrimitives.ReadUInt32BigEndian(Take(4, "UnmarshalUInt32"));
    public long UnmarshalInt64() => BinaryPrimitives.ReadInt64BigEndian(Take(8, "UnmarshalInt64"));
    public ulong UnmarshalUInt64() => BinaryPrimitives.ReadUInt64BigEndian(Take(8, "UnmarshalUInt64"));
    public float UnmarshalFloat() => BitConverter.UInt32BitsToSingle(BinaryPrimitives.ReadUInt32BigEndian(Take(4, "UnmarshalFloat")));

    /// <summary>
    /// Peeks at the top three bits to choose the width, then lets the matching reader consume the
    /// prefix with the value. 81 2C gives 0x80, so two bytes are read and masked to 0x12C.
    /// </summary>
    public uint UncompactUInt32()
    {
        if (_pos < 0 || _pos >= _data.Length) throw new MarshalException("UncompactUInt32 1");
        int start = _pos;
        try
        {
            switch (_data.Buffer![_pos] & 0xE0)
            {
                case 0xE0:
                    UnmarshalByte();
                    return UnmarshalUInt32();
                case 0xC0:
                    return UnmarshalUInt32() & 0x3FFFFFFF;
                case 0x80:
                // The third bit belongs to the value here: 0x2000 is written as A0 00.
                case 0xA0:
                    return (uint)(UnmarshalUInt16() & 0x7FFF);
                default:
                    return UnmarshalByte();
            }
        }
        catch (MarshalException)
        {
            // The 0xE0 case may already have consumed its marker byte before the four value bytes
            // turn out to be missing.
            _pos = start;
            throw new MarshalException("UncompactUInt32 2");
        }
    }

    private MarshalException PositionError(string prefix, int length) =>
        new($"{prefix}{_pos}, length = {length}, _data.Length = {_data.Length}");

    /// <summary>
    /// Returns a copy, and rejects a length of zero, unlike UnmarshalOctets.
    /// </summary>
    public byte[] UnmarshalByteArray(int length)
    {
        if (length < 1 || _pos < 0 || _data.Length - length < _pos) throw PositionError("UnmarshalByteArray _pos = ", length);
        var bytes = At(length).ToArray();
        _pos += length;
        return bytes;
    }

    public Octets UnmarshalOctets(int length)
    {
        if (length < 0 || _pos < 0 || Left < length) throw PositionError("UnmarshalOctets _pos = ", length);
        var o = length == 0 ? new Octets(0) : new Octets(_data.Buffer!, _pos, length);
        _pos += length;
        return o;
    }

    public Octets UnmarshalOctets()
    {
        int start = _pos;
        int length;
        // A length of 2^31 or more turns negative in the cast and is rejected below.
        try { length = unchecked((int)UncompactUInt32()); }
        catch (MarshalException) { throw new MarshalException("UnmarshalOctets UncompactUInt32"); }
        if (length < 0 || Left < length)
        {
            // Steps back over the length prefix before the message is built, so the error reports
            // the position where the read began.
            _pos = start;
            throw PositionError("UnmarshalOctets _pos = ", length);
        }
        var o = length == 0 ? new Octets(0) : new Octets(_data.Buffer!, _pos, length);
        _pos += length;
        return o;
    }

    public string UnmarshalString()
    {
        int start = _pos;
        short count;
        try { count = UnmarshalShort(); }
        catch (MarshalException) { throw new MarshalException("UnmarshalString UncompactUInt32"); }
        if (count < 0 || count > Left)
        {
            _pos = start;
            throw PositionError("UnmarshalString _pos = ", count);
        }
        if (count == 0) return "";
        // Malformed UTF-8 does not throw here; the decoder substitutes replacement characters.
        var text = Encoding.UTF8.GetString(At(count));
        _pos += count;
        return text;
    }
}
