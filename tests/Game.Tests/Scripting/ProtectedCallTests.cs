/*
 * Checks that pcall, xpcall and coroutines keep their usual Lua meaning in this environment, also
 * when the error is a C# exception. Each case runs one chunk, joins its results with | and
 * compares the text. ExpectErrors is not called, so an error that a script has caught must not
 * reach the error hook either.
 */
namespace Game.Tests.Scripting;

public class ProtectedCallTests
{
    public sealed class Host
    {
        public void Boom() => throw new InvalidOperationException("host failure");

        // a collection while the script still runs, right after a caught host exception
        public int Collect()
        {
            // Waiting for the finalizers makes them run before control returns to the script, so
            // damage they might do to the running Lua state shows up within the test.
            GC.Collect();
            GC.WaitForPendingFinalizers();
            return 1;
        }
    }

    /// <summary>
    /// pcall(error) gives false and nil, hence a count of 2. In the first coroutine case a is 1, so
    /// the first resume yields 2. The second resume passes 5 as b and raises 'after 5', without a
    /// position because of level 0. The coroutine is then dead, and a third resume says so.
    /// </summary>
    [Theory]
    [InlineData("local ok, e = pcall(host.Boom, host) return host:Collect(), ok, tostring(e)", "1|False|System.InvalidOperationException: host failure")]
    [InlineData("local ok, e = xpcall(function() host:Boom() end, function(m) return 'handled' end) return host:Collect(), ok, e", "1|False|handled")]
    [InlineData("return pcall(function(a, b) return a + b, 'x' end, 1, 2)", "True|3|x")]
    [InlineData("return select('#', pcall(error))", "2")]
    [InlineData("local ok, e = pcall(error, {code = 7}) return ok, e.code", "False|7")]
    [InlineData("return pcall()", "False|bad argument #1 to 'pcall' (value expected)")]
    [InlineData("return xpcall(print)", "False|bad argument #2 to 'xpcall' (function expected)")]
    [InlineData("local co = coroutine.create(function(a) local b = coroutine.yield(a + 1) error('after ' .. b, 0) end) local _, y = coroutine.resume(co, 1) local ok, e = coroutine.resume(co, 5) return y, ok, e, coroutine.status(co), coroutine.resume(co)", "2|False|after 5|dead|False|cannot resume dead coroutine")]
    [InlineData("local f = coroutine.wrap(function() for i = 1, 2 do coroutine.yield(i) end return 'done' end) return f(), f(), f()", "1|2|done")]
    [InlineData("local f = coroutine.wrap(function() local ok, v = pcall(function() return coroutine.yield('in') end) return tostring(ok) .. v end) return f(), f('back')", "in|trueback")]
    [InlineData("local f = coroutine.wrap(function() error('wrapped', 0) end) local ok, e = pcall(f) return ok, e", "False|wrapped")]
    public void ProtectedCallsKeepTheirMeaning(string chunk, string expected)
    {
        using var f = new LuaFixture();
        f.Env.SetGlobal("host", new Host());
        var r = f.Env.DoString(chunk, "c");
        Assert.True(r is not null, string.Join(" | ", f.Errors));
        // Booleans that come back as values print in the .NET way, True or False, while those
        // turned into text inside Lua stay lower case, as in trueback.
        Assert.Equal(expected, string.Join("|", r!.Select(v => v?.ToString() ?? "nil")));
    }
}
