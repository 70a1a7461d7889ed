using KeraLua;
using LuaFunction = NLua.LuaFunction;

namespace VornGameFrame;

// Calls from host code that allocate nothing: arguments are pushed by their static type (no
// boxing, no argument array) and results are read straight off the stack. Errors go to the hook
// like every other call.
public sealed partial class LuaEnv
{

    /// <summary>Calls a Lua function for its effect; nothing when it is null or fails (reported).</summary>
    public void Invoke(LuaFunction? function)
    {
        if (function is null) return;
        int top = BeginCall(function, 0);
        if (top < 0) return;
        FinishCall(top, 0, 0);
    }

    /// <summary>Calls a Lua function for its effect; nothing when it is null or fails (reported).</summary>
    public void Invoke<T1>(LuaFunction? function, T1 a1)
    {
        if (function is null) return;
        int top = BeginCall(function, 1);
        if (top < 0) return;
        PushArg(a1);
        FinishCall(top, 1, 0);
    }

    /// <summary>Calls a Lua function for its effect; nothing when it is null or fails (reported).</summary>
    public void Invoke<T1, T2>(LuaFunction? function, T1 a1, T2 a2)
    {
        if (function is null) return;
        int top = BeginCall(function, 2);
        if (top < 0) return;
        PushArg(a1);
        PushArg(a2);
        FinishCall(top, 2, 0);
    }

    /// <summary>Calls a Lua function for its effect; nothing when it is null or fails (reported).</summary>
    public void Invoke<T1, T2, T3>(LuaFunction? function, T1 a1, T2 a2, T3 a3)
    {
        if (function is null) return;
        int top = BeginCall(function, 3);
        if (top < 0) return;
        PushArg(a1);
        PushArg(a2);
        PushArg(a3);
        FinishCall(top, 3, 0);
    }

    /// <summary>Calls a Lua function for its effect; nothing when it is null or fails (reported).</summary>
    public void Invoke<T1, T2, T3, T4>(LuaFunction? function, T1 a1, T2 a2, T3 a3, T4 a4)
    {
        if (function is null) return;
        int top = BeginCall(function, 4);
        if (top < 0) return;
        PushArg(a1);
        PushArg(a2);
        PushArg(a3);
        PushArg(a4);
        FinishCall(top, 4, 0);
    }

    /// <summary>Calls a Lua function for its effect; nothing when it is null or fails (reported).</summary>
    public void Invoke<T1, T2, T3, T4, T5>(LuaFunction? function, T1 a1, T2 a2, T3 a3, T4 a4, T5 a5)
    {
        if (function is null) return;
        int top = BeginCall(function, 5);
        if (top < 0) return;
        PushArg(a1);
        PushArg(a2);
        PushArg(a3);
        PushArg(a4);
        PushArg(a5);
        FinishCall(top, 5, 0);
    }

    /// <summary>Calls a Lua function for its effect; nothing when it is null or fails (reported).</summary>
    public void Invoke<T1, T2, T3, T4, T5, T6>(LuaFunction? function, T1 a1, T2 a2, T3 a3, T4 a4, T5 a5, T6 a6)
    {
        if (function is null) return;
        int top = BeginCall(function, 6);
        if (top < 0) return;
        PushArg(a1);
        PushArg(a2);
        PushArg(a3);
        PushArg(a4);
        PushArg(a5);
        PushArg(a6);
        FinishCall(top, 6, 0);
    }

    /// <summary>Calls a Lua function for its first result; the default when it fails (reported) or gives nothing usable.</summary>
    public TResult? Evaluate<TResult>(LuaFunction? function)
    {
        if (function is null) return default;
        int top = BeginCall(function, 0);
        if (top < 0) return default;
        return Result<TResult>(top, 0);
    }

    /// <summary>Calls a Lua function for its first result; the default when it fails (reported) or gives nothing usable.</summary>
    public TResult? Evaluate<T1, TResult>(LuaFunction? function, T1 a1)
    {
        if (function is null) return default;
        int top = BeginCall(function, 1);
        if (top < 0) return default;
        PushArg(a1);
        return Result<TResult>(top, 1);
    }

    /// <summary>Calls a Lua function for its first result; the default when it fails (reported) or gives nothing usable.</summary>
    public TResult? Evaluate<T1, T2, TResult>(LuaFunction? function, T1 a1, T2 a2)
    {
        if (function is null) return default;
        int top = BeginCall(function, 2);
        if (top < 0) return default;
        PushArg(a1);
        PushArg(a2);
        return Result<TResult>(top, 2);
    }

    /// <summary>Runs the routine step on a Lua thread: whether it lives on, whether the resume succeeded, and what it yielded or its error.</summary>
    internal bool StepRoutine(LuaFunction step, object? thread, out bool alive, out bool ok, out object? value)
    {
        alive = ok = false;
        value = null;
        int top = BeginCall(step, 1);
        if (top < 0) return false;
        PushArg(thread);
        if (!FinishCall(top, 1, 3)) return false;
        alive = _L.ToBoolean(top + 1);
        ok = _L.ToBoolean(top + 2);
        value = _binder.ToAny(_handle, top + 3);
        _L.SetTop(top);
        return true;
    }

    private TResult? Result<TResult>(int top, int args)
    {
        if (!FinishCall(top, args, 1)) return default;
        var r = ReadResult<TResult>(top + 1);
        _L.SetTop(top);
        return r;
    }

    /// <summary>The address of the function value in the state: the same for every reference to it.</summary>
    internal long IdentityOf(LuaFunction function)
    {
        _binder.PushLua(_handle, function);
        long id = (long)_L.ToPointer(-1);
        _L.Pop(1);
        return id;
    }

    private int BeginCall(LuaFunction function, int args)
    {
        int top = _L.GetTop();
        if (!_L.CheckStack(args + 2))
        {
            ErrorHook("stack overflow");
            return -1;
        }
        _binder.PushLua(_handle, function);
        return top;
    }

    private bool FinishCall(int top, int args, int results)
    {
        if (_L.PCall(args, results, 0) != LuaStatus.OK)
        {
            ReportError(top);
            return false;
        }
        if (results == 0) _L.SetTop(top);
        return true;
    }

    private void PushArg<T>(T value)
    {
        // each test folds away for a value type T, so the value is never boxed
        if (typeof(T) == typeof(double)) _L.PushNumber((double)(object)value!);
        else if (typeof(T) == typeof(float)) _L.PushNumber((float)(object)value!);
        else if (typeof(T) == typeof(int)) _L.PushInteger((int)(object)value!);
        else if (typeof(T) == typeof(long)) _L.PushInteger((long)(object)value!);
        else if (typeof(T) == typeof(uint)) _L.PushInteger((uint)(object)value!);
        else if (typeof(T) == typeof(bool)) _L.PushBoolean((bool)(object)value!);
        else _binder.PushAny(_handle, value);
    }

    private T? ReadResult<T>(int index)
    {
        if (typeof(T) == typeof(double)) return (T)(object)_L.ToNumber(index);
        if (typeof(T) == typeof(long)) return (T)(object)LuaBind.ToLong(_handle, index);
        if (typeof(T) == typeof(bool)) return (T)(object)_L.ToBoolean(index);
        return Convert<T>(_binder.ToAny(_handle, index));
    }
}
