/*
 * Builds small content trees in a temporary folder with ContentBuilder and checks the bundles, the
 * manifest, what a second build rewrites, and the error reports. Fixture writes a valid tree in
 * which a prefab uses a material and the material uses a picture, with a script beside them. Tests
 * build that tree as it is or use Put to change, extend or break it. Each test gets its own root
 * folder, but the engine's state and loaded bundles belong to the process, so they are cleared
 * around each test.
 */
using System.Text;
using BundleBuilder;
using Engine;
using VornGameFrame;

namespace Game.Tests.Resources;

/// <summary>
/// xUnit runs the tests of one collection one after another, so those that share the engine's
/// static state do not overlap.
/// </summary>
[Collection("game")]
public sealed class BundleBuilderTests : IDisposable
{
    private readonly string _root = Path.Combine(Path.GetTempPath(), "builder-tests-" + Guid.NewGuid().ToString("N"));
    private string Content => Path.Combine(_root, "content");
    private string Out => Path.Combine(_root, "out");
    private readonly ContentBuilder _builder = new(Program.ScrambleScript);

    public BundleBuilderTests() { EngineContext.Reset(); }

    public void Dispose()
    {
        // Loaded bundles outlive the test instance, so they are unloaded here or a later test
        // could meet them.
        AssetBundle.UnloadAllAssetBundles(true);
        // Delete throws when the folder does not exist, so each test has to write at least one
        // file under the root.
        Directory.Delete(_root, true);
    }

    internal static void Put(string dir, string rel, string text) => Put(dir, rel, Encoding.UTF8.GetBytes(text));

    internal static void Put(string dir, string rel, byte[] data)
    {
        var p = Path.Combine(dir, rel);
        Directory.CreateDirectory(Path.GetDirectoryName(p)!);
        File.WriteAllBytes(p, data);
    }

    /// <summary>
    /// The characters beyond ASCII take several bytes in UTF-8, so the round trip through
    /// scrambling is checked for more than plain letters.
    /// </summary>
    internal const string Script = "-- 主模块\nreturn { name = \"luamain\", ü = 'ÿ\\0' }\n";

    /// <summary>A template using a material using a picture, plus a script.</summary>
    internal static void Fixture(string dir)
    {
        Put(dir, "Prefabs/UI/Panel.prefab", """{"name":"Panel","components":[{"type":"Image","fields":{"material":{"asset":"Materials/Gray.mat","name":"Gray"}}}]}""");
        Put(dir, "Materials/Gray.mat", """{"shader":"UI/Gray","textures":{"_MainTex":{"asset":"UI/Icon.png","name":"Icon"}}}""");
        Put(dir, "UI/Icon.png", PngBytes(2, 2));
        Put(dir, "Encrypts/frameworks/luamain.txt", Script);
    }

    internal static byte[] PngBytes(int w, int h)
    {
        using var ms = new MemoryStream();
        // Four bytes per pixel, left at zero; the tests need a valid picture of known size, not
        // its content.
        new StbImageWriteSharp.ImageWriter().WritePng(new byte[w * h * 4], w, h, StbImageWriteSharp.ColorComponents.RedGreenBlueAlpha, ms);
        return ms.ToArray();
    }

    [Fact]
    public void BuildsOneBundlePerAssetWithDependencyClosureAndScrambledScripts()
    {
        Fixture(Content);
        var r = _builder.Build(Content, Out);
        Assert.True(r.Ok, string.Join("\n", r.Errors));

        // A key is the asset's path in lower case and also its file name in the output. The
        // "resources" bundle holds the manifest.
        foreach (var key in new[] { "prefabs/ui/panel.prefab", "materials/gray.mat", "ui/icon.png", "encrypts/frameworks/luamain.txt", "resources" })
            Assert.True(File.Exists(Path.Combine(Out, key)), key);

        var mb = AssetBundle.LoadFromFile(Path.Combine(Out, "resources"))!;
        var m = mb.LoadAsset<AssetBundleManifest>("AssetBundleManifest")!;
        // The full list puts the deepest dependency first, the picture before the material that
        // needs it, and the comparison checks that order. The direct list stops at the material.
        Assert.Equal(new[] { "ui/icon.png", "materials/gray.mat" }, m.GetAllDependencies("prefabs/ui/panel.prefab"));
        Assert.Equal(new[] { "materials/gray.mat" }, m.GetDirectDependencies("prefabs/ui/panel.prefab"));
        Assert.Empty(m.GetAllDependencies("ui/icon.png"));

        var sb = AssetBundle.LoadFromFile(Path.Combine(Out, "encrypts/frameworks/luamain.txt"))!;
        var asset = sb.LoadAsset<TextAsset>("luamain.txt")!;
        // The stored text must not show the script's own words, and both the text and the byte
        // form must decrypt to the source.
        Assert.DoesNotContain("luamain", asset.Text);
        Assert.Equal(Script, GameUtils.DecryptText1(asset.Text));
        Assert.Equal(Encoding.UTF8.GetBytes(Script), GameUtils.DecryptBytes1(asset.Bytes));
    }

    [Fact]
    public void RebuildsOnlyWhatChanged()
    {
        Fixture(Content);
        Assert.True(_builder.Build(Content, Out).Ok);

        var again = _builder.Build(Content, Out);
        Assert.Empty(again.Written);
        // The four are the prefab, the material, the picture and the script; the manifest is not
        // counted.
        Assert.Equal(4, again.Unchanged);

        Put(Content, "Materials/Gray.mat", """{"shader":"UI/Other","textures":{}}""");
        File.Delete(Path.Combine(Content, "Encrypts/frameworks/luamain.txt"));
        var changed = _builder.Build(Content, Out);
        // The material's new text drops its texture, so the manifest changes with it. The prefab
        // that uses the material is not rewritten, because its own content is the same.
        Assert.Equal(new[] { "materials/gray.mat", "resources" }, changed.Written.Order());
        Assert.Equal(new[] { "encrypts/frameworks/luamain.txt" }, changed.Removed);
        Assert.False(File.Exists(Path.Combine(Out, "encrypts/frameworks/luamain.txt")));
    }

    /// <summary>
    /// Each row is laid over the fixture tree and must cause exactly one error. Rows may rely on
    /// what is there: the 2 by 2 picture makes a 9 by 9 sprite fall outside, and
    /// "materials/GRAY.MAT" gives the same lower-case key as the fixture's material. A fault in a
    /// .sprites.json file is reported against its picture.
    /// </summary>
    public static TheoryData<string, string, string, string> BrokenTrees() => new()
    {
        // file to write, its text, the file the error must name, words the error must contain
        { "Prefabs/A.prefab", """{"c":[{"ref":{"asset":"Missing/Thing.png"}}]}""", "Prefabs/A.prefab", "missing reference 'Missing/Thing.png' at $.c[0].ref" },
        // positions count from 1, as editors show them
        { "Scenes/City.scene", "{\"objects\": [\n }", "Scenes/City.scene", "bad JSON (line 2, byte 2): '}' is an invalid start of a value." },
        { "UI/Icon.png.sprites.json", "{\"sprites\": x}", "UI/Icon.png", "bad JSON (line 1, byte 13): " },
        { "materials/GRAY.MAT", "{}", "materials/GRAY.MAT", "duplicate key 'materials/gray.mat'" },
        { "UI/Icon.png.sprites.json", """{"sprites":[{"name":"_01","rect":[0,0,9,9]}]}""", "UI/Icon.png", "outside" },
        { "resources", "x", "resources", "manifest" },
        { "Anim/Walk.anim", """{"curves":[{"property":"localPosition.q","keys":[[0,0]]}]}""", "Anim/Walk.anim", "at $.curves[0].property: 'localPosition.q' is not an animatable property" },
        { "Anim/Form.controller", """{"layers":[{"states":[{"name":"A","clip":{"asset":"UI/Icon.png","name":"Icon"}}]}]}""", "Anim/Form.controller", "at $.layers[0].states[0].clip: 'UI/Icon.png' has no clip 'Icon'" },
        { "Anim/Form.controller", """{"layers":[{"states":[{"name":"A"}],"transitions":[{"to":"B","exitTime":1}]}]}""", "Anim/Form.controller", "at $.layers[0].transitions[0].to: no state 'B'" },
        { "Sounds/Click.wav", "RIFF....WAVEfmt ", "Sounds/Click.wav", "sound 'Sounds/Click.wav'" },
        { "Sounds/Main.mixer", """{"master": {"name": "Master", "children": [{"name": "Music", "volume": "loud"}]}}""", "Sounds/Main.mixer", "$.master.children[0].volume: not a number" },
        { "UI/Icon.png.sprites.json", """{"sprites":[{"name":"_01","rect":[0,0,"w",1]}]}""", "UI/Icon.png", "sprites of 'UI/Icon.png': at $.sprites[0].rect[2]: '\"w\"' is not a finite number" },
        { "Characters/Bad.skeleton", """{"bones":[{"name":"root"},{"name":"arm"}]}""", "Characters/Bad.skeleton", "at $.bones[1]: bone 'arm' needs a parent" },
        { "Characters/Bad.skeleton", Skeleton("nope"), "Characters/Bad.skeleton", "at $.skins[0].attachments.s.a.sprite: atlas 'UI/Icon.png' has no sprite 'nope'" },
    };

    /// <summary>A one-bone skeleton whose one attachment is cut from the fixture's picture.</summary>
    private static string Skeleton(string sprite) =>
        """{"atlas":{"asset":"UI/Icon.png","name":"Icon"},"bones":[{"name":"root"}],"slots":[{"name":"s","bone":"root","attachment":"a"}],"skins":[{"name":"default","attachments":{"s":{"a":{"sprite":"SPRITE"}}}}]}""".Replace("SPRITE", sprite);

    [Fact]
    public void ASkeletonDependsOnItsAtlasPicture()
    {
        Fixture(Content);
        // The fixture has no .sprites.json for the picture, yet the sprite name "Icon" must be
        // accepted, which is the picture's own name.
        Put(Content, "Characters/Good.skeleton", Skeleton("Icon"));
        var r = _builder.Build(Content, Out);
        Assert.True(r.Ok, string.Join("\n", r.Errors));
        var m = AssetBundle.LoadFromFile(Path.Combine(Out, "resources"))!.LoadAsset<AssetBundleManifest>("AssetBundleManifest")!;
        Assert.Equal(new[] { "ui/icon.png" }, m.GetAllDependencies("characters/good.skeleton"));
    }

    [Theory]
    [MemberData(nameof(BrokenTrees))]
    public void ErrorsNameTheFileAndProblemAndWriteNothing(string rel, string text, string named, string problem)
    {
        Fixture(Content);
        Put(Content, rel, text);
        var r = _builder.Build(Content, Out);
        var e = Assert.Single(r.Errors);
        // Separators are made the same on both sides, so the check does not depend on the
        // platform.
        Assert.EndsWith(named.Replace('/', Path.DirectorySeparatorChar), e.File.Replace('/', Path.DirectorySeparatorChar), StringComparison.Ordinal);
        Assert.Contains(problem, e.Message);
        // One error stops all output: not even the output folder may be created.
        Assert.False(Directory.Exists(Out));
        Assert.Contains(" : error BB001: ", e.ToString());
    }

    [Fact]
    public void CommandLineFailsOnErrors()
    {
        Put(Content, "a.prefab", """{"x":{"asset":"nope.png"}}""");
        var err = new StringWriter();
        var old = Console.Error;
        // Console.Error is shared by the process, so the old writer is put back in the finally
        // block even when the assertion fails.
        Console.SetError(err);
        try { Assert.Equal(1, Program.Main(new[] { Content, Out })); }
        finally { Console.SetError(old); }
        Assert.Contains("a.prefab : error BB001: missing reference 'nope.png'", err.ToString());
    }
}
