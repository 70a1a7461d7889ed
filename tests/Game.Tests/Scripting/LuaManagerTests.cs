/*
 * Checks the shared LuaManager environment, the registry of host objects that scripts can reach,
 * and the rules for loading a script module. The manager and the singletons keep static state, so
 * the constructor and Dispose reset it around each test. Results are mostly read back from console
 * lines: Errors and DebugLines pick them out by their level tag. Tests that make a Lua chunk fail
 * call SwallowedErrors.Expect() first.
 */
using Game.Tests.Core;
using NLua;
using VornGameFrame;

namespace Game.Tests.Scripting;

/// <summary>
/// xUnit does not run classes of the same collection in parallel, which matters here because the
/// tests replace static managers and loggers.
/// </summary>
[Collection("game")]
public sealed class LuaManagerTests : IDisposable
{
    /// <summary>
    /// A field initializer runs before the constructor's body, so the test environment already
    /// exists when the singletons are reset.
    /// </summary>
    private readonly TestEnv _t = new();

    public LuaManagerTests()
    {
        LuaManager.ResetForTests();
        Singleton<LuaManager>.Destroy();
        Singleton<LuaCSObjectManager>.Destroy();
    }

    public void Dispose()
    {
        // The Lua state is dropped before the test environment it was used in is disposed.
        LuaManager.ResetForTests();
        _t.Dispose();
    }

    /// <summary>
    /// Keeps the lines that contain the tag and cuts each one after the tag's first occurrence, so
    /// the part before the message does not matter. The console is read again on each use, so the
    /// result covers what has been logged up to that moment.
    /// </summary>
    private string[] Lines(string tag) => _t.ConsoleTexts().Where(l => l.Contains(tag)).Select(l => l[(l.IndexOf(tag, StringComparison.Ordinal) + tag.Length)..]).ToArray();
    private string[] Errors => Lines(" [ERROR]:");
    private string[] DebugLines => Lines(" [DEBUG]:");

    [Fact]
    public void EnvIsCreatedOnceAndItsHookStaysWithTheFirstLogger()
    {
        SwallowedErrors.Expect();
        // The first access creates the environment while the first logger is still in place, and
        // that is the logger its error hook must keep using.
        var env = LuaManager.Env;
        Assert.Same(env, LuaManager.Env);
        var first = _t.LogPath;
        Singleton<LogManager>.Destroy();
        LogManager.GetInstance().SetLogLevel(LogManager.LogLevel.NotLog); // the new logger would swallow it
        // If the hook looked up the current logger for each error, this line would be dropped by
        // the NotLog level set above.
        env.DoString("error('still logged')", "c");
        Assert.Contains(Errors, e => e.Contains("still logged"));
    }

    [Fact]
    public void PrintWritesDebugLines()
    {
        LuaManager.Env.DoString("print('a', 1) print()", "c");
        Assert.Equal(new[] { "LUA: a\t1", "LUA: " }, DebugLines);
    }

    [Fact]
    public void InitLuaMainRunsTheShippedMainModuleOnce()
    {
        // Counts requests for the main module only, since the loader may also be asked for other
        // modules.
        var asked = 0;
        // the shipped modules, as the resource manager would hand them out
        LuaManager.CustomLoader = (ref string name) =>
        {
            if (name == "frameworks.luamain") asked++;
            var file = RepoPaths.Path("content/Encrypts/" + name.Replace('.', '/') + ".txt");
            return File.Exists(file) ? File.ReadAllBytes(file) : null;
        };
        var mgr = LuaManager.GetInstance();
        mgr.InitLuaMain();
        mgr.InitLuaMain();
        // The second InitLuaMain must not ask for the module again, and the single debug line
        // below shows that its body ran once too.
        Assert.Equal(1, asked);
        Assert.Empty(Errors);
        Assert.Equal(new[] { "LUA: luamain loaded" }, DebugLines);

        var env = LuaManager.Env;
        foreach (var g in new[] { "GameInit", "GameExit", "LuaMainTick", "GamePause", "GameResume", "LogError", "LogWarning" })
            Assert.IsType<LuaFunction>(env.GetGlobal(g));
        env.Call((LuaFunction)env.GetGlobal("GameInit")!);
        Assert.Contains("LUA: GameInit\t1", DebugLines);

        // the core's Lua-side log variants reach the module's functions
        ScriptHost.EnvProvider = () => LuaManager.Env;
        // The log call finds the Lua environment through EnvProvider, so the provider has to be
        // set first. The traceback after the text shows that the message went through Lua.
        LogManager.GetInstance().LogErrorWithLua("through lua");
        Assert.Contains(Errors, e => e.StartsWith("through lua\nstack traceback:", StringComparison.Ordinal));
    }

    [Fact]
    public void InitLuaMainWithoutTheModuleIsReportedByTheHookOnly()
    {
        SwallowedErrors.Expect();
        // No loader is set in this test, so the require fails. InitLuaMain must neither throw nor
        // add an error line of its own to the hook's.
        LuaManager.GetInstance().InitLuaMain();
        var e = Assert.Single(Errors);
        Assert.Contains("module 'frameworks.luamain' not found", e);
    }

    [Fact]
    public void RegistryKeepsTheLastObjectPerNameAndLogsMisses()
    {
        var reg = LuaCSObjectManager.GetInstance();
        var a = new object();
        var b = new object();
        reg.registerObject("GameFrame", a);
        // Registering a name again replaces the object without an error and writes the same debug
        // line as the first time.
        reg.registerObject("GameFrame", b);
        Assert.Same(b, reg.getEnter("GameFrame"));
        Assert.Equal(new[] { "已注册对象：GameFrame", "已注册对象：GameFrame" }, DebugLines);
        Assert.Null(reg.getEnter("Nope"));
        // A name registered with null is reported like an unknown name when it is looked up.
        reg.registerObject("Empty", null);
        Assert.Null(reg.getEnter("Empty"));
        Assert.Equal(new[] { "未注册对象：Nope", "未注册对象：Empty" }, Errors);
        Assert.Equal((false, 0, 1, 2, 3), (reg.IsEditor(), reg.BeginState(), reg.WaittingState(), reg.ProgressState(), reg.EndState()));
    }

    [Fact]
    public void ScriptsReachTheRegistryAndSingletonStaticsThroughCS()
    {
        var frame = new List<int> { 4 };
        LuaCSObjectManager.GetInstance().registerObject("GameFrame", frame);
        // The index [0] goes to the C# list, which counts from 0, and not to a Lua table. Both int
        // values come back as long: 4 from the list and 3 from EndState.
        var r = LuaManager.Env.DoString(@"
local reg = CS.LuaCSObjectManager.GetInstance()
assert(CS.LuaCSObjectManager.GetInstanceNotCreate() == reg)
return reg:getEnter('GameFrame')[0], reg:EndState()", "c");
        Assert.Equal(new object?[] { 4L, 3L }, r);
    }

    /// <summary>
    /// A null hookText marks a chunk that runs without error but returns no table. The text [string
    /// "Mod"] shows that the chunk is named after the file, without folder and extension.
    /// </summary>
    [Theory]
    [InlineData("return 1 +", "[string \"Mod\"]:1:")]
    [InlineData("return 42", null)]
    [InlineData("return nil", null)]
    [InlineData("local x = 1", null)]
    [InlineData("error('at run time')", "at run time")]
    public void LoadRuleReportsChunksThatYieldNoTable(string text, string? hookText)
    {
        SwallowedErrors.Expect();
        var src = new MemoryScriptSource().AddScript("Game/Mod.txt", text);
        var res = ScriptModule.Load(LuaManager.Env, src, "Game/Mod.txt");
        Assert.Equal(ScriptLoadOutcome.NoTable, res.Outcome);
        Assert.Null(res.Module);
        // "return 42" gives only the loader's own line. "return 1 +" gives two: the hook's text
        // first, then the loader's line, which is why the checks look at the first and last
        // entries.
        var expected = hookText is null ? 1 : 2;
        Assert.Equal(expected, Errors.Length);
        if (hookText is not null) Assert.Contains(hookText, Errors[0]);
        Assert.Equal("加载脚本返回类型不正确：Game/Mod.txt", Errors[^1]);
    }

    [Fact]
    public void LoadRuleNamesAMissingOrEmptyChunkAndCanUseTheChunkName()
    {
        // An empty text counts as Missing, the same as a file that is not there, and not as a
        // chunk without a table.
        var src = new MemoryScriptSource().AddScript("Game/Empty.txt", "").AddScript("Game/Num.txt", "return 1")
            .AddScript("Game/Ok.txt", "return { Update = function() end }");
        Assert.Equal(ScriptLoadOutcome.Missing, ScriptModule.Load(LuaManager.Env, src, "Game/None.txt").Outcome);
        Assert.Equal(ScriptLoadOutcome.Missing, ScriptModule.Load(LuaManager.Env, src, "Game/Empty.txt").Outcome);
        // With chunkNameInMessage the error names the chunk, Num, instead of the path
        // Game/Num.txt.
        ScriptModule.Load(LuaManager.Env, src, "Game/Num.txt", chunkNameInMessage: true);
        Assert.Equal(new[] { "加载脚本文件失败：Game/None.txt", "加载脚本文件失败：Game/Empty.txt", "加载脚本返回类型不正确：Num" }, Errors);

        var ok = ScriptModule.Load(LuaManager.Env, src, "Game/Ok.txt");
        Assert.Equal(ScriptLoadOutcome.Ok, ok.Outcome);
        Assert.NotNull(ScriptModule.Hook(LuaManager.Env, ok.Module!, "Update"));
        // A function the module does not define gives null, and the test expects no error line for
        // it.
        Assert.Null(ScriptModule.Hook(LuaManager.Env, ok.Module!, "Start"));
    }

    [Fact]
    public void ImplementsTheCoreScriptHostSeam()
    {
        SwallowedErrors.Expect();
        IScriptHost host = LuaManager.Env;
        host.DoChunk("g = { f = function(x) return x * 2 end }", "c");
        var g = host.GetGlobal("g")!;
        Assert.True(host.IsTable(g));
        Assert.Equal(new object?[] { 6L }, host.Call(host.GetField(g, "f")!, 3));
        // "x" * 2 raises an error in Lua. Through IScriptHost a failed call gives an empty list,
        // where LuaEnv.CallResults gives null.
        Assert.Empty(host.Call(host.GetField(g, "f")!, "x"));
        host.RegisterObject("X", 1);
        // The object registered through the host interface lands in the same registry that scripts
        // and getEnter use.
        Assert.Equal(1, LuaCSObjectManager.GetInstance().getEnter("X"));
    }
}
