/*
 * Checks the GameUtils helpers that need little or no scene: script and DES decoding, random
 * numbers, colour and escape texts, file names, frame rate and touch input. Most tests compare a
 * static call with a known result. Those that need files, logging, engine objects or input open
 * their own TestEnv and dispose it at the end. Static state that outlives a test, such as the DES
 * settings and the current seed, is put back in a finally block.
 */
using System.Numerics;
using System.Security.Cryptography;
using System.Text;
using Engine;
using VornGameFrame;

namespace Game.Tests.Core;

[Collection("game")]
public class GameUtilsTests
{
    [Fact]
    public void Script_assets_round_trip_any_text()
    {
        foreach (var script in new[] { "", "return {}", "local 名字 = 'Привет, мир' -- 한국어 日本語 🌟\r\n\tprint(名字)" })
        {
            var asset = ScriptAssetCodec.ScrambleText(script);
            // The asset is base64 text. DecryptText1 takes it as a string, DecryptBytes1 takes the
            // same characters as ASCII bytes and returns the script's UTF-8 bytes, so both paths
            // are checked against one source.
            Assert.Equal(script, GameUtils.DecryptText1(asset));
            Assert.Equal(Encoding.UTF8.GetBytes(script), GameUtils.DecryptBytes1(Encoding.ASCII.GetBytes(asset)));
        }
    }

    [Fact]
    public void Script_assets_shift_every_byte_value_with_wrap()
    {
        var all = Enumerable.Range(0, 256).Select(i => (byte)i).ToArray();
        var asset = ScriptAssetCodec.ScrambleBytes(all);
        var stored = Convert.FromBase64String(asset);
        // The codec adds the offset to each byte modulo 256: byte 0 is stored as the offset
        // itself, and byte 255 wraps to the offset minus 1. Decoding must wrap the same way in
        // reverse.
        Assert.Equal((byte)ScriptAssetCodec.Offset, stored[0]);
        Assert.Equal((byte)(ScriptAssetCodec.Offset - 1), stored[255]);
        Assert.Equal(all, GameUtils.DecryptBytes1(Encoding.ASCII.GetBytes(asset)));
    }

    [Fact]
    public void Script_assets_skip_white_space_and_reject_bad_base64()
    {
        var asset = ScriptAssetCodec.ScrambleText("print('hello world')");
        // Breaks the base64 into lines of 8 characters, as a text file might hold it. White space
        // is skipped, but a star or a byte outside ASCII must raise a FormatException and not be
        // dropped.
        var wrapped = string.Join("\r\n", asset.Chunk(8).Select(c => new string(c))) + "\n";
        Assert.Equal("print('hello world')", GameUtils.DecryptText1(" " + wrapped));
        Assert.Throws<FormatException>(() => GameUtils.DecryptText1("not*base64"));
        Assert.Throws<FormatException>(() => GameUtils.DecryptBytes1(Encoding.UTF8.GetBytes("é" + asset)));
    }

    [Fact]
    public void DES_functions_use_the_configured_key_and_refuse_without_one()
    {
        // The log level must let error lines through, because a refusal shows up only as a null
        // result and one logged line.
        using var env = new TestEnv(LogManager.LogLevel.Error);
        var key = "k3y-8chr";
        var iv = new byte[] { 1, 2, 3, 4, 5, 6, 7, 8 };
        using var des = DES.Create();
        des.Key = Encoding.UTF8.GetBytes(key);
        // The cipher is made with CBC and PKCS7 padding, which the helpers have to match, and is
        // passed on as base64.
        var cipher = Convert.ToBase64String(des.EncryptCbc(Encoding.UTF8.GetBytes("秘密 text"), iv, PaddingMode.PKCS7));
        try
        {
            GameUtils.DesKey = null;
            GameUtils.DesIV = iv;
            Assert.Null(GameUtils.DecryptText(cipher));
            Assert.Single(env.LogLines(), l => l.EndsWith("DES decryption needs the setting \"DesKey\" (8 characters), which is not set; no key is built in"));
            // A key that is set but not 8 characters long is reported as missing. With the IV
            // absent too, the message must name both settings.
            GameUtils.DesKey = "short";
            GameUtils.DesIV = null;
            Assert.Null(GameUtils.DecryptBytes(Encoding.UTF8.GetBytes(cipher)));
            Assert.Single(env.LogLines(), l => l.EndsWith("needs the settings \"DesKey\" (8 characters) and \"DesIV\" (8 bytes), which are not set; no key is built in"));

            GameUtils.DesKey = key;
            GameUtils.DesIV = iv;
            Assert.Equal("秘密 text", GameUtils.DecryptText(cipher));
            Assert.Equal(Encoding.UTF8.GetBytes("秘密 text"), GameUtils.DecryptBytes(Encoding.UTF8.GetBytes(cipher)));
        }
        finally { GameUtils.DesKey = null; GameUtils.DesIV = null; }
    }

    [Fact]
    public void GetRandom_covers_both_ends_and_stays_in_range_for_large_values()
    {
        // A fixed seed makes the draws repeatable, so the checks for complete sets below cannot
        // fail by chance from run to run.
        GlobalRandom.InitState(1);
        Assert.All(Enumerable.Range(0, 50), _ => Assert.Equal(3, GameUtils.GetRandom(3, 3)));
        // Both bounds are included, so 1 to 6 must give all six values. With 600 draws, a value
        // that can come up is all but certain to appear.
        var dice = Enumerable.Range(0, 600).Select(_ => GameUtils.GetRandom(1, 6)).ToHashSet();
        Assert.Equal(new HashSet<int> { 1, 2, 3, 4, 5, 6 }, dice);

        // past float precision a float draw skips odd values and can return max + 1
        const int big = 1 << 24;
        // From 16777216 upwards a float can hold only every second integer, so big + 1 and big + 3
        // appear only if the draw is made in integers.
        var seen = Enumerable.Range(0, 400).Select(_ => GameUtils.GetRandom(big, big + 3)).ToHashSet();
        Assert.Equal(new HashSet<int> { big, big + 1, big + 2, big + 3 }, seen);
        // With the maximum at the top of int, an exclusive bound of max + 1 would overflow, so the
        // range has to be worked out in a wider type.
        var top = Enumerable.Range(0, 400).Select(_ => GameUtils.GetRandom(int.MaxValue - 1, int.MaxValue)).ToHashSet();
        Assert.Equal(new HashSet<int> { int.MaxValue - 1, int.MaxValue }, top);
        Assert.InRange(GameUtils.GetRandom(int.MinValue, int.MaxValue), int.MinValue, int.MaxValue);
    }

    [Fact]
    public void RandomAgain_replays_the_last_seed()
    {
        var saved = GameUtils.curSeed;
        try
        {
            // RandomAgain must seed the generator from curSeed: the ten draws after it equal those
            // after a direct InitState with the same number.
            GameUtils.curSeed = 10086;
            GameUtils.RandomAgain();
            var first = Enumerable.Range(0, 10).Select(_ => GameUtils.GetRandom(0, 1000)).ToArray();
            GlobalRandom.InitState(10086);
            Assert.Equal(first, Enumerable.Range(0, 10).Select(_ => GameUtils.GetRandom(0, 1000)).ToArray());

            // CreateRandomSeed both picks a seed from 0 to 999 and applies it. That is why draws
            // taken right after it can be replayed by RandomAgain.
            GameUtils.CreateRandomSeed();
            Assert.InRange(GameUtils.curSeed, 0, 999);
            var seeded = Enumerable.Range(0, 10).Select(_ => GlobalRandom.value).ToArray();
            GameUtils.RandomAgain();
            Assert.Equal(seeded, Enumerable.Range(0, 10).Select(_ => GlobalRandom.value).ToArray());
        }
        finally { GameUtils.curSeed = saved; }
    }

    [Fact]
    public void Colour_texts()
    {
        // The text is red, green, blue, alpha, two hex digits each. Alpha 0.25 gives 63.75, which
        // rounds to 64 or 40 in hex, and channels outside 0 to 1 are clamped, so -1 becomes 00 and
        // 2 becomes FF.
        Assert.Equal("#FFFFFFFF", GameUtils.ColorToString(Color.White));
        Assert.Equal("#FF000040", GameUtils.ColorToString(new Color(1, 0, 0, 0.25f)));
        Assert.Equal("#00FF0000", GameUtils.ColorToString(new Color(-1, 2, 0, 0)));
        // 0.5 * 255 = 127.5 rounds to the even 128
        Assert.Equal("#80808080", GameUtils.ColorToString(new Color(0.5f, 0.5f, 0.5f, 0.5f)));

        // Short forms double each digit, so #ff0 means FFFF00, and without an alpha part the
        // colour is opaque. Names work too.
        Assert.Equal(new Color(1, 0, 0, 128 / 255f), GameUtils.GetColor("#FF000080"));
        Assert.Equal(new Color(1, 1, 0, 1), GameUtils.GetColor("#ff0"));
        Assert.Equal(new Color(0, 0, 1, 0), GameUtils.GetColor("#00F0"));
        Assert.Equal(new Color(0, 0, 1, 1), GameUtils.GetColor("blue"));
        // Text that cannot be read gives Color.Clear and no exception, so a caller cannot tell a
        // bad text from a transparent black one. Hex digits need the leading hash.
        foreach (var bad in new[] { "", "#12345", "#GG0000", "nocolour", "FF0000" })
            Assert.Equal(Color.Clear, GameUtils.GetColor(bad));
    }

    /// <summary>
    /// The rows hold verbatim strings, so the backslashes reach the method as text. Beyond the
    /// usual escapes, \101 is octal 65 and gives A, \cA gives control character 1, and an unknown
    /// escape such as \q just loses its backslash. Null gives an empty string.
    /// </summary>
    [Theory]
    [InlineData(null, "")]
    [InlineData("", "")]
    [InlineData(@"a\nb", "a\nb")]
    [InlineData(@"tab\there", "tab\there")]
    [InlineData(@"\u0041\x42", "AB")]
    [InlineData(@"\<b\>", "<b>")]
    [InlineData(@"a\qb\\", "aqb\\")]
    [InlineData(@"\101\0", "A\0")]
    [InlineData(@"\cA", "\u0001")]
    public void String2RichText_unescapes(string? text, string expected) => Assert.Equal(expected, GameUtils.String2RichText(text));

    /// <summary>
    /// An escape that starts but cannot be completed raises: a lone backslash at the end, digits
    /// that are not hex, and \x with one digit where two are needed.
    /// </summary>
    [Theory]
    [InlineData(@"end\")]
    [InlineData(@"\uZZZZ")]
    [InlineData(@"\x4")]
    public void String2RichText_raises_on_a_malformed_escape(string text) =>
        Assert.ThrowsAny<ArgumentException>(() => GameUtils.String2RichText(text));

    /// <summary>
    /// Only the last dot counts as the extension, and only within the file name: c.tar.gz keeps
    /// c.tar, and the dot in the folder a.b is ignored. A path ending in a slash has an empty name.
    /// </summary>
    [Theory]
    [InlineData("Sounds/bgm/Theme.mp3", "Theme.mp3", "Theme")]
    [InlineData("a.b/c.tar.gz", "c.tar.gz", "c.tar")]
    [InlineData("noext", "noext", "noext")]
    [InlineData("dir/", "", "")]
    public void File_names(string path, string name, string bare)
    {
        Assert.Equal(name, GameUtils.GetFileName(path));
        Assert.Equal(bare, GameUtils.GetFileNameWithoutExtension(path));
    }

    [Fact]
    public void CheckFileExist_lower_cases_and_looks_outer_then_inner()
    {
        using var env = new TestEnv();
        var outer = Common.GetAssetsOutterPath(true, false);
        var inner = Common.GetAssetsInnerPath(true, false);
        Directory.CreateDirectory(Path.Combine(outer, "ui"));
        Directory.CreateDirectory(Path.Combine(inner, "lua"));
        // The files are stored in lower case, one under each root, while the queries use mixed
        // case. On a case-sensitive file system they are found only because the helper lowers the
        // path first.
        File.WriteAllText(Path.Combine(outer, "ui", "main.prefab"), "x");
        File.WriteAllText(Path.Combine(inner, "lua", "boot.txt"), "x");

        Assert.True(GameUtils.CheckFileExist("UI/Main.prefab"));
        Assert.True(GameUtils.CheckFileExist("Lua/BOOT.txt"));
        Assert.False(GameUtils.CheckFileExist("ui/other.prefab"));
    }

    [Fact]
    public void IsNull_knows_destroyed_engine_objects()
    {
        using var env = new TestEnv();
        var go = new GameObject("x");
        Assert.True(GameUtils.IsNull(null));
        Assert.False(GameUtils.IsNull(go));
        EngineObject.DestroyImmediate(go);
        // The C# reference is still set, but the engine object behind it is destroyed, and that
        // must count as null. A value that is not an engine object raises instead of answering
        // false.
        Assert.True(GameUtils.IsNull(go));
        Assert.Throws<InvalidCastException>(() => GameUtils.IsNull("not an engine object"));
    }

    [Fact]
    public void SetHighFrameMode_sets_vsync_and_cap()
    {
        using var env = new TestEnv();
        GameUtils.SetHighFrameMode(true);
        // High mode turns vertical sync on with a target of 60 frames; normal mode turns it off
        // and aims for 30.
        Assert.Equal((1, 60), (env.Ctx.Screen.VSyncCount, env.Ctx.Screen.TargetFrameRate));
        GameUtils.SetHighFrameMode(false);
        Assert.Equal((0, 30), (env.Ctx.Screen.VSyncCount, env.Ctx.Screen.TargetFrameRate));
    }

    [Fact]
    public void Touch_queries_prefer_the_held_mouse_then_the_first_touch()
    {
        using var env = new TestEnv();
        var input = env.Ctx.Input;
        input.InjectedTouches = new List<Touch>();
        input.MousePosition = new Vector2(30, 40);
        input.Commit();
        // The mouse has a position but no button is held and the touch list is empty, so there is
        // no touch and the position is zero, not (30, 40).
        Assert.False(GameUtils.HasTouchDown());
        Assert.Equal(Vector3.Zero, GameUtils.GetTouchPos());

        input.InjectedTouches = new List<Touch> { new() { Position = new Vector2(5, 6) }, new() { Position = new Vector2(7, 8) } };
        // Changes to the input are committed before they are queried, so a step that leaves this
        // out would test the previous state.
        input.Commit();
        Assert.True(GameUtils.HasTouchDown());
        Assert.True(GameUtils.HasMultipleTouchDown());
        Assert.Equal(new Vector3(5, 6, 0), GameUtils.GetTouchPos());

        // The two touches are still injected here, so the result (30, 40) shows that a held left
        // button wins over them.
        input.SetMouseButton(0, true);
        input.Commit();
        Assert.Equal(new Vector3(30, 40, 0), GameUtils.GetTouchPos());
    }
}
