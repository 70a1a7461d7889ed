/*
 * Feeds damaged bundle files and malformed JSON to the readers and checks that they fail only in
 * the agreed way. Tiny and Patch make small zip files whose headers state false sizes, while Seed
 * and Mutate make a richer bundle and damage it at random. A bad bundle must give null, whereas
 * the JSON readers must throw InvalidDataException. The random rounds start from fixed seeds, and
 * an exception of any other kind escapes the loop and fails the test.
 */
using System.Buffers.Binary;
using System.Text;

namespace Engine.Tests.Bundles;

/// <summary>
/// Bundle files and their JSON side files come from downloads and disks: whatever their bytes say,
/// the reader gives a bundle or null with a reason, and the JSON readers raise only their own error.
/// </summary>
[Collection("engine")]
public sealed class BundleReaderFuzzTests : IDisposable
{
    private readonly List<string> _errors = new();

    public BundleReaderFuzzTests()
    {
        ResetList.ResetAll();
        EngineLog.Sink = (s, t) => { if (s == LogSeverity.Error) _errors.Add(t); };
    }

    public void Dispose() => ResetList.ResetAll();

    /// <summary>
    /// The zip signatures as little-endian numbers: in the file they read as the letters PK
    /// followed by the bytes 3, 4 or 1, 2.
    /// </summary>
    private const uint LocalHeader = 0x04034b50, CentralHeader = 0x02014b50;

    /// <summary>Overwrites a 32-bit field at <paramref name="offset"/> of every zip header with that signature.</summary>
    private static byte[] Patch(byte[] zip, uint signature, int offset, uint value)
    {
        var c = (byte[])zip.Clone();
        int found = 0;
        // The bound keeps both the read at i and the write at i + offset inside the array.
        for (int i = 0; i + offset + 4 <= c.Length; i++)
            if (BinaryPrimitives.ReadUInt32LittleEndian(c.AsSpan(i)) == signature)
            {
                BinaryPrimitives.WriteUInt32LittleEndian(c.AsSpan(i + offset), value);
                found++;
            }
        // Without a match the file would go on unchanged, and a test could pass without having
        // tested a false size.
        Assert.True(found > 0);
        return c;
    }

    // one stored entry of two bytes and nothing else: about a hundred bytes
    private static byte[] Tiny()
    {
        using var ms = new MemoryStream();
        // The archive writes its central directory when it is disposed, so this inner block must
        // end before ToArray. leaveOpen keeps the stream usable after that.
        using (var zip = new System.IO.Compression.ZipArchive(ms, System.IO.Compression.ZipArchiveMode.Create, leaveOpen: true))
        {
            var e = zip.CreateEntry("a.txt", System.IO.Compression.CompressionLevel.NoCompression);
            // A fixed time keeps the bytes the same in every run.
            e.LastWriteTime = new DateTimeOffset(2000, 1, 1, 0, 0, 0, TimeSpan.Zero);
            using var s = e.Open();
            s.Write("hi"u8);
        }
        return ms.ToArray();
    }

    /// <summary>
    /// Offsets count from the start of a header. In the central header 20 is the packed size and 24
    /// the unpacked size; in the local header 22 is the unpacked size. uint.MaxValue - 15 stays
    /// below 0xFFFFFFFF, the value that tells a reader to look for a 64-bit size instead.
    /// </summary>
    public static TheoryData<string, uint, int, uint> LyingSizes => new()
    {
        { "entry claims 2 GB", CentralHeader, 24, 2_000_000_000 },
        { "entry claims 2 GiB", CentralHeader, 24, int.MaxValue },
        { "entry claims 4 GiB", CentralHeader, 24, uint.MaxValue - 15 },
        { "packed size beyond the file", CentralHeader, 20, 1 << 30 },
        // the central directory's sizes are the ones read; the local copy must not be trusted either
        { "local header claims 2 GiB", LocalHeader, 22, int.MaxValue },
    };

    [Theory]
    [MemberData(nameof(LyingSizes))]
    public void A_size_the_file_cannot_hold_gives_null_without_allocating_it(string what, uint header, int offset, uint claim)
    {
        var bytes = Patch(Tiny(), header, offset, claim);
        Assert.True(bytes.Length < 150, what);
        // The counter covers only the current thread, which is enough because LoadFromMemory
        // returns its result directly. The limit of 1 << 20, one MiB, leaves room for ordinary
        // work but not for any of the claimed sizes.
        long before = GC.GetAllocatedBytesForCurrentThread();
        var b = AssetBundle.LoadFromMemory(bytes);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.True(allocated < 1 << 20, $"{what}: {allocated} bytes allocated");
        // For the false local header only the memory limit is checked; whether the bundle opens is
        // left free.
        if (header == CentralHeader) Assert.Null(b);
    }

    [Fact]
    public void Opening_from_a_file_reports_the_reason()
    {
        var path = Path.Combine(Path.GetTempPath(), "lying-" + Guid.NewGuid().ToString("N"));
        File.WriteAllBytes(path, Patch(Tiny(), CentralHeader, 24, int.MaxValue));
        try
        {
            Assert.Null(AssetBundle.LoadFromFile(path, out var error));
            Assert.Contains("claims", error);
        }
        finally { File.Delete(path); }
    }

    /// <summary>
    /// Puts several readers within reach of the damage: a long text with multi-byte characters, a
    /// picture with a sprite side file, and a manifest.
    /// </summary>
    private static byte[] Seed()
    {
        var text = Encoding.UTF8.GetBytes(string.Concat(Enumerable.Repeat("a line of the story table, 城市\n", 40)));
        var manifest = new AssetBundleManifest();
        manifest.Add("b", new[] { "c" }, new[] { "c" });
        return AssetBundleWriter.Build("seed", new[]
        {
            ("story.txt", text),
            ("tiles.png", AssetBundleTests.Png(4, 4)),
            ("deps.manifest", Encoding.UTF8.GetBytes(manifest.ToJson())),
        }, new[] { (BundleKeys.SpritesPrefix + "tiles.png", """{"sprites":[{"name":"_01","rect":[0,0,2,2]}]}"""u8.ToArray()) });
    }

    /// <summary>
    /// Makes one to three changes to a copy: a flipped bit, a random byte, an extreme 32-bit value
    /// or a cut. The seed itself must stay whole, as every round starts from it.
    /// </summary>
    private static byte[] Mutate(Random rng, byte[] seed)
    {
        var c = (byte[])seed.Clone();
        for (int k = rng.Next(1, 4); k > 0; k--)
        {
            int at = rng.Next(c.Length);
            switch (rng.Next(4))
            {
                case 0: c[at] ^= (byte)(1 << rng.Next(8)); break;
                case 1: c[at] = (byte)rng.Next(256); break;
                // With fewer than four bytes left the guard fails and the default case cuts the
                // file instead.
                case 2 when at + 4 <= c.Length:
                    // sizes, offsets and counts are 16- and 32-bit fields: push one to an extreme
                    BinaryPrimitives.WriteUInt32LittleEndian(c.AsSpan(at), rng.Next(3) switch { 0 => uint.MaxValue, 1 => 0x7FFFFFFF, _ => (uint)rng.Next() });
                    break;
                // Cuts to a length from 0 to one less than now. It returns at once because an
                // empty array would leave no byte for a further change.
                default: Array.Resize(ref c, rng.Next(c.Length)); return c;
            }
        }
        return c;
    }

    [Fact]
    public void Fuzzed_bundles_open_or_give_null_and_their_assets_load_or_stay_absent()
    {
        var seed = Seed();
        // If the undamaged seed did not open, the rounds below would say nothing about the damage.
        Assert.NotNull(AssetBundle.LoadFromMemory(seed));
        var rng = new Random(11);
        int opened = 0;
        for (int round = 0; round < 3000; round++)
        {
            var b = AssetBundle.LoadFromMemory(Mutate(rng, seed));
            if (b is null) continue;
            opened++;
            b.LoadAllAssets();
            // Releases the bundle and its objects in each round, so they do not pile up over 3000
            // rounds.
            b.Unload(true);
        }
        // most damage is caught by the checksums; some lands where it does no harm
        Assert.InRange(opened, 1, 2999);
    }

    /// <summary>
    /// Covers wrong types, null elements, repeated properties and text that is empty or cut short.
    /// </summary>
    public static TheoryData<string> MalformedManifests => new()
    {
        "", "[]", "null", """{"bundles": 3}""", """{"bundles": [null]}""", """{"bundles": [{"key": 5}]}""",
        """{"bundles": [{"key": "a", "direct": 1}]}""", """{"bundles": [{"key": "a", "all": [null]}]}""",
        """{"bundles": [{"key": "a", "all": [7]}]}""", """{"bundles": [{"key": "a", "key": "b"}]}""",
        """{"bundles": [], "bundles": []}""", """{"bundles": [{"key": "a"}""",
    };

    /// <summary>
    /// Assert.Throws accepts the exact type only, so a JsonException or a cast error leaking out of
    /// the reader fails the test.
    /// </summary>
    [Theory]
    [MemberData(nameof(MalformedManifests))]
    public void A_malformed_manifest_raises_only_its_format_error(string json) =>
        Assert.Throws<InvalidDataException>(() => AssetBundleManifest.FromJson(json));

    /// <summary>
    /// Besides wrong types and missing or repeated fields, 1e999 is well-formed JSON but too large
    /// for a floating-point number, so the reader has to refuse it itself.
    /// </summary>
    public static TheoryData<string> MalformedSlices => new()
    {
        "", "[]", """{"sprites": {}}""", """{"sprites": [3]}""", """{"sprites": [{"name": 1, "rect": [0,0,1,1]}]}""",
        """{"sprites": [{"name": "a"}]}""", """{"sprites": [{"name": "a", "rect": [0,0,null,1]}]}""",
        """{"sprites": [{"name": "a", "rect": [0,0,"1",1]}]}""", """{"sprites": [{"name": "a", "rect": [0,0,1]}]}""",
        """{"sprites": [{"name": "a", "rect": [0,0,1,1], "pivot": [null, 0]}]}""",
        """{"sprites": [{"name": "a", "rect": [0,0,1,1], "pixelsPerUnit": "x"}]}""",
        """{"sprites": [{"name": "a", "rect": [0,0,1,1], "name": "b"}]}""", """{"sprites": [{"name": "a", "rect": [0,0,1e999,1]}]}""",
    };

    [Theory]
    [MemberData(nameof(MalformedSlices))]
    public void A_malformed_sprite_file_raises_only_its_format_error(string json) =>
        Assert.Throws<InvalidDataException>(() => SpriteSlices.Parse(json, "p.png"));

    [Fact]
    public void Fuzzed_json_side_files_raise_only_their_format_errors()
    {
        var manifest = new AssetBundleManifest();
        manifest.Add("a", new[] { "b" }, new[] { "b", "c" });
        string[] seeds =
        [
            manifest.ToJson(),
            """{"sprites":[{"name":"_01","rect":[0,0,2,1],"pivot":[0,1],"border":[1,1,1,1],"pixelsPerUnit":50}]}""",
        ];
        string[] pieces = ["null", "1", "\"x\"", "[]", "{}", "[null]", ",", "}", "]", "\"key\":", "1e999", "-0", "true"];
        var rng = new Random(5);
        for (int round = 0; round < 4000; round++)
        {
            // Even rounds start from the manifest and odd ones from the sprite file; the choice of
            // reader below uses the same test and must stay in step.
            var text = new StringBuilder(seeds[round % 2]);
            for (int k = rng.Next(1, 4); k > 0; k--)
            {
                int at = rng.Next(text.Length);
                // The length is clamped to what is left of the text. Every change inserts at least
                // one character afterwards, so the text is never empty when the next position is
                // drawn.
                if (rng.Next(2) == 0) text.Remove(at, Math.Min(rng.Next(1, 6), text.Length - at));
                text.Insert(at, pieces[rng.Next(pieces.Length)]);
            }
            var json = text.ToString();
            // Parsing without an error is fine too, since some edits leave valid JSON; only
            // InvalidDataException is caught.
            try
            {
                if (round % 2 == 0) AssetBundleManifest.FromJson(json);
                else SpriteSlices.Parse(json, "p.png");
            }
            catch (InvalidDataException) { }
        }
    }
}
