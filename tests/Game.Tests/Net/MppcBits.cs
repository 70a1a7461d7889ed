/*
 * Builds a compressed test stream bit by bit, highest bit first: the token methods append to one
 * shared bit list and return the builder for chaining, and Bytes packs that list, filling an
 * unfinished last byte with 0 bits.
 */
namespace Game.Tests.Net;

/// <summary>Hand-made MPPC token streams for decoder fixtures.</summary>
internal sealed class MppcBits
{
    private readonly List<bool> _bits = new();

    public MppcBits Raw(uint value, int count)
    {
        for (int i = count - 1; i >= 0; i--) _bits.Add(((value >> i) & 1) != 0);
        return this;
    }

    public MppcBits Lit(byte b) => b < 0x80 ? Raw(b, 8) : Raw(0b10, 2).Raw((uint)(b & 0x7F), 7);

    public MppcBits Copy(int offset, int length)
    {
        if (offset < 64) Raw(0b1111, 4).Raw((uint)offset, 6);
        else if (offset < 320) Raw(0b1110, 4).Raw((uint)(offset - 64), 8);
        else Raw(0b110, 3).Raw((uint)(offset - 320), 13);
        if (length == 3) return Raw(0, 1);
        // For length 10, 28 leading zeros give k = 2: two 1s, a 0, then 10 - 8 = 2 in three bits.
        int k = 30 - System.Numerics.BitOperations.LeadingZeroCount((uint)length);
        return Raw((1u << k) - 1, k).Raw(0, 1).Raw((uint)(length - (1 << (k + 1))), k + 1);
    }

    public MppcBits Eob() => Raw(0b1111, 4).Raw(0, 6);

    public MppcBits Pad()
    {
        while (_bits.Count % 8 != 0) _bits.Add(false);
        return this;
    }

    public int BitCount => _bits.Count;

    public byte[] Bytes()
    {
        var bytes = new byte[(_bits.Count + 7) / 8];
        for (int i = 0; i < _bits.Count; i++)
            if (_bits[i]) bytes[i / 8] |= (byte)(0x80 >> (i % 8));
        return bytes;
    }
}
