/*
 * Checks how far a Lua chunk can reach into a host object and the standard libraries. Each test
 * builds its own LuaFixture, puts a Host into the globals where the chunk needs one, and runs text
 * through DoString or Eval. A refused chunk shows as a null result plus an entry in the fixture's
 * Errors, while an open member hands its value back.
 */
namespace Game.Tests.Scripting;

public class SandboxTests
{
    public sealed class Host
    {
        public Action Callback = () => { };
        public Type HostType = typeof(Host);
        public int Value = 3;
        public object Self => this;
        public void Boom() => throw new InvalidOperationException("x");
    }

    /// <summary>
    /// The rows with pcall catch the exception from Boom themselves, so the error that is counted
    /// has to come from the expression after it, which reaches into the caught value. "return
    /// host.GetType" shows that naming the member is enough to fail, without a call.
    /// </summary>
    [Theory]
    [InlineData("return host:GetType()")]
    [InlineData("return host.GetType")]
    [InlineData("return host.Self:GetType()")]
    [InlineData("return host.HostType.Assembly")]
    [InlineData("return host.HostType:GetMethods()")]
    [InlineData("return tostring(host.Callback.Method)")]
    [InlineData("return host.Callback:GetMethodInfo()")]
    [InlineData("local ok, e = pcall(host.Boom, host) return e.TargetSite.DeclaringType")]
    [InlineData("local ok, e = pcall(host.Boom, host) return e:GetType()")]
    [InlineData("return CS.Engine.GameObject.GetType")]
    [InlineData("return CS.LuaManager:GetType()")]
    [InlineData("return luanet.import_type('System.IO.File')")]
    [InlineData("return import('System.IO')")]
    [InlineData("return load_assembly('System')")]
    [InlineData("return CS.System.IO.File.Delete")]
    [InlineData("return CS.System.Type.GetType('System.IO.File')")]
    [InlineData("return os.execute('echo hi')")]
    [InlineData("return io.popen('ls')")]
    [InlineData("return package.loadlib('libc.so.6', 'system')")]
    [InlineData("return require('os.nothing.here')")]
    [InlineData("return debug.getregistry()")]
    [InlineData("return debug.getupvalue(print, 1)")]
    [InlineData("return getmetatable(host).__index")]
    public void ForbiddenReachFails(string chunk)
    {
        using var f = new LuaFixture();
        f.ExpectErrors();
        f.Env.SetGlobal("host", new Host());
        // Null together with one logged error shows that the chunk failed, and did not merely
        // return nothing.
        Assert.Null(f.Env.DoString(chunk, "c"));
        Assert.Single(f.Errors);
    }

    [Fact]
    public void OrdinaryMembersStillWork()
    {
        using var f = new LuaFixture();
        f.ExpectErrors();
        var host = new Host();
        f.Env.SetGlobal("host", host);
        // The int field comes back as a Lua integer, which is a long on this side, hence 3L.
        Assert.Equal(3L, f.Eval("return host.Value"));
        Assert.Equal(3L, f.Eval("return host.Self.Value"));
        f.Eval("host.Value = 9 host.Callback()");
        Assert.Equal(9, host.Value);
        // If the chunk did return something, the search runs over an empty string and fails,
        // instead of indexing an Errors list that has no entry.
        Assert.Contains("is not accessible", f.Env.DoString("return host:GetType()", "c") is null ? f.Errors[0] : "");
    }

    [Fact]
    public void CSearchersAreGone()
    {
        using var f = new LuaFixture();
        Assert.Equal("", f.Eval("return package.cpath"));
        Assert.Equal(5L, f.Eval("return #package.searchers"));
    }
}
