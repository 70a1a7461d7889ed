/*
 * Checks MPPCDecompress with token streams built by MppcBits, with MppcCompressor output cut at
 * random, and with random bytes. Feed passes one chunk to a decompressor and returns what that
 * call produced. Window and unfinished bits carry over between calls, so a test keeps one instance
 * for a continuing stream and makes a new one for a fresh start. Corrupt and FullBlocks supply
 * streams that break or just meet the decoder's limits.
 */
using DevServices.GameHost;
using VornGameFrame;

namespace Game.Tests.Net;

public class MppcTests
{
    private static byte[] Feed(MPPCDecompress d, byte[] chunk)
    {
        var o = new Octets(chunk, chunk.Length);
        return d.Update(o).ToArray();
    }

    [Fact]
    public void Literals_before_an_end_of_block_come_out_in_the_same_call()
    {
        var bits = new MppcBits().Lit((byte)'h').Lit(0xE9).Lit((byte)'!').Eob().Pad();
        var d = new MPPCDecompress();
        Assert.Equal(new byte[] { (byte)'h', 0xE9, (byte)'!' }, Feed(d, bits.Bytes()));
        // the end of block itself is taken with the next packet
        Assert.Equal(new byte[] { (byte)'x' }, Feed(d, new MppcBits().Lit((byte)'x').Eob().Pad().Bytes()));
    }

    [Fact]
    public void A_literal_cut_by_the_end_of_a_chunk_comes_out_first_in_the_next_call()
    {
        var all = new MppcBits().Lit((byte)'a').Lit(0xC1).Eob().Pad().Bytes(); // 8 + 9 + 10 bits + pad
        var d = new MPPCDecompress();
        // Two bytes hold bits 0 to 15, but the second literal needs bits 8 to 16, so it is one bit
        // short and must wait for the next chunk.
        Assert.Equal(new byte[] { (byte)'a' }.Concat(Array.Empty<byte>()), Feed(d, all[..2])); // 0xC1 lies across bytes 1..2
        Assert.Equal(new byte[] { 0xC1 }, Feed(d, all[2..]));
    }

    [Fact]
    public void An_overlapping_copy_repeats_the_last_bytes()
    {
        // At offset 1 each copied byte becomes the source of the next, so the one literal and a
        // copy of five give six letters. A block move that read its source up front would fail
        // here.
        var bits = new MppcBits().Lit((byte)'z').Copy(1, 5).Eob().Pad();
        Assert.Equal("zzzzzz"u8.ToArray(), Feed(new MPPCDecompress(), bits.Bytes()));
    }

    [Fact]
    public void Long_copies_use_every_offset_form()
    {
        var src = new byte[400];
        for (int i = 0; i < src.Length; i++) src[i] = (byte)(i * 7 + 1);
        var bits = new MppcBits();
        foreach (var b in src) bits.Lit(b);
        // Offset 400 takes the 13-bit form, 100 the 8-bit form and 10 the 6-bit form. The output,
        // 400 + 300 + 20 + 4095 = 4815 bytes, stays inside one window of 8192.
        bits.Copy(400, 300).Copy(100, 20).Copy(10, 4095).Eob().Pad();
        var expected = new List<byte>(src);
        // Models the expected result one byte at a time, so a copy longer than its offset reads
        // bytes it has just added.
        void Copy(int off, int len) { for (int i = 0; i < len; i++) expected.Add(expected[expected.Count - off]); }
        Copy(400, 300); Copy(100, 20); Copy(10, 4095);
        Assert.Equal(expected.ToArray(), Feed(new MPPCDecompress(), bits.Bytes()));
    }

    [Fact]
    public void After_a_wrap_at_8192_offsets_refer_to_the_new_window()
    {
        // The first block writes 1 + 4095 + 4096 = 8192 bytes and fills the window exactly. The
        // offset of 1 after it must then find the new literal 2, not the last byte of the old
        // window.
        var bits = new MppcBits().Lit(1).Copy(1, 4095).Copy(1, 4096).Eob().Pad().Lit(2).Copy(1, 3).Eob().Pad();
        var output = Feed(new MPPCDecompress(), bits.Bytes());
        Assert.Equal(8192 + 4, output.Length);
        Assert.All(output[..8192], b => Assert.Equal(1, b));
        Assert.Equal(new byte[] { 2, 2, 2, 2 }, output[8192..]);
    }

    /// <summary>
    /// The limits are passed narrowly. Offset 2 follows a single byte of output; 1 + 4095 + 4095 =
    /// 8191 bytes leave room for one more, not four; and twelve 1s exceed the eleven that a copy of
    /// 8191, the longest below 8192, needs.
    /// </summary>
    public static TheoryData<string, byte[]> Corrupt => new()
    {
        { "copy before the window", new MppcBits().Lit(1).Copy(2, 3).Eob().Pad().Bytes() },
        { "copy past the history end", new MppcBits().Lit(1).Copy(1, 4095).Copy(1, 4095).Copy(1, 4).Eob().Pad().Bytes() },
        { "literal past a full history", new MppcBits().Lit(1).Copy(1, 4095).Copy(1, 4096).Lit(3).Eob().Pad().Bytes() },
        { "invalid length code", new MppcBits().Lit(1).Raw(0b1111, 4).Raw(1, 6).Raw(0xFFF, 12).Raw(0, 16).Bytes() },
    };

    [Theory]
    [MemberData(nameof(Corrupt))]
    public void A_corrupt_stream_is_an_error_not_lost_or_wrong_data(string what, byte[] stream)
    {
        Assert.NotNull(what);
        Assert.Throws<StreamFormatException>(() => Feed(new MPPCDecompress(), stream));
    }

    // seven bytes that expand to a whole history: a literal, one copy of 8191, an end of block
    private static byte[] FullBlocks(int count)
    {
        var bits = new MppcBits();
        // A literal of 8 or 9 bits, 10 for the offset, 24 for the length and 10 for the end of
        // block make 52 or 53 bits, which Pad brings to 56.
        for (int i = 0; i < count; i++) bits.Lit((byte)i).Copy(1, 8191).Eob().Pad();
        return bits.Bytes();
    }

    [Fact]
    public void A_read_may_expand_up_to_the_bound_and_no_further()
    {
        int fit = MPPCDecompress.MaxOutput / MPPCDecompress.MPPC_HIST_LEN;
        var wire = FullBlocks(fit);
        Assert.Equal(7 * fit, wire.Length);
        var output = Feed(new MPPCDecompress(), wire);
        Assert.Equal(fit * MPPCDecompress.MPPC_HIST_LEN, output.Length);
        // Block i is filled with the byte i, so an index inside block 3 must hold 3; this shows
        // that the blocks come out in order.
        Assert.Equal(3, output[3 * 8192 + 100]);

        var e = Assert.Throws<StreamFormatException>(() => Feed(new MPPCDecompress(), FullBlocks(fit + 1)));
        Assert.Contains("expands past", e.Message);
    }

    [Fact]
    public void Ones_that_have_not_all_arrived_are_carried_not_refused()
    {
        var d = new MPPCDecompress();
        // The copy has its offset but not its whole length code, so the literal comes out and the
        // rest must be held without an error.
        var bits = new MppcBits().Lit(1).Raw(0b1111, 4).Raw(1, 6).Raw(0x3FF, 10).Bytes(); // only ten 1s so far
        Assert.Equal(new byte[] { 1 }, Feed(d, bits));
    }

    [Fact]
    public void Compressor_output_decodes_to_the_input_under_random_chunking()
    {
        // The fixed seed makes the data and the chunk sizes the same on each run, so a failure can
        // be repeated.
        var rng = new Random(1234);
        var comp = new MppcCompressor();
        var dec = new MPPCDecompress();
        var expected = new List<byte>();
        var got = new List<byte>();
        var wire = new List<byte>();
        for (int msg = 0; msg < 60; msg++)
        {
            var data = Corpus(rng, rng.Next(1, 3000));
            expected.AddRange(data);
            wire.AddRange(comp.Compress(data));
        }
        // one message larger than the whole history
        var big = Corpus(rng, 20000);
        expected.AddRange(big);
        wire.AddRange(comp.Compress(big));

        for (int i = 0; i < wire.Count;)
        {
            int n = Math.Min(rng.Next(1, 700), wire.Count - i);
            // The messages went through one compressor and form one stream, so a single
            // decompressor takes the chunks in order. The cuts ignore message and token
            // boundaries.
            got.AddRange(Feed(dec, wire.GetRange(i, n).ToArray()));
            i += n;
        }
        Assert.Equal(expected.Count, got.Count);
        Assert.Equal(expected, got);
    }

    [Fact]
    public void Literal_only_compressor_output_decodes_too()
    {
        // 9000 bytes are more than one window of 8192, so the literal-only form has to cross a
        // window boundary too.
        var data = Corpus(new Random(5), 9000);
        var wire = new MppcCompressor(useCopies: false).Compress(data);
        Assert.Equal(data, Feed(new MPPCDecompress(), wire));
    }

    internal static byte[] Corpus(Random rng, int size)
    {
        // text-like data with repeats, some noise and long runs
        string[] words = ["keep", "alive", "Protocol", "Demo", "的", "battle", "cube", " ", " ", "\n"];
        var bytes = new List<byte>(size);
        while (bytes.Count < size)
        {
            int pick = rng.Next(20);
            if (pick == 0) for (int i = rng.Next(50, 300); i > 0; i--) bytes.Add(0);
            else if (pick == 1) bytes.Add((byte)rng.Next(256));
            else bytes.AddRange(System.Text.Encoding.UTF8.GetBytes(words[rng.Next(words.Length)]));
        }
        // The last run or word may overshoot the size, so the list is cut back to it, even in the
        // middle of a multi-byte character.
        return bytes.GetRange(0, size).ToArray();
    }

    [Fact]
    public void Fuzzed_input_never_raises_anything_but_a_format_error()
    {
        var rng = new Random(99);
        for (int round = 0; round < 300; round++)
        {
            var d = new MPPCDecompress();
            // The try surrounds the whole round, so a decompressor gets no more input after its
            // first format error. Any other exception escapes and fails the test.
            try
            {
                for (int c = 0; c < 8; c++)
                {
                    var chunk = new byte[rng.Next(0, 64)];
                    rng.NextBytes(chunk);
                    Feed(d, chunk);
                }
            }
            catch (StreamFormatException) { }
        }
    }
}
