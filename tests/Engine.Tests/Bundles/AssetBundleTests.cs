/*
 * Builds asset bundles in memory with AssetBundleWriter, writes them to a temporary directory and
 * checks what AssetBundle gives back when it opens them. Write and WriteRaw produce the files, and
 * the tests then cover name lookup, decoding, damage, unloading, asynchronous loading and
 * references between bundles. Open bundles are found through a process-wide registry, so
 * ResetList.ResetAll runs before and after each test. Logged errors are gathered in a list, which
 * lets a test check that a failure was reported exactly once.
 */
using System.Text;

namespace Engine.Tests.Bundles;

[Collection("engine")]
public sealed class AssetBundleTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so each case gets a directory of
    /// its own.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "bundle-tests-" + Guid.NewGuid().ToString("N"));
    private readonly List<string> _errors = new();

    public AssetBundleTests()
    {
        Directory.CreateDirectory(_dir);
        ResetList.ResetAll();
        // Only errors are kept; a warning or plain message does not disturb the tests that expect
        // a single entry.
        EngineLog.Sink = (s, t) => { if (s == LogSeverity.Error) _errors.Add(t); };
    }

    public void Dispose()
    {
        ResetList.ResetAll();
        Directory.Delete(_dir, true);
    }

    /// <summary>
    /// Gives a w by h picture whose pixels are all (200, 0, 0, 255): the loop steps by four bytes
    /// and sets red and alpha, leaving green and blue at zero. The fuzz tests use it too.
    /// </summary>
    internal static byte[] Png(int w, int h)
    {
        var px = new byte[w * h * 4];
        for (int i = 0; i < px.Length; i += 4) { px[i] = 200; px[i + 3] = 255; }
        using var ms = new MemoryStream();
        new StbImageWriteSharp.ImageWriter().WritePng(px, w, h, StbImageWriteSharp.ColorComponents.RedGreenBlueAlpha, ms);
        return ms.ToArray();
    }

    /// <summary>
    /// The key serves both as the bundle's own key and, through WriteRaw, as the base of its file
    /// name.
    /// </summary>
    private string Write(string key, params (string, byte[])[] files) => WriteRaw(key, AssetBundleWriter.Build(key, files));

    private string WriteRaw(string name, byte[] bytes)
    {
        // Slashes become underscores, so "ui/icon.png" is stored as "ui_icon.png" and no
        // subdirectory is needed. The file name therefore differs from the key, and b.Key can only
        // come from the file's content.
        var path = Path.Combine(_dir, name.Replace('/', '_'));
        File.WriteAllBytes(path, bytes);
        return path;
    }

    [Fact]
    public void AssetsAreFoundByFileNameOrNameIgnoringCase_AndDecodedOnce()
    {
        // The key and the file inside differ on purpose: assets are looked up by the inner file's
        // name, while FindLoaded goes by the key.
        var path = Write("sounds/sound.prefab", ("Sound.txt", Encoding.UTF8.GetBytes("héllo")));
        var b = AssetBundle.LoadFromFile(path)!;
        Assert.Equal("sounds/sound.prefab", b.Key);

        var a = Assert.IsType<TextAsset>(b.LoadAsset("Sound.txt"));
        Assert.Equal("Sound", a.Name);
        Assert.Equal("héllo", a.Text);
        Assert.Same(a, b.LoadAsset("sound"));
        Assert.Same(a, b.LoadAsset("SOUND.TXT"));
        // An ending with no name before it must not match every text file.
        Assert.Null(b.LoadAsset(".txt"));
        Assert.Null(b.LoadAsset("Other"));
        // The asset exists but is not a Sprite, so asking for the wrong type gives null and not an
        // exception.
        Assert.Null(b.LoadAsset<Sprite>("Sound"));
        Assert.Same(b, AssetBundle.FindLoaded("sounds/sound.prefab"));

        // an asset whose content names itself differently is still found by its file name
        AssetDecoders.Register(".named", (_, _) => new TextAsset("x", "Inner"));
        try
        {
            var nb = AssetBundle.LoadFromFile(Write("ui/guide.named", ("Guide.named", new byte[1])))!;
            Assert.Same(nb.LoadAsset("Guide"), nb.LoadAsset("Inner"));
            Assert.NotNull(nb.LoadAsset("guide.named"));
        }
        finally { AssetDecoders.Unregister(".named"); }
    }

    [Fact]
    public void PictureGivesTextureAndAuthoredSprites_RectsFromTopLeft()
    {
        const string slices = """{"sprites":[{"name":"_01","rect":[0,0,2,1]},{"name":"_02","rect":[2,1,2,3],"pivot":[0,1]}]}""";
        // The last argument carries side files: the prefix plus the picture's name ties the slices
        // to "tiles.png".
        var bytes = AssetBundleWriter.Build("atlas/tiles.png", new[] { ("tiles.png", Png(4, 4)) },
            new[] { (BundleKeys.SpritesPrefix + "tiles.png", Encoding.UTF8.GetBytes(slices)) });
        var b = AssetBundle.LoadFromFile(WriteRaw("tiles", bytes))!;

        var all = b.LoadAllAssets();
        // The order is part of the check: the texture comes first, then the sprites as the side
        // file lists them.
        Assert.IsType<Texture2D>(all[0]);
        Assert.Equal(new[] { "_01", "_02" }, all.OfType<Sprite>().Select(s => s.Name));
        var s1 = b.LoadAsset<Sprite>("_01")!;
        // The side file measures y from the top and Rect from the bottom, so y becomes height - y
        // - h: 4 - 0 - 1 = 3 here, and 4 - 1 - 3 = 0 for "_02".
        Assert.Equal(new Rect(0, 3, 2, 1), s1.Rect);
        Assert.Equal(new Rect(2, 0, 2, 3), b.LoadAsset<Sprite>("_02")!.Rect);
        Assert.Same(all[0], s1.Texture);

        // without a side file the picture has one whole sprite named like the texture
        var plain = AssetBundle.LoadFromFile(Write("ui/icon.png", ("icon.png", Png(2, 2))))!;
        Assert.Equal(new Rect(0, 0, 2, 2), plain.LoadAsset<Sprite>("icon")!.Rect);
        // Texture and sprite share the name "icon"; without a type the texture wins, and the
        // sprite is reached by asking for its type.
        Assert.IsType<Texture2D>(plain.LoadAsset("icon"));
    }

    /// <summary>
    /// Each entry turns the bytes of a good bundle into a damaged file. The last one changes 'P'
    /// (0x50) to 'p' (0x70) inside the stored text, so the archive's structure stays whole and only
    /// the content is wrong. It needs the text to lie uncompressed in the file, otherwise Find
    /// throws.
    /// </summary>
    public static TheoryData<string, Func<byte[], byte[]>> BrokenFiles() => new()
    {
        { "empty", _ => Array.Empty<byte>() },
        { "truncated", b => b[..(b.Length / 2)] },
        { "garbage", _ => Encoding.ASCII.GetBytes("this is not a zip archive at all") },
        { "flipped data byte", b => { var c = (byte[])b.Clone(); c[Find(c, "PAYLOAD")] ^= 0x20; return c; } },
    };

    private static int Find(byte[] hay, string needle)
    {
        var n = Encoding.ASCII.GetBytes(needle);
        for (int i = 0; i + n.Length <= hay.Length; i++)
            if (hay.AsSpan(i, n.Length).SequenceEqual(n)) return i;
        // Throwing keeps a missing needle from passing as a damaged file that was never damaged.
        throw new InvalidOperationException("needle not found");
    }

    [Theory]
    [MemberData(nameof(BrokenFiles))]
    public void BrokenBundleFileGivesNullWithReason(string what, Func<byte[], byte[]> damage)
    {
        var good = AssetBundleWriter.Build("a.txt", new[] { ("a.txt", Encoding.ASCII.GetBytes("PAYLOAD")) });
        var path = WriteRaw(what, damage(good));
        Assert.Null(AssetBundle.LoadFromFile(path, out var error));
        Assert.False(string.IsNullOrEmpty(error));
        // A failed opening must leave nothing behind in the list of loaded bundles.
        Assert.Empty(AssetBundle.GetAllLoadedAssetBundles());
    }

    [Fact]
    public void MissingFileGivesNull() =>
        Assert.Null(AssetBundle.LoadFromFile(Path.Combine(_dir, "nope")));

    [Fact]
    public void UndecodableAssetIsLoggedOnceAndStaysAbsent()
    {
        var b = AssetBundle.LoadFromFile(Write("bad.png", ("bad.png", Encoding.ASCII.GetBytes("not a picture"))))!;
        Assert.Null(b.LoadAsset("bad"));
        Assert.Null(b.LoadAsset("bad.png"));
        // Two lookups under different names give one error, so the failed decoding is remembered
        // and not tried again.
        Assert.Single(_errors);
        Assert.Contains("bad.png", _errors[0]);
    }

    /// <summary>
    /// Both cases remove the bundle from the registry and stop further loads; the flag decides only
    /// whether an asset already handed out is destroyed.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void UnloadWithOrWithoutObjects(bool withObjects)
    {
        var b = AssetBundle.LoadFromFile(Write("t.txt", ("t.txt", new byte[] { 65 })))!;
        var a = b.LoadAsset("t")!;
        b.Unload(withObjects);
        Assert.Equal(withObjects, a.IsDestroyed);
        Assert.Null(AssetBundle.FindLoaded("t.txt"));
        Assert.Null(b.LoadAsset("t"));
        // the file was closed at opening, so it can be replaced at once
        File.Delete(Path.Combine(_dir, "t.txt"));
    }

    [Fact]
    public void AsyncOpeningAndLoadsCompleteOnTheMainThread()
    {
        var ctx = EngineContext.Current;
        var path = Write("x.txt", ("x.txt", Encoding.ASCII.GetBytes("x")));
        var req = AssetBundle.LoadFromFileAsync(path);
        var bad = AssetBundle.LoadFromFileAsync(Path.Combine(_dir, "missing"));
        // The openings finish while the loop is being stepped, so the wait runs a frame between
        // checks. The missing file must also reach IsDone, with a null bundle and a reason, or a
        // caller would wait forever.
        Wait.Until(() => req.IsDone && bad.IsDone, "both openings", () => ctx.Loop.Step(0.01f));
        Assert.True(req.IsDone && bad.IsDone);
        Assert.Null(bad.AssetBundle);
        Assert.NotNull(bad.Error);

        var load = req.AssetBundle!.LoadAssetAsync("x");
        // Even with the bundle open, the load is not done at once; it completes in the next step
        // of the loop.
        Assert.False(load.IsDone);
        ctx.Loop.Step(0.01f);
        Assert.True(load.IsDone);
        Assert.Equal("x", ((TextAsset)load.Asset!).Text);
    }

    [Fact]
    public void ManifestRoundTripsThroughItsBundle()
    {
        var m = new AssetBundleManifest();
        // The arguments are the key, its direct dependencies and all its dependencies. The full
        // list is stored as given, not worked out from the direct ones, and its order survives the
        // round trip: "c.png" stays before "b.mat".
        m.Add("a.prefab", new[] { "b.mat" }, new[] { "c.png", "b.mat" });
        m.Add("b.mat", new[] { "c.png" }, new[] { "c.png" });
        var b = AssetBundle.LoadFromFile(WriteRaw(BundleKeys.ManifestBundle, AssetBundleWriter.BuildManifest(m)))!;
        var read = b.LoadAsset<AssetBundleManifest>(BundleKeys.ManifestAsset)!;
        Assert.Equal(new[] { "c.png", "b.mat" }, read.GetAllDependencies("a.prefab"));
        Assert.Equal(new[] { "b.mat" }, read.GetDirectDependencies("a.prefab"));
        // An unknown key gives an empty list, not null and not an exception.
        Assert.Empty(read.GetAllDependencies("unknown"));
    }

    [Fact]
    public void MaterialTextureReferenceResolvesFromOpenBundle()
    {
        // The picture's bundle must be open before the material is loaded, because the texture
        // reference is looked up among open bundles. The returned bundle can be dropped here since
        // the registry still finds it.
        AssetBundle.LoadFromFile(Write("ui/icon.png", ("icon.png", Png(2, 2))));
        // The reference says "UI/Icon.png" while the key is "ui/icon.png", so the match has to
        // ignore case.
        const string mat = """{"shader":"UI/Gray","colors":{"_Color":"#FF000080"},"floats":{"_Cut":0.5},"keywords":["GRAY_ON"],"textures":{"_MainTex":{"asset":"UI/Icon.png","name":"icon"}}}""";
        var b = AssetBundle.LoadFromFile(Write("ui/gray.mat", ("gray.mat", Encoding.UTF8.GetBytes(mat))))!;
        var m = b.LoadAsset<Material>("gray")!;
        Assert.Equal("UI/Gray", m.Shader);
        Assert.True(m.IsKeywordEnabled("GRAY_ON"));
        Assert.Equal(0.5f, m.GetFloat("_Cut"));
        // The last two hex digits of "#FF000080" are the alpha: 0x80 = 128, so 128 / 255, about
        // 0.502, compared to three decimals.
        Assert.Equal(128 / 255f, m.Color.A, 3);
        Assert.IsType<Texture2D>(m.MainTexture);
    }

    /// <summary>
    /// Besides parent steps, the rejected keys include rooted paths, drive letters, backslashes,
    /// "." parts, empty parts and the empty key. The tests expect "a/./b" and "a//b" to fail even
    /// though they would stay under the root.
    /// </summary>
    [Theory]
    [InlineData("ui/a.png", true)]
    [InlineData("encrypts/frameworks/luamain.txt", true)]
    [InlineData("../outside", false)]
    [InlineData("a/../../b", false)]
    [InlineData("a/./b", false)]
    [InlineData("/etc/passwd", false)]
    [InlineData("c:/windows/x", false)]
    [InlineData("a\\..\\b", false)]
    [InlineData("a//b", false)]
    [InlineData("", false)]
    public void KeysThatCouldLeaveTheRootAreRejected(string key, bool safe)
    {
        Assert.Equal(safe, BundleKeys.IsSafe(key));
        // Both methods must agree: FileUnder gives null for exactly the keys that IsSafe refuses.
        Assert.Equal(safe, BundleKeys.FileUnder(_dir, key) is not null);
    }

    /// <summary>
    /// Equal input must give equal bytes, so nothing that varies between calls, such as the current
    /// time, may enter the file.
    /// </summary>
    [Fact]
    public void WriterIsDeterministic() =>
        Assert.Equal(AssetBundleWriter.Build("k", new[] { ("k.txt", new byte[300]) }), AssetBundleWriter.Build("k", new[] { ("k.txt", new byte[300]) }));

    [Fact]
    public void SceneBundleBuildsItsSceneByName()
    {
        var json = """{"name":"City","objects":[{"name":"Root","children":[{"name":"Child"}]}]}""";
        var b = AssetBundle.LoadFromFile(Write("scenes/city.scene", ("City.scene", Encoding.UTF8.GetBytes(json))))!;
        Assert.True(b.IsStreamedSceneBundle);
        Assert.Equal(new[] { "City" }, b.GetAllScenePaths());

        // A name the bundle does not hold gives null and logs one error. The next request uses
        // "city" for "City", so scene names are matched ignoring case.
        Assert.Null(BundleContent.LoadScene(b, "Other", null));
        Assert.Single(_errors);
        var req = BundleContent.LoadSceneAsync(b, "city", null);
        EngineContext.Current.Loop.Step(0.01f);
        Assert.True(req.IsDone);
        Assert.Equal("City", req.Scene!.Name);
        Assert.NotNull(req.Scene.RootObjects.Single().Transform.Find("Child"));
    }

    [Fact]
    public void MeshFilesGiveMeshesWithBoundsAndMalformedOnesNameTheirField()
    {
        // The three colours use the three accepted forms: a hex string, three numbers and four
        // numbers from 0 to 1.
        const string json = """{"vertices":[[0,0,0],[2,0,0],[2,1,0]],"colors":["#FF0000FF",[0,1,0],[0,0,1,0.5]],"uv":[[0,0],[1,0],[1,1]],"triangles":[0,1,2]}""";
        var b = AssetBundle.LoadFromFile(Write("ui/tri.mesh", ("Tri.mesh", Encoding.UTF8.GetBytes(json))))!;
        var mesh = Assert.IsType<Mesh>(b.LoadAsset("Tri"));
        Assert.Equal(3, mesh.VertexCount);
        // The vertices run from (0, 0, 0) to (2, 1, 0), which gives the size (2, 1, 0).
        Assert.Equal(new System.Numerics.Vector3(2, 1, 0), mesh.Bounds.Size);
        // The alpha of 0.5 becomes 0.5 * 255 = 127.5, rounded up to 128.
        Assert.Equal(new Color32(0, 0, 255, 128), mesh.Colors32[2]);
        Assert.Equal(new[] { 0, 1, 2 }, mesh.Triangles);

        // Each bad file breaks one rule, and the message must hold the path of the field: a vertex
        // with two numbers, an index of 1 when there is one vertex, one colour for two vertices,
        // and an index count that is not a multiple of three.
        foreach (var (bad, where) in new[]
        {
            ("""{"vertices":[[0,0]],"triangles":[]}""", "$.vertices[0]"),
            ("""{"vertices":[[0,0,0]],"triangles":[0,0,1]}""", "$.triangles[2]"),
            ("""{"vertices":[[0,0,0],[1,0,0]],"colors":["#FFFFFF"],"triangles":[]}""", "$.colors"),
            ("""{"vertices":[[0,0,0]],"triangles":[0,0]}""", "$.triangles"),
        })
            Assert.Contains(where, Assert.Throws<InvalidDataException>(() => MeshFormat.Read(bad, "bad.mesh", "bad")).Message);
    }

    [Fact]
    public void FontAssetsNameTheirFontAndMaterialInOtherBundles()
    {
        // Three bytes are no real font; loading must pass them through unchanged, as the check on
        // SourceFont.Data shows.
        var font = Write("fonts/sans.ttf", ("sans.ttf", new byte[] { 1, 2, 3 }));
        var mat = Write("fonts/sans_title.mat", ("Sans_Title.mat", Encoding.UTF8.GetBytes("""{"shader":"TMP/Distance Field"}""")));
        var asset = Write("fonts/sans.fontasset", ("Sans.fontasset", Encoding.UTF8.GetBytes(
            """{"font":{"asset":"fonts/sans.ttf","name":"sans"},"material":{"asset":"fonts/sans_title.mat"}}""")));
        // Font and material are opened before the font asset, which refers to both by bundle key
        // and asset name.
        AssetBundle.LoadFromFile(font);
        AssetBundle.LoadFromFile(mat);
        var fa = Assert.IsType<FontAsset>(AssetBundle.LoadFromFile(asset)!.LoadAsset("Sans"));
        Assert.Equal("Sans", fa.Name);
        Assert.Equal(new byte[] { 1, 2, 3 }, fa.SourceFont!.Data);
        // The name comes from the file inside the bundle, "Sans_Title.mat", and keeps its
        // capitals, though the key and the reference are in lower case.
        Assert.Equal("Sans_Title", fa.Material!.Name);
        Assert.Contains(AssetDecoders.FontAssetEnding, AssetDecoders.ReferencingEndings);
    }
}
