namespace VornGameFrame;

/// <summary>The built-in modules that <c>require</c> finds by name.</summary>
internal static class LuaBuiltins
{
    /// <summary>Registered so scripts get one clear error instead of a search through every loader.</summary>
    internal static readonly string[] Unavailable = { "pb", "lpeg", "ffi" };

    internal static void RegisterDefaults(LuaEnv env)
    {
        object? socket = null;
        env.RegisterBuiltin("socket.core", e => socket ??= SocketModule.Open(e));
        env.RegisterBuiltin("socket", e => socket ??= SocketModule.Open(e));
        env.RegisterBuiltin("rapidjson", JsonModule.Open);
        foreach (var name in Unavailable)
            env.RegisterBuiltin(name, _ => throw new NotSupportedException("built-in module '" + name + "' is not available here"));
    }

    /// <summary>
    /// Runs a module chunk already loaded on the stack with its <paramref name="argCount"/> native
    /// functions pushed after it, and returns the table it gives; the stack is back at <paramref name="top"/>.
    /// </summary>
    internal static object? FinishModuleChunk(LuaEnv env, int top, int argCount)
    {
        var l = env.State;
        if (l.PCall(argCount, 1, 0) != KeraLua.LuaStatus.OK)
        {
            var err = l.ToString(-1, false);
            l.SetTop(top);
            throw new InvalidOperationException(err);
        }
        var module = env.Internals.GetObject(l, -1);
        l.SetTop(top);
        return module;
    }
}
