/*
 * Pins the byte format of OctetsStream and the storage rules of the Octets buffer beneath it. Two
 * tables drive most of the format checks: Values runs each row as a write and as a read, and
 * Failures lists reads that must throw with an exact message. The remaining tests cover string
 * limits, growth, shared stores and range checks. Numbers are big-endian, and a failed read leaves
 * the position where it was.
 */
using VornGameFrame;

namespace Game.Tests.Net;

public class MarshallingTests
{
    private static string Hex(OctetsStream s) => Convert.ToHexString(s.Octets().AsSpan());

    /// <summary>
    /// Wraps the bytes with the read position at 0; an empty string gives a stream on which any
    /// read of a value fails.
    /// </summary>
    private static OctetsStream Over(string hex)
    {
        var b = Convert.FromHexString(hex);
        return new OctetsStream(new Octets(b, b.Length));
    }

    /// <summary>
    /// The compact form takes one byte up to 0x7F, two up to 0x3FFF with 0x8000 added, four up to
    /// 0x1FFFFFFF with 0xC0000000 added, and beyond that E0 followed by the full four bytes. So
    /// 300, which is 0x012C, becomes 812C. A string has a two-byte count of its UTF-8 bytes: "é€"
    /// takes 2 + 3 = 5. Expected values need their casts, because a boxed int does not equal a
    /// boxed byte or short.
    /// </summary>
    public static TheoryData<string, Action<OctetsStream>, Func<OctetsStream, object>, object> Values => new()
    {
        { "7F", s => s.MarshalByte(0x7F), s => s.UnmarshalByte(), (byte)0x7F },
        { "FF", s => s.MarshalChar(0xFF), s => s.UnmarshalChar(), (byte)0xFF },
        { "FFFE", s => s.MarshalShort(-2), s => s.UnmarshalShort(), (short)-2 },
        { "8000", s => s.MarshalShort(short.MinValue), s => s.UnmarshalShort(), short.MinValue },
        { "FFFF", s => s.MarshalUInt16(ushort.MaxValue), s => s.UnmarshalUInt16(), ushort.MaxValue },
        { "80000000", s => s.MarshalInt32(int.MinValue), s => s.UnmarshalInt32(), int.MinValue },
        { "FFFFFFFF", s => s.MarshalUInt32(uint.MaxValue), s => s.UnmarshalUInt32(), uint.MaxValue },
        { "0102030405060708", s => s.MarshalInt64(0x0102030405060708), s => s.UnmarshalInt64(), 0x0102030405060708L },
        { "8000000000000000", s => s.MarshalUInt64(1UL << 63), s => s.UnmarshalUInt64(), 1UL << 63 },
        { "3F800000", s => s.MarshalFloat(1.0f), s => s.UnmarshalFloat(), 1.0f },
        { "FF800000", s => s.MarshalFloat(float.NegativeInfinity), s => s.UnmarshalFloat(), float.NegativeInfinity },
        { "7F", s => s.CompactUInt32(0x7F), s => s.UncompactUInt32(), 0x7Fu },
        { "8080", s => s.CompactUInt32(0x80), s => s.UncompactUInt32(), 0x80u },
        { "812C", s => s.CompactUInt32(300), s => s.UncompactUInt32(), 300u },
        { "BFFF", s => s.CompactUInt32(0x3FFF), s => s.UncompactUInt32(), 0x3FFFu },
        { "C0004000", s => s.CompactUInt32(0x4000), s => s.UncompactUInt32(), 0x4000u },
        { "DFFFFFFF", s => s.CompactUInt32(0x1FFFFFFF), s => s.UncompactUInt32(), 0x1FFFFFFFu },
        { "E020000000", s => s.CompactUInt32(0x20000000), s => s.UncompactUInt32(), 0x20000000u },
        { "E0FFFFFFFF", s => s.CompactUInt32(0xFFFFFFFF), s => s.UncompactUInt32(), 0xFFFFFFFFu },
        { "0000", s => s.MarshalString(""), s => s.UnmarshalString(), "" },
        { "0005C3A9E282AC", s => s.MarshalString("é€"), s => s.UnmarshalString(), "é€" },
    };

    [Theory]
    [MemberData(nameof(Values))]
    public void Writes_exact_bytes_and_reads_them_back(string hex, Action<OctetsStream> write, Func<OctetsStream, object> read, object expected)
    {
        var w = new OctetsStream();
        write(w);
        Assert.Equal(hex, Hex(w));
        Assert.Equal(0, w.Position); // writes never move the read position
        var r = Over(hex);
        Assert.Equal(expected, read(r));
        // Two hex digits make a byte, so this checks that the read consumed the whole input and no
        // less.
        Assert.Equal(hex.Length / 2, r.Position);
    }

    /// <summary>
    /// The low five bits of the first byte are ignored in this form: F3 carries 0x13 there, yet the
    /// result is just the four bytes that follow. The rows above write E0.
    /// </summary>
    [Fact]
    public void Compact_first_byte_from_E0_to_FF_takes_the_next_four_bytes()
    {
        Assert.Equal(0x01020304u, Over("F301020304").UncompactUInt32());
    }

    /// <summary>
    /// The number in the message tells the stage: 1 when there is no first byte, 2 when the first
    /// byte announces more than is left. 80 needs two bytes and has one; C0 needs four and has
    /// three.
    /// </summary>
    [Theory]
    [InlineData("", "UncompactUInt32 1", 0)]
    [InlineData("80", "UncompactUInt32 2", 0)]
    [InlineData("C00000", "UncompactUInt32 2", 0)]
    public void Uncompact_failures_keep_the_position(string hex, string message, int pos)
    {
        var s = Over(hex);
        Assert.Equal(message, Assert.Throws<MarshalException>(() => s.UncompactUInt32()).Message);
        Assert.Equal(pos, s.Position);
    }

    /// <summary>
    /// Lengths are checked as signed numbers, so FFFF in a string and E0FFFFFFFF in octets both
    /// show up as -1. The position in the message is where the read began, not the place after the
    /// length prefix: "0541" reports 0. A byte array of length 0 is refused even with data left,
    /// unlike UnmarshalOctets(0).
    /// </summary>
    public static TheoryData<string, Func<OctetsStream, object>, string> Failures => new()
    {
        { "", s => s.UnmarshalByte(), "UnmarshalByte" },
        { "", s => s.UnmarshalChar(), "UnmarshalChar" },
        { "01", s => s.UnmarshalShort(), "UnmarshalShort" },
        { "01", s => s.UnmarshalUInt16(), "UnmarshalUInt16" },
        { "010203", s => s.UnmarshalInt32(), "UnmarshalInt32" },
        { "010203", s => s.UnmarshalUInt32(), "UnmarshalUInt32" },
        { "01020304050607", s => s.UnmarshalInt64(), "UnmarshalInt64" },
        { "01020304050607", s => s.UnmarshalUInt64(), "UnmarshalUInt64" },
        { "0005414243", s => s.UnmarshalString(), "UnmarshalString _pos = 0, length = 5, _data.Length = 5" },
        { "FFFF41", s => s.UnmarshalString(), "UnmarshalString _pos = 0, length = -1, _data.Length = 3" },
        { "00", s => s.UnmarshalString(), "UnmarshalString UncompactUInt32" },
        { "0541", s => s.UnmarshalOctets(), "UnmarshalOctets _pos = 0, length = 5, _data.Length = 2" },
        { "E0FFFFFFFF", s => s.UnmarshalOctets(), "UnmarshalOctets _pos = 0, length = -1, _data.Length = 5" },
        { "", s => s.UnmarshalOctets(), "UnmarshalOctets UncompactUInt32" },
        { "4142", s => s.UnmarshalOctets(3), "UnmarshalOctets _pos = 0, length = 3, _data.Length = 2" },
        { "4142", s => s.UnmarshalByteArray(0), "UnmarshalByteArray _pos = 0, length = 0, _data.Length = 2" },
        { "4142", s => s.UnmarshalByteArray(3), "UnmarshalByteArray _pos = 0, length = 3, _data.Length = 2" },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void Failed_reads_raise_the_exact_message_and_keep_the_position(string hex, Func<OctetsStream, object> read, string message)
    {
        var s = Over(hex);
        Assert.Equal(message, Assert.Throws<MarshalException>(() => read(s)).Message);
        Assert.Equal(0, s.Position);
    }

    [Fact]
    public void A_read_never_takes_stale_bytes_beyond_the_length()
    {
        var o = new Octets(8);
        o.Insert(new byte[] { 1, 2, 3, 4, 5, 6, 7, 8 }, 8);
        // The store still holds all eight bytes, but only three count as content. A float needs
        // four, so a check against the capacity instead of the length would let the read succeed
        // with an old byte.
        o.Length = 3;
        var s = new OctetsStream(o);
        Assert.Equal("UnmarshalFloat", Assert.Throws<MarshalException>(() => s.UnmarshalFloat()).Message);
    }

    [Fact]
    public void Octets_forms_and_zero_lengths()
    {
        var w = new OctetsStream();
        // MarshalOctets writes a four-byte count, whereas UnmarshalOctets() without an argument
        // reads a compact one, which is why the input below starts with a single 03.
        w.MarshalOctets(new Octets(new byte[] { 9, 8, 7 }, 3));
        Assert.Equal("00000003090807", Hex(w));

        var r = Over("03414243");
        Assert.Equal("ABC"u8.ToArray(), r.UnmarshalOctets().ToArray());
        // The position is already at the end, and a zero-length read is still allowed there and
        // does not move it.
        var empty = r.UnmarshalOctets(0);
        Assert.Equal(0, empty.Length);
        Assert.Equal(4, r.Position);
        Assert.Equal(new byte[] { 0x41 }, Over("41").UnmarshalByteArray(1));
    }

    /// <summary>
    /// The count is a signed 16-bit number, so 32767 is the largest that fits; 32768 would read
    /// back as negative. The last case has 16384 characters of two bytes each, again 32768.
    /// </summary>
    [Fact]
    public void Strings_over_32767_bytes_are_refused_not_wrapped()
    {
        var s = new OctetsStream();
        s.MarshalString(new string('a', 32767));
        Assert.Equal(32767, Over(Hex(s)).UnmarshalString().Length);
        Assert.Throws<ArgumentException>(() => new OctetsStream().MarshalString(new string('a', 32768)));
        // the UTF-8 size counts, not the characters
        Assert.Throws<ArgumentException>(() => new OctetsStream().MarshalString(new string('é', 16384)));
    }

    [Fact]
    public void Growth_is_exact_and_shrinking_changes_nothing()
    {
        var o = new Octets();
        o.Insert(new byte[] { 1, 2, 3 }, 3);
        // The capacity grows to the size needed without spare room, so code that appends in small
        // steps should reserve space first.
        Assert.Equal(3, o.Capacity);
        o.Resize(2);
        Assert.Equal(3, o.Capacity);
        var store = o.Buffer;
        o.Clear();
        o.Insert(new byte[] { 4, 5 }, 2);
        // Clear keeps the array, and two bytes fit into its three, so no new store is allocated.
        Assert.Same(store, o.Buffer);
        o.Insert(new byte[] { 9, 9, 9 }, 1, 1, 1); // one byte from index 1, at position 1
        Assert.Equal(new byte[] { 4, 9, 5 }, o.ToArray());
        o.Erase(0, 2);
        Assert.Equal(new byte[] { 5 }, o.ToArray());
    }

    [Fact]
    public void Shared_store_keeps_separate_lengths()
    {
        var x = new Octets(8);
        x.Insert(new byte[] { 1, 2 }, 2);
        // The copy shares the array but has its own length. With a capacity of 8, y appends in
        // place at index 2, so the byte is visible through x.Buffer while x still has length 2.
        var y = new Octets(x);
        y.Insert(new byte[] { 3 }, 1);
        Assert.Equal(2, x.Length);
        Assert.Equal(3, x.Buffer![2]);
        // A stream also keeps its own length over the store, so written data has to be taken from
        // the stream's Octets() and not from the object passed in.
        var s = new OctetsStream(x);
        s.MarshalByte(7);
        Assert.Equal(2, x.Length);
    }

    /// <summary>
    /// With two bytes of content, positions 0 to 2 are valid and 2 would append. The second
    /// assertion refuses a start of 5 in a one-byte source, and a refused call leaves the content
    /// untouched.
    /// </summary>
    [Theory]
    [InlineData(-1, 0)]
    [InlineData(3, 0)]
    public void Insert_outside_the_content_is_refused(int pos, int start)
    {
        var o = new Octets(new byte[] { 1, 2 }, 2);
        Assert.Throws<ArgumentOutOfRangeException>(() => o.Insert(new byte[] { 9 }, start, 1, pos));
        Assert.Throws<ArgumentOutOfRangeException>(() => o.Insert(new byte[] { 9 }, 5, 1, 0));
        Assert.Equal(new byte[] { 1, 2 }, o.ToArray());
    }

    /// <summary>
    /// The range must lie wholly inside the content: position 1 with length 2 would end at 3, past
    /// the two bytes there are.
    /// </summary>
    [Theory]
    [InlineData(0, 3)]
    [InlineData(1, 2)]
    [InlineData(-1, 1)]
    [InlineData(0, -1)]
    public void Erase_outside_the_content_is_refused(int pos, int length)
    {
        var o = new Octets(new byte[] { 1, 2 }, 2);
        Assert.Throws<ArgumentOutOfRangeException>(() => o.Erase(pos, length));
        Assert.Equal(2, o.Length);
    }

    /// <summary>
    /// Length may be set from 0 to the capacity; the setter does not allocate, so 5 is refused for
    /// a capacity of 4.
    /// </summary>
    [Fact]
    public void Length_cannot_leave_the_capacity()
    {
        var o = new Octets(4);
        Assert.Throws<ArgumentOutOfRangeException>(() => o.Length = 5);
        Assert.Throws<ArgumentOutOfRangeException>(() => o.Length = -1);
    }
}
