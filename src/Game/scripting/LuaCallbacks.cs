using NLua;
using NLua.Method;

namespace VornGameFrame;

/// <summary>
/// Turns Lua functions handed to host code into host delegates that call through the environment's
/// wrapper, so a failing script function reports to the error hook instead of throwing into the host.
/// </summary>
public static class LuaCallbacks
{
    /// <summary>
    /// The delegate types a script function converts into when the binding library converts it
    /// (host objects outside the offered classes), each with its adapter. Add a pair to offer one.
    /// </summary>
    public static readonly IReadOnlyList<(Type Delegate, Type Adapter)> DelegateTypes = new[]
    {
        (typeof(Action), typeof(LuaAction)),
        (typeof(Action<string>), typeof(LuaAction<string>)),
        (typeof(Action<double>), typeof(LuaAction<double>)),
        (typeof(Action<float>), typeof(LuaAction<float>)),
        (typeof(Action<bool>), typeof(LuaAction<bool>)),
        (typeof(Func<double, double, double>), typeof(LuaFunc<double, double, double>)),
        (typeof(LuaEventCallBack), typeof(LuaAction<LuaTable, object?, object?>)),
        (typeof(LoadUICallBack), typeof(LuaAction<Engine.GameObject>)),
        (typeof(LoadComponentUICallBack), typeof(LuaAction<Engine.EngineObject?>)),
        (typeof(LoadTaskCallBack), typeof(LuaAction<Engine.EngineObject?, object?>)),
        (typeof(CreateGameObjectCallBack), typeof(LuaAction<Engine.GameObject?>)),
        (typeof(LoadSceneProgressCallBack), typeof(LuaAction<bool, float>)),
        (typeof(EscapeEventCallBack), typeof(LuaAction<LuaTable>)),
        (typeof(MouseScrollUpEventCallback), typeof(LuaAction<LuaTable>)),
    };

    // the offered classes convert functions in their generated bindings
    internal static void RegisterAll(NLua.Lua lua)
    {
        foreach (var (d, adapter) in DelegateTypes) lua.RegisterLuaDelegateType(d, adapter);
    }

    /// <summary>The adapter class for a delegate type, chosen by its signature.</summary>
    internal static Type AdapterFor(Type delegateType)
    {
        var invoke = delegateType.GetMethod("Invoke") ?? throw new ArgumentException("not a delegate", nameof(delegateType));
        var ps = invoke.GetParameters().Select(p => p.ParameterType).ToArray();
        if (ps.Any(p => p.IsByRef)) throw new NotSupportedException("by-reference parameters: " + delegateType);
        bool isVoid = invoke.ReturnType == typeof(void);
        Type open = (isVoid, ps.Length) switch
        {
            (true, 0) => typeof(LuaAction),
            (true, 1) => typeof(LuaAction<>),
            (true, 2) => typeof(LuaAction<,>),
            (true, 3) => typeof(LuaAction<,,>),
            (false, 0) => typeof(LuaFunc<>),
            (false, 1) => typeof(LuaFunc<,>),
            (false, 2) => typeof(LuaFunc<,,>),
            _ => throw new NotSupportedException("signature of " + delegateType),
        };
        var args = isVoid ? ps : ps.Append(invoke.ReturnType).ToArray();
        return args.Length == 0 ? open : open.MakeGenericType(args);
    }

    /// <summary>Makes a host delegate of a Lua function directly (host code holding a function).</summary>
    public static T Create<T>(LuaFunction function) where T : Delegate
    {
        var adapter = (LuaDelegate)Activator.CreateInstance(AdapterFor(typeof(T)))!;
        adapter.Function = function;
        return (T)Delegate.CreateDelegate(typeof(T), adapter, "CallFunction");
    }

    /// <summary>The Lua function behind a delegate made from one, or null.</summary>
    public static LuaFunction? FunctionOf(Delegate? d) => (d?.Target as LuaDelegate)?.Function;

    /// <summary>True when both delegates were made from the same Lua function value.</summary>
    public static bool SameFunction(Delegate? a, Delegate? b)
    {
        if (ReferenceEquals(a, b)) return true;
        var fa = FunctionOf(a);
        var fb = FunctionOf(b);
        return fa is not null && fb is not null ? fa.Equals(fb) : Equals(a, b);
    }

    /// <summary>
    /// The identity of a Lua function value inside its state: every reference to one function gives
    /// the same number, two functions never share one while both are held. 0 once the state is gone.
    /// </summary>
    public static long IdentityOf(LuaFunction function) => EnvOf(function)?.IdentityOf(function) ?? 0;

    internal static LuaEnv? EnvOf(LuaFunction? f) => f is null ? null : LuaEnv.Of(f);
}

// the environment is gone once its state is disposed: the call then does nothing

public sealed class LuaAction : LuaDelegate
{
    public void CallFunction() => LuaCallbacks.EnvOf(Function)?.Invoke(Function);
}

public sealed class LuaAction<T1> : LuaDelegate
{
    public void CallFunction(T1 a) => LuaCallbacks.EnvOf(Function)?.Invoke(Function, a);
}

public sealed class LuaAction<T1, T2> : LuaDelegate
{
    public void CallFunction(T1 a, T2 b) => LuaCallbacks.EnvOf(Function)?.Invoke(Function, a, b);
}

public sealed class LuaAction<T1, T2, T3> : LuaDelegate
{
    public void CallFunction(T1 a, T2 b, T3 c) => LuaCallbacks.EnvOf(Function)?.Invoke(Function, a, b, c);
}

public sealed class LuaFunc<TR> : LuaDelegate
{
    public TR? CallFunction() => LuaCallbacks.EnvOf(Function) is { } env ? env.Evaluate<TR>(Function) : default;
}

public sealed class LuaFunc<T1, TR> : LuaDelegate
{
    public TR? CallFunction(T1 a) => LuaCallbacks.EnvOf(Function) is { } env ? env.Evaluate<T1, TR>(Function, a) : default;
}

public sealed class LuaFunc<T1, T2, TR> : LuaDelegate
{
    public TR? CallFunction(T1 a, T2 b) => LuaCallbacks.EnvOf(Function) is { } env ? env.Evaluate<T1, T2, TR>(Function, a, b) : default;
}
