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
}
