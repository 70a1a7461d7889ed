namespace DevServices.GameHost;

/// <summary>
/// Stateful MPPC compressor for one direction of one connection, written to the format the
/// client's decompressor reads: literals, copies with the three offset forms, an end of block
/// (then zero padding) closing every flush, and a history wrap at exactly 8192 bytes.
/// </summary>
public sealed class MppcCompressor
{
    private const int HistLen = 8192;
    private const int MinMatch = 3;
    private const int MaxMatch = 8191;
    private const int HashBits = 12;
    private const int MaxChain = 32;

    private readonly byte[] _history = new byte[HistLen];
    private readonly int[] _head = new int[1 << HashBits];
    private readonly int[] _prev = new int[HistLen];
    private int _hptr;
    private readonly bool _useCopies;

    private ulong _acc;
    private int _accBits;
    private List<byte> _out = new();

    /// <param name="useCopies">false emits literals only (still a valid stream).</param>
    public MppcCompressor(bool useCopies = true)
    {
        _useCopies = useCopies;
        Array.Fill(_head, -1);
    }

    /// <summary>Compresses one flush; the decoder outputs all of it as soon as it has these bytes.</summary>
    public byte[] Compress(ReadOnlySpan<byte> data)
    {
        if (data.IsEmpty) return [];
        _out = new List<byte>(data.Length + data.Length / 8 + 4);
        int ip = 0;
        while (ip < data.Length)
        {
            if (_hptr == HistLen) Wrap();
            int chunk = Math.Min(HistLen - _hptr, data.Length - ip);
            data.Slice(ip, chunk).CopyTo(_history.AsSpan(_hptr));
            EncodeUpTo(_hptr + chunk);
            ip += chunk;
        }
        EndOfBlock();
        if (_hptr == HistLen) ResetWindow();
        FlushBits();
        return _out.ToArray();
    }

    private void Wrap()
    {
        // the decoder wraps only at an end of block that finds the history full
        EndOfBlock();
        ResetWindow();
    }

    private void ResetWindow()
    {
        _hptr = 0;
        Array.Fill(_head, -1);
    }

    private void EncodeUpTo(int end)
    {
        while (_hptr < end)
        {
            int bestLen = 0, bestOff = 0;
            if (_useCopies && end - _hptr >= MinMatch)
            {
                int max = Math.Min(end - _hptr, MaxMatch);
                int cand = _head[Hash(_hptr)];
                for (int chain = 0; cand >= 0 && chain < MaxChain; chain++, cand = _prev[cand])
                {
                    int len = 0;
                    while (len < max && _history[cand + len] == _history[_hptr + len]) len++;
                    if (len > bestLen) { bestLen = len; bestOff = _hptr - cand; if (len == max) break; }
                }
            }
            if (bestLen >= MinMatch)
            {
                EmitCopy(bestOff, bestLen);
                for (int i = 0; i < bestLen; i++) Remember(_hptr + i, end);
                _hptr += bestLen;
            }
            else
            {
                EmitLiteral(_history[_hptr]);
                Remember(_hptr, end);
                _hptr++;
            }
        }
    }

    private int Hash(int p) => ((_history[p] << 8) ^ (_history[p + 1] << 4) ^ _history[p + 2]) & ((1 << HashBits) - 1);

    private void Remember(int p, int end)
    {
        if (p + MinMatch > end) return;
        int h = Hash(p);
        _prev[p] = _head[h];
        _head[h] = p;
    }

    private void EmitLiteral(byte b)
    {
        if (b < 0x80) Bits(b, 8);
        else Bits(0b10u << 7 | (uint)(b & 0x7F), 9);
    }

    private void EmitCopy(int offset, int length)
    {
        if (offset < 64) Bits(0b1111u << 6 | (uint)offset, 10);
        else if (offset < 320) Bits(0b1110u << 8 | (uint)(offset - 64), 12);
        else Bits(0b110u << 13 | (uint)(offset - 320), 16);

        if (length == 3) { Bits(0, 1); return; }
        int k = 31 - System.Numerics.BitOperations.LeadingZeroCount((uint)length) - 1; // length in [2^(k+1), 2^(k+2))
        uint ones = (1u << k) - 1;
        uint code = (ones << 1) << (k + 1) | (uint)(length - (1 << (k + 1)));
        Bits(code, 2 * k + 2);
    }

    private void EndOfBlock()
    {
        Bits(0b1111u << 6, 10);
        int pad = (8 - _accBits % 8) % 8;
        if (pad > 0) Bits(0, pad);
    }

    private void Bits(uint value, int count)
    {
        _acc = (_acc << count) | (value & ((1u << count) - 1));
        _accBits += count;
        while (_accBits >= 8)
        {
            _accBits -= 8;
            _out.Add((byte)(_acc >> _accBits));
        }
    }

    private void FlushBits()
    {
        // every flush ends on a byte boundary after its end of block
        if (_accBits > 0) Bits(0, 8 - _accBits);
        _acc = 0;
    }
}
