/*
 * Checks how require finds a module: package.preload first, then the built-in modules, then the
 * added loaders in the order they were added, then the StreamingAssets folder. A loader gets the
 * module name by reference and returns the chunk's bytes, or null to let the search go on. The
 * tests put the same module in several places, or in none, and look at which source answered, what
 * was logged and which error text came out.
 */
using System.Text;
using VornGameFrame;

namespace Game.Tests.Scripting;

public class ModuleSearchTests
{
    [Fact]
    public void RequireOrderIsPreloadThenBuiltinThenLoadersThenStreamingAssets()
    {
        using var f = new LuaFixture();
        // The random folder name keeps parallel or repeated runs from sharing files.
        var root = Path.Combine(Path.GetTempPath(), "lua-sa-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(root, "game"));
        try
        {
            File.WriteAllText(Path.Combine(root, "game", "mod.lua"), "return { from = 'streaming' }");
            // rapidjson also exists as a file and in the first loader, so the built-in module is
            // shown to win over both.
            File.WriteAllText(Path.Combine(root, "rapidjson.lua"), "return { from = 'streaming' }");
            f.Env.StreamingAssetsRoot = () => root;
            // Records each name the first loader is asked for. While it stays empty, an earlier
            // source must have answered.
            var asked = new List<string>();
            f.Env.AddLoader((ref string name) =>
            {
                asked.Add(name);
                return name is "game.bundle" or "rapidjson" ? Encoding.UTF8.GetBytes("return { from = 'loader', name = ... }") : null;
            });
            f.Env.AddLoader((ref string name) => name == "game.second" ? Encoding.UTF8.GetBytes("return 'second'") : null);

            Assert.Equal("preload", f.Eval("package.preload['game.bundle'] = function() return { from = 'preload' } end return require('game.bundle').from"));
            Assert.Empty(asked);
            Assert.Equal("function", f.Eval("return type(require('rapidjson').decode)")); // built-in wins over the loader
            Assert.Empty(asked);
            // Both entries have to be cleared: package.loaded would return the cached module and
            // package.preload would answer before the loaders.
            Assert.Equal("loader", f.Eval("package.loaded['game.bundle'] = nil package.preload['game.bundle'] = nil return require('game.bundle').from"));
            Assert.Equal("second", f.Eval("return require('game.second')"));
            // Both loaders return null for game.mod, so only the file is left, and using it logs
            // the warning checked next.
            Assert.Equal("streaming", f.Eval("return require('game.mod').from"));
            Assert.Equal(new[] { "load lua file from StreamingAssets is obsolete, filename:" + Path.Combine(root, "game", "mod.lua") }, f.Warnings);
            // The first loader is asked even for modules that the second loader or the folder
            // supplies in the end.
            Assert.Equal(new[] { "game.bundle", "game.second", "game.mod" }, asked.ToArray()[^3..]);
            Assert.Empty(f.Errors);
        }
        finally { Directory.Delete(root, true); }
    }

    [Fact]
    public void LoaderChunkIsNamedAfterTheReportedName()
    {
        using var f = new LuaFixture();
        f.Env.AddLoader((ref string name) =>
        {
            if (name != "a.b") return null;
            name = "a/b";
            return Encoding.UTF8.GetBytes("\uFEFFreturn debug.getinfo(1, 'S').source");
        });
        Assert.Equal("@a/b", f.Eval("return require('a.b')"));
    }

    [Fact]
    public void MissingModuleListsTheSourcesTried()
    {
        using var f = new LuaFixture();
        f.ExpectErrors();
        Assert.Null(f.Env.DoString("require('no.such')", "LuaMain"));
        var e = Assert.Single(f.Errors);
        // The one error text names the sources that were tried. The dots of the module name become
        // folders, hence no/such.lua.
        Assert.Contains("module 'no.such' not found", e);
        Assert.Contains("no built-in module 'no.such'", e);
        Assert.Contains("from the added loaders", e);
        Assert.Contains("no/such.lua", e);
    }

    public sealed class Thrower
    {
        public void Boom() => throw new InvalidOperationException("host");
    }

    /// <summary>
    /// Throws from a few frames down: Fail(3) calls itself until depth is 0, so the exception
    /// passes four frames before the loader catches it.
    /// </summary>
    private static void Fail(int depth)
    {
        if (depth == 0) throw new IOException("bundle damaged");
        Fail(depth - 1);
    }

    /// <summary>
    /// The script first catches a host exception with pcall, then calls a loader that throws and
    /// catches internally. The loader's own exception must not be taken for a failure of require.
    /// ExpectErrors is not called, so a stray report would also fail the test.
    /// </summary>
    [Fact]
    public void LoaderThatCatchesItsOwnExceptionsWorksAfterACaughtHostException()
    {
        using var f = new LuaFixture();
        f.Env.SetGlobal("host", new Thrower());
        f.Env.AddLoader((ref string name) =>
        {
            // Fail(3) throws on each call, so the module's bytes come from the catch block.
            try { Fail(3); }
            catch (IOException) { return name == "ok.mod" ? Encoding.UTF8.GetBytes("return 'loaded'") : null; }
            return null;
        });
        Assert.Equal("loaded", f.Eval("pcall(host.Boom, host) print('after') return require('ok.mod')"));
        Assert.Equal(new[] { "LUA: after" }, f.Debug);
    }

    [Fact]
    public void BrokenLoaderChunkIsALoadError()
    {
        using var f = new LuaFixture();
        f.ExpectErrors();
        // The table is never closed, so the module is found but cannot be compiled. The error must
        // say so instead of reporting a missing module.
        f.Env.AddLoader((ref string name) => Encoding.UTF8.GetBytes("return {"));
        Assert.Null(f.Env.DoString("require('bad')", "c"));
        Assert.Contains("error loading module 'bad'", Assert.Single(f.Errors));
    }

    /// <summary>
    /// Covers climbing out with .., an absolute path, and a backslash as separator. For a path that
    /// would leave the root, ResolveUnder returns null.
    /// </summary>
    [Theory]
    [InlineData("a/../../../etc/passwd")]
    [InlineData("/etc/passwd")]
    [InlineData("..\\x")]
    public void StreamingAssetsNeverLeavesItsFolder(string rel)
    {
        var root = Path.Combine(Path.GetTempPath(), "sa-root");
        Assert.Null(LuaSandbox.ResolveUnder(root, rel));
        // A normal relative path must still resolve, or a method that always returned null would
        // pass.
        Assert.NotNull(LuaSandbox.ResolveUnder(root, "a/b.lua"));
    }

    [Theory]
    [InlineData("pb")]
    [InlineData("lpeg")]
    [InlineData("ffi")]
    public void UnavailableModulesRaiseOneClearError(string name)
    {
        using var f = new LuaFixture();
        f.ExpectErrors();
        // The text is compared whole, so it may carry neither a chunk position in front nor a list
        // of searched places.
        Assert.Equal($"built-in module '{name}' is not available here", f.Eval($"local ok, e = pcall(require, '{name}') return e"));
        Assert.Null(f.Env.DoString($"require('{name}')", "c"));
        Assert.Equal($"built-in module '{name}' is not available here", Assert.Single(f.Errors));
    }

    [Fact]
    public void CsIsAModuleAndAGlobal()
    {
        using var f = new LuaFixture();
        Assert.Equal(true, f.Eval("return require('CS') == CS"));
        // Both names must give the same table, not two equal copies, because Lua compares tables
        // by identity.
        Assert.Equal(true, f.Eval("return require('socket') == require('socket.core')"));
    }
}
