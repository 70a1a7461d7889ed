/*
 * Runs Lua chunks through a LuaEnv and checks what reaches C#: results, reported errors, converted
 * values and delegates made from Lua functions. Each test builds its own environment, nearly
 * always through LuaFixture, so globals set by one test are not seen by another. The rule behind
 * most checks is that a failure inside Lua does not throw into the host: the call returns null or
 * a default value and one text goes to the error hook, which the fixture collects in Errors. A
 * test that provokes errors has to call ExpectErrors, or the fixture throws on disposal.
 */
using NLua;
using VornGameFrame;

namespace Game.Tests.Scripting;

public class LuaEnvTests
{
    private sealed class Host
    {
        public static int Calls;
        public int Twice(int x) => 2 * x;
        public void Boom() => throw new InvalidOperationException("host failure");
        public static int Static(int x) { Calls++; return x + 1; }
    }

    /// <summary>
    /// The first case fails while the chunk is compiled, the others while it runs. error(nil)
    /// carries no text of its own, so a fixed fallback text is expected for it.
    /// </summary>
    [Theory]
    [InlineData("return 1 +", "[string \"c\"]:1:")] // syntax error
    [InlineData("error('bad thing')", "bad thing")]
    [InlineData("error(nil)", "Unknown Lua Error")]
    [InlineData("local t = nil; return t.x", "attempt to index a nil value")]
    public void FailedChunkReportsOnceAndGivesNoResults(string chunk, string expected)
    {
        using var f = new LuaFixture();
        f.ExpectErrors();
        // The stack top is compared before and after because an error value or handler left behind
        // by a failed chunk would not show in the result, only as a higher top.
        int top = f.Env.State.GetTop();
        Assert.Null(f.Env.DoString(chunk, "c"));
        Assert.Single(f.Errors);
        Assert.Contains(expected, f.Errors[0]);
        Assert.Equal(top, f.Env.State.GetTop());
    }

    [Fact]
    public void ReportedErrorsAreCountedWithTheLastText()
    {
        using var f = new LuaFixture();
        f.ExpectErrors();
        f.Env.DoString("error('first')", "c");
        f.Env.DoString("error('second')", "c");
        // A chunk that succeeds must neither raise ErrorCount nor clear LastError, so the count
        // stays 2 and the text is still the one from 'second'.
        f.Env.DoString("return 1", "c");
        Assert.Equal(2, f.Env.ErrorCount);
        Assert.Equal(f.Errors[^1], f.Env.LastError);
    }

    [Fact]
    public void EmptyResultListIsNotAFailure()
    {
        using var f = new LuaFixture();
        var r = f.Env.DoString("local x = 1", "c");
        // Null is kept for failure. A chunk that runs but returns nothing gives an empty array, so
        // callers can tell the two apart.
        Assert.NotNull(r);
        Assert.Empty(r!);
        // The nil keeps its place between the other values, and the Lua integer 2 arrives as a
        // long, not an int or double.
        Assert.Equal(new object?[] { "a", 2L, null, true }, f.Env.DoString("return 'a', 2, nil, true", "c"));
    }

    [Fact]
    public void HostExceptionInsideScriptCallIsReportedWithItsFullText()
    {
        using var f = new LuaFixture();
        f.ExpectErrors();
        f.Env.SetGlobal("host", new Host());
        Assert.Null(f.Env.DoString("host:Boom()", "c"));
        Assert.Single(f.Errors);
        // The reported text begins with the exception's type name, as Exception.ToString() writes
        // it, not just with its message.
        Assert.StartsWith("System.InvalidOperationException: host failure", f.Errors[0]);
        Assert.Contains("at ", f.Errors[0]); // the stack trace is part of the text

        // the script may catch it and see the exception's text
        var caught = f.Eval("local ok, e = pcall(host.Boom, host) return tostring(e)");
        Assert.Contains("host failure", caught as string ?? "");
        // Still one entry, from the first chunk: an error that the script catches with pcall does
        // not reach the hook.
        Assert.Single(f.Errors);
    }

    [Fact]
    public void CallsOfLuaFunctionsGoThroughTheHook()
    {
        using var f = new LuaFixture();
        f.ExpectErrors();
        f.Eval("function add(a, b) return a + b end function fail() error('no') end");
        var add = (LuaFunction)f.Env.GetGlobal("add")!;
        var fail = (LuaFunction)f.Env.GetGlobal("fail")!;
        // Lua adds 2 and 3 to 5, and Call converts the result to the requested double.
        Assert.Equal(5.0, f.Env.Call<double>(add, 2, 3));
        // On failure Call returns the default of its type argument, here 0.0. The value alone
        // cannot tell failure from a real zero; only the hook's entry does.
        Assert.Equal(0.0, f.Env.Call<double>(fail));
        // Adding "x" and nil raises an error in Lua, so the untyped call gives null. With the
        // failed call above that makes two reports.
        Assert.Null(f.Env.CallResults(add, "x", null));
        Assert.Equal(2, f.Errors.Count);
    }

    [Fact]
    public void ErrorInsideNestedHostToLuaCallLeavesOuterCallerStackIntact()
    {
        using var f = new LuaFixture();
        f.ExpectErrors();
        f.Eval("function inner() error('inner') end");
        var inner = (LuaFunction)f.Env.GetGlobal("inner")!;
        // The global is a C# delegate around a Lua function, so the chunk below runs Lua, then
        // host code, then Lua again on the same environment.
        f.Env.SetGlobal("callInner", LuaCallbacks.Create<Action>(inner));
        // The inner error ends at the delegate, and the outer chunk carries on. If the inner
        // failure left or removed stack values, 'after' could be lost or replaced.
        Assert.Equal("after", f.Eval("callInner() return 'after'"));
        Assert.Single(f.Errors);
    }

    [Fact]
    public void FailingErrorHookDoesNotThrow()
    {
        // Built without the fixture because the hook itself has to throw. The exception from the
        // hook must not replace the normal null result of a failed chunk.
        using var env = new LuaEnv(_ => throw new IOException("log broken"));
        Assert.Null(env.DoString("error('x')", "c"));
    }

    [Fact]
    public void PrintJoinsWithTabsAndUsesTostring()
    {
        using var f = new LuaFixture();
        f.Eval("print('a', 1) print() print(nil, true, 1.5, setmetatable({}, {__tostring = function() return 'T' end}))");
        // print() without arguments still writes a line, made of the prefix alone. The table in
        // the last call is shown as T because its __tostring is used.
        Assert.Equal(new[] { "LUA: a\t1", "LUA: ", "LUA: nil\ttrue\t1.5\tT" }, f.Debug);
    }

    [Fact]
    public void StringsAreUtf8BothWays()
    {
        using var f = new LuaFixture();
        f.Env.SetGlobal("s", "已注册");
        // Lua's # counts bytes: three characters of three UTF-8 bytes each make 9.
        Assert.Equal(9L, f.Eval("return #s"));
        Assert.Equal("对象", f.Eval("return '对象'"));
        // The chunk starts with a byte order mark, which must not be taken as a syntax error.
        Assert.Equal(3L, f.Env.DoString("\uFEFFreturn 3", "bom")![0]);
    }

    [Fact]
    public void TablesCanBeBuiltReadAndVisited()
    {
        using var f = new LuaFixture();
        var t = f.Env.NewTable();
        f.Env.SetField(t, "name", "x");
        f.Env.SetField(t, 1L, 10L);
        var list = f.Env.NewList(new object?[] { t, t });
        f.Env.SetGlobal("t", t);
        f.Env.SetGlobal("list", list);
        // The long 10 has to stay an integer in Lua. As a float it would be joined as "10.0" and
        // the text would differ.
        Assert.Equal("x10", f.Eval("return t.name .. t[1]"));
        Assert.Equal(2L, f.Eval("return #list"));
        Assert.True(f.Env.GetField(list, 1L) is LuaTable);
        // Lua does not define the order in which a table is visited, so the keys are sorted before
        // they are compared.
        var keys = f.Env.Pairs(t).Select(p => p.Key.ToString()).OrderBy(k => k).ToArray();
        Assert.Equal(new[] { "1", "name" }, keys);
    }

    [Fact]
    public void ScriptFunctionsConvertIntoHostCallbackTypes()
    {
        using var f = new LuaFixture();
        f.ExpectErrors();
        // rec stores the number of arguments and the text of the first one, so each entry shows
        // how the delegate passed its arguments on. A call with "s" is stored as "1:s".
        f.Eval("seen = {} function rec(...) seen[#seen + 1] = select('#', ...) .. ':' .. tostring((...)) end function mul(a, b) return a * b end function bad() error('cb') end");
        var rec = (LuaFunction)f.Env.GetGlobal("rec")!;
        LuaCallbacks.Create<Action<string>>(rec)("s");
        LuaCallbacks.Create<Action<bool>>(rec)(true);
        LuaCallbacks.Create<LuaEventCallBack>(rec)(f.Env.NewTable(), null, 7);
        Assert.Equal(6.0, LuaCallbacks.Create<Func<double, double, double>>((LuaFunction)f.Env.GetGlobal("mul")!)(2, 3));
        // The third call passes a table, null and 7, and the null still counts, giving 3. A
        // table's text ends in an address that changes between runs, so only the first seven
        // characters, "3:table", are compared.
        Assert.Equal("1:s,1:true,3:table", f.Eval("return seen[1] .. ',' .. seen[2] .. ',' .. seen[3]:sub(1, 7)"));

        var bad = LuaCallbacks.Create<Func<double, double, double>>((LuaFunction)f.Env.GetGlobal("bad")!);
        Assert.Equal(0.0, bad(1, 2));
        Assert.Single(f.Errors);
    }

    /// <summary>
    /// The script assigns functions to these delegate fields. Fire does nothing while OnDone is
    /// unset.
    /// </summary>
    public sealed class CallbackSink
    {
        public Action? OnDone;
        public Func<double, double, double>? Combine;
        public void Fire() => OnDone?.Invoke();
    }

    [Fact]
    public void FunctionsAssignedByScriptsBecomeSafeDelegates()
    {
        using var f = new LuaFixture();
        f.ExpectErrors();
        var sink = new CallbackSink();
        f.Env.SetGlobal("sink", sink);
        // n is raised before the error, so n == 1 later proves that the function ran up to the
        // failure and was not skipped.
        f.Eval("n = 0 sink.OnDone = function() n = n + 1 error('late') end sink.Combine = function(a, b) return a - b end");
        sink.Fire(); // must not throw into the host
        Assert.Equal(1L, f.Env.GetGlobal("n"));
        Assert.Single(f.Errors);
        Assert.Contains("late", f.Errors[0]);
        // 3 - 2 gives 1.0, while swapped arguments would give -1.0.
        Assert.Equal(1.0, sink.Combine!(3, 2));
        Assert.True(LuaCallbacks.SameFunction(sink.OnDone, sink.OnDone));
    }
}
