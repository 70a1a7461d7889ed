/*
 * Builds script bundles with the real content builder and reads them back through the resource
 * manager, by file path and by Lua module name. The constructor fills the inner root before each
 * test, so a test only has to start the manager. Script text is taken out and its bundle released
 * within the same call, which is why tests end by checking that no record or open bundle remains.
 * The last test switches to plain script files on disk.
 */
using System.Text;
using BundleBuilder;
using VornGameFrame;

namespace Game.Tests.Resources;

[Collection("game")]
public sealed class LuaChunkSourceTests : IDisposable
{
    private readonly ResourceFixture _f = new();
    /// <summary>
    /// The text holds characters outside ASCII, so a scramble round trip that mishandles UTF-8
    /// would fail the comparisons.
    /// </summary>
    private const string Login = "local t = {}\n-- 登录流程 ✓\nreturn t\n";

    public LuaChunkSourceTests()
    {
        var content = Path.Combine(_f.Env.Root, "content");
        BundleBuilderTests.Put(content, "Encrypts/FrameWorks/Procedure/ProcedureLogin.txt", Login);
        BundleBuilderTests.Put(content, "Encrypts/frameworks/luamain.txt", BundleBuilderTests.Script);
        BundleBuilderTests.Put(content, "Encrypts/game/greet.txt", "local g = require('game.util')\nreturn { hi = g.word .. '世界' }\n");
        BundleBuilderTests.Put(content, "Encrypts/game/util.txt", "return { word = 'hello ' }\n");
        var r = new ContentBuilder(Program.ScrambleScript).Build(content, _f.Inner);
        Assert.True(r.Ok, string.Join("\n", r.Errors));
    }

    public void Dispose()
    {
        LuaManager.ResetForTests();
        _f.Dispose();
    }

    [Fact]
    public void LuaRequireReadsModulesFromTheBundles()
    {
        _f.Start();
        // A fresh environment is needed here: one left from earlier could answer require from
        // modules it has already loaded.
        LuaManager.ResetForTests();
        ResourceManager.InstallHooks();
        var r = LuaManager.Env.DoString("return require('game.greet').hi", "test");
        // greet itself requires game.util, so 'hello ' .. '世界' comes out only if the nested
        // require is served from the bundles too.
        Assert.Equal("hello 世界", Assert.Single(r!));
        Assert.Equal(Login, ScriptHost.Source!.LoadLuaScript("FrameWorks/Procedure/ProcedureLogin.txt", out var name));
        // The reported name drops both the folders and the extension.
        Assert.Equal("ProcedureLogin", name);
        Assert.Equal("", _f.Records());
    }

    [Fact]
    public void ScriptTextIsUnscrambledAndItsBundleReleasedAtOnce()
    {
        var rm = _f.Start();
        Assert.Equal(Login, rm.LoadLuaScript("FrameWorks/Procedure/ProcedureLogin.txt", out var name));
        Assert.Equal("ProcedureLogin", name);
        Assert.Equal("", _f.Records());
        Assert.Empty(_f.OpenBundles());

        IScriptSource source = rm;
        Assert.Equal(Login, source.LoadLuaScript("FrameWorks/Procedure/ProcedureLogin.txt", out _));
        // Through the interface a missing script is null, which differs from an empty script. The
        // failed direct calls in the tests below return an empty string instead.
        Assert.Null(source.LoadLuaScript("FrameWorks/None.txt", out var none));
        Assert.Equal("", none);
    }

    [Fact]
    public void ModuleLoaderMapsDotsToFoldersUnderEncrypts()
    {
        var rm = _f.Start();
        string module = "frameworks.luamain";
        // The dots become folders: "frameworks.luamain" is read from
        // encrypts/frameworks/luamain.txt, and the name passed by reference stays as it was.
        Assert.Equal(Encoding.UTF8.GetBytes(BundleBuilderTests.Script), rm.LuaAssetCustomLoader(ref module));
        Assert.Equal("frameworks.luamain", module);
        string missing = "frameworks.absent";
        Assert.Null(rm.LuaAssetCustomLoader(ref missing));
        Assert.Equal("", _f.Records());
        Assert.Empty(_f.OpenBundles());
    }

    [Fact]
    public void ScriptBundleWithoutTheNamedAssetIsStillReleased()
    {
        // a bundle at the script's key that holds another file name
        _f.Put(_f.Inner, "encrypts/frameworks/other.txt", ("renamed.txt", Encoding.ASCII.GetBytes(ScriptAssetCodec.ScrambleText("x"))));
        var rm = _f.Start();
        // The bundle opens but holds only renamed.txt, so the call fails after a reference was
        // taken. That path has to release it as well.
        Assert.Equal("", rm.LoadLuaScript("frameworks/other.txt", out var name));
        Assert.Equal("", name);
        string m = "frameworks.other";
        Assert.Null(rm.LuaAssetCustomLoader(ref m));
        Assert.Equal("", _f.Records());
        Assert.Empty(_f.OpenBundles());
    }

    [Fact]
    public void UnscrambleFailureIsReportedAsAFailedLoad()
    {
        _f.PutText(_f.Inner, "encrypts/bad.txt", "not base64 !!");
        var rm = _f.Start();
        Assert.Equal("", rm.LoadLuaScript("bad.txt", out var name));
        Assert.Equal("", name);
        // The failure must not escape as an exception; it becomes one error line that names the
        // bundle.
        Assert.Contains("encrypts/bad.txt", Assert.Single(_f.Errors()));
        Assert.Equal("", _f.Records());
    }

    [Fact]
    public void EditorHostReadsPlainScriptsWhenOnlyTheInnerRootHasAScriptsFolder()
    {
        var rm = _f.Start();
        // Leaves the inner root as the only one with a Scripts folder, the condition under which
        // the plain files are read.
        Directory.Delete(_f.Outer, true);
        Directory.CreateDirectory(Path.Combine(_f.Inner, "Scripts"));
        // This folder lies under the working directory and not under the fixture's root, so the
        // finally block has to remove it.
        string folder = Path.GetFullPath("Assets");
        BundleBuilderTests.Put(Path.Combine(folder, "Scripts"), "FrameWorks/Proc.lua", "return 'plain'");
        BundleBuilderTests.Put(Path.Combine(folder, "Scripts"), "game/mod.txt", "return 'mod'");
        try
        {
            rm.EditorHost = true;
            // The request says .txt but the file on disk is Proc.lua, so the lookup also accepts
            // the .lua extension.
            Assert.Equal("return 'plain'", rm.LoadLuaScript("FrameWorks/Proc.txt", out var name));
            Assert.Equal("Proc", name);
            string m = "game.mod";
            Assert.Equal("return 'mod'"u8.ToArray(), rm.LuaAssetCustomLoader(ref m));
            // A path that climbs out of the scripts folder is treated like a failed load.
            Assert.Equal("", rm.LoadLuaScript("../../escape.txt", out _));

            rm.EditorHost = false; // a player build reads the bundles
            Assert.Equal(Login, rm.LoadLuaScript("FrameWorks/Procedure/ProcedureLogin.txt", out _));
        }
        finally
        {
            Directory.Delete(folder, true);
        }
    }
}
