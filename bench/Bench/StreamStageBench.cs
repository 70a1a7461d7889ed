using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using DevServices.GameHost;
using VornGameFrame;

namespace Bench;

/// <summary>
/// RC4 and MPPC decompression of 1 MB beside a plain copy of the same buffer; the amplified case
/// decodes 16 MiB from 14 KiB in one call, counted per MiB of output.
/// </summary>
[Config(typeof(Config))]
public class StreamStageBench
{
    public const int Size = 1 << 20;

    private sealed class Config : ManualConfig
    {
        public Config() => AddColumn(PerSecondColumn.MegabytesPerSecond(Size));
    }

    private byte[] _plain = [];
    private byte[] _work = [];
    private List<byte[]> _compressed = new();
    private Octets _octets = new();
    private readonly ARCFourSecurity _rc4 = new();

    // a literal, a copy of 8191 at offset 1, an end of block: seven bytes for a whole history
    private static readonly byte[] FullBlock = [0x01, 0xF0, 0x7F, 0xFB, 0xFF, 0xFC, 0x00];
    private const int AmplifiedBlocks = 2048;
    private byte[] _amplified = [];

    [GlobalSetup]
    public void Setup()
    {
        _amplified = new byte[FullBlock.Length * AmplifiedBlocks];
        for (int i = 0; i < AmplifiedBlocks; i++) FullBlock.CopyTo(_amplified, i * FullBlock.Length);
        _plain = Corpus(Size);
        _work = new byte[Size];
        _octets = new Octets(_plain, Size);
        _rc4.SetParameter(AuthcManager.StringToOctets("bench-key"));
        // compressed as a server would: one flush per 4 KB message
        var comp = new MppcCompressor();
        for (int i = 0; i < Size; i += 4096) _compressed.Add(comp.Compress(_plain.AsSpan(i, Math.Min(4096, Size - i))));
    }

    private static byte[] Corpus(int size)
    {
        var rng = new Random(42);
        string[] words = ["player", "cube", "battle", "Protocol.Demo.Echo", "story", "的", "城市", " ", " ", "\n", "0", "1"];
        var bytes = new List<byte>(size + 64);
        while (bytes.Count < size)
        {
            if (rng.Next(16) == 0) bytes.Add((byte)rng.Next(256));
            else bytes.AddRange(System.Text.Encoding.UTF8.GetBytes(words[rng.Next(words.Length)]));
        }
        return bytes.GetRange(0, size).ToArray();
    }

    [Benchmark(Baseline = true)]
    public void MemoryCopy() => Buffer.BlockCopy(_plain, 0, _work, 0, Size);

    [Benchmark]
    public Octets Rc4() => _rc4.Update(_octets);

    /// <summary>Output bytes per second: the 1 MB the compressed stream expands to.</summary>
    [Benchmark]
    public int MppcDecompress()
    {
        var d = new MPPCDecompress();
        int total = 0;
        var chunk = new Octets(8192);
        foreach (var c in _compressed)
        {
            chunk.Length = 0;
            chunk.Append(c);
            total += d.Update(chunk).Length;
        }
        return total;
    }

    [Benchmark(OperationsPerInvoke = AmplifiedBlocks * 8192 / Size)]
    public int MppcDecompressAmplified()
    {
        var d = new MPPCDecompress();
        return d.Update(new Octets(_amplified, _amplified.Length)).Length;
    }
}
