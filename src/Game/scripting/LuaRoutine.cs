using System.Collections;
using NLua;

namespace VornGameFrame;

/// <summary>
/// A routine written in Lua, for the engine's routine runner. The function runs as a Lua
/// coroutine; it yields nil for the next frame or a wait object. An error ends the routine and
/// goes to the error hook.
/// </summary>
public sealed class LuaRoutine : IEnumerator
{
    private readonly LuaEnv? env;
    private object? thread;
    private bool done;

    public LuaRoutine(LuaFunction function)
    {
        env = LuaEnv.Of(function);
        if (env is null) { done = true; return; }
        var make = env.GetGlobal("coroutine") is LuaTable co ? env.GetField(co, "create") as LuaFunction : null;
        var r = make is null ? null : env.CallResults(make, function);
        thread = r is { Length: > 0 } ? r[0] : null;
        if (thread is null) done = true;
    }

    public object? Current { get; private set; }

    public bool MoveNext()
    {
        if (done || env?.RoutineStep is not { } step) return false;
        if (!env.StepRoutine(step, thread, out bool alive, out bool ok, out object? value)) return Finish();
        if (!ok)
        {
            env.ErrorHook(ErrorText(value));
            return Finish();
        }
        if (!alive) return Finish();
        Current = value;
        return true;
    }

    private bool Finish()
    {
        done = true;
        Current = null;
        (thread as LuaBase)?.Dispose();
        thread = null;
        return false;
    }

    private static string ErrorText(object? value) => value switch
    {
        null => "Unknown Lua Error",
        NLua.Exceptions.LuaScriptException { IsNetException: true, InnerException: { } inner } => inner.ToString(),
        Exception e => e.Message,
        _ => value.ToString() ?? "Unknown Lua Error",
    };

    public void Reset() => throw new NotSupportedException();
}
