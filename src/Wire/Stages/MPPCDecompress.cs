using System.Buffers.Binary;
using System.Numerics;

namespace VornGameFrame;

/// <summary>
/// MPPC decompression (8192-byte history, bits most significant first) with an end-of-block token
/// (6-bit offset 0) followed by padding to a byte boundary. Undecoded bits carry over to the next call;
/// a token is taken only when at least 8 unread bits follow it.
/// </summary>
public sealed class MPPCDecompress
{
    public const int CTRL_OFF_EOB = 0;
    public const int MPPC_HIST_LEN = 8192;

    /// <summary>
    /// Most bytes one call may produce: a frame of the largest size and then some. Seven input bytes
    /// can expand to 8 KiB, so without a bound a single read could demand gigabytes.
    /// </summary>
    public const int MaxOutput = Framing.MaxFrameData + 64 * 1024;

    private readonly byte[] history = new byte[MPPC_HIST_LEN];
    private int hptr;
    private int l;
    private int adjust_l;
    private int blen;
    private int blen_total;
    private int rptr;
    private int adjust_rptr;
    private readonly Octets legacyIn = new();

    /// <summary>Decodes what it can of the stream so far; the result is <paramref name="input"/> holding the new bytes.</summary>
    /// <exception cref="StreamFormatException">The stream is corrupt (a copy outside the window, an invalid length code, a literal past a full history) or expands past <see cref="MaxOutput"/>.</exception>
    public Octets Update(Octets input)
    {
        legacyIn.Append(input.AsSpan());
        blen_total = legacyIn.Length * 8 - l;
        legacyIn.Resize(legacyIn.Length + 3);
        rptr = 0;
        blen = 7;
        input.Length = 0;
        int start = hptr;

        while (blen < blen_total)
        {
            adjust_l = l;
            adjust_rptr = rptr;
            uint v = Fetch();
            int offset;
            if (v < 0x80000000u)
            {
                if (!PassBits(8)) break;
                Literal((byte)(v >> 24));
                continue;
            }
            if (v < 0xC0000000u)
            {
                if (!PassBits(9)) break;
                Literal((byte)(0x80 | ((v >> 23) & 0x7F)));
                continue;
            }
            if (v >= 0xF0000000u)
            {
                if (!PassBits(10)) break;
                offset = (int)((v >> 22) & 0x3F);
                if (offset == CTRL_OFF_EOB)
                {
                    int pad = 8 - (l & 7);
                    if (pad < 8 && !PassBits(pad)) break;
                    input.Append(history.AsSpan(start, hptr - start));
                    start = hptr;
                    if (hptr == MPPC_HIST_LEN) hptr = start = 0;
                    continue;
                }
            }
            else if (v >= 0xE0000000u)
            {
                if (!PassBits(12)) break;
                offset = (int)((v >> 20) & 0xFF) + 64;
            }
            else
            {
                if (!PassBits(16)) break;
                offset = (int)((v >> 16) & 0x1FFF) + 320;
            }

            v = Fetch();
            int k = BitOperations.LeadingZeroCount(~v);
            if (k >= 12)
            {
                // twelve 1 bits that really arrived can never become a valid code
                if (blen_total - (blen - 7) >= 12) throw new StreamFormatException("MPPC: invalid length code");
                l = adjust_l;
                rptr = adjust_rptr;
                break;
            }
            int length;
            if (k == 0)
            {
                if (!PassBits(1)) break;
                length = 3;
            }
            else
            {
                int codeBits = 2 * k + 2;
                if (!PassBits(codeBits)) break;
                length = (1 << (k + 1)) + (int)((v >> (32 - codeBits)) & ((1u << (k + 1)) - 1));
            }
            if (hptr < offset || hptr + length > MPPC_HIST_LEN)
                throw new StreamFormatException($"MPPC: copy of {length} bytes at offset {offset} outside the window (history at {hptr})");
            int from = hptr - offset;
            // an overlapping copy repeats the last offset bytes; copy whole periods, doubling each time
            for (int done = 0; done < length;)
            {
                int n = Math.Min(length - done, offset + done);
                Array.Copy(history, from, history, hptr + done, n);
                done += n;
            }
            hptr += length;
            if (input.Length + hptr - start > MaxOutput)
                throw new StreamFormatException($"MPPC: one read expands past {MaxOutput} bytes");
        }

        if (hptr != start) input.Append(history.AsSpan(start, hptr - start));
        rptr += l >> 3;
        l &= 7;
        legacyIn.Erase(0, rptr);
        return input;
    }

    /// <summary>The next 32-bit window at the read position.</summary>
    public uint Fetch()
    {
        rptr += l >> 3;
        l &= 7;
        return BinaryPrimitives.ReadUInt32BigEndian(legacyIn.Buffer.AsSpan(rptr, 4)) << l;
    }

    /// <summary>Consumes n bits; false (and the token start restored) when fewer than 8 unread bits would remain.</summary>
    public bool PassBits(int n)
    {
        l += n;
        blen += n;
        if (blen < blen_total) return true;
        l = adjust_l;
        rptr = adjust_rptr;
        return false;
    }

    public static uint ReverseBytes(uint value) => BinaryPrimitives.ReverseEndianness(value);

    private void Literal(byte b)
    {
        // the peer must end the block before the history overflows
        if (hptr == MPPC_HIST_LEN) throw new StreamFormatException("MPPC: literal past a full history");
        history[hptr++] = b;
    }
}
