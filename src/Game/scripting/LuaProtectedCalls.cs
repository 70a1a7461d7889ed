using KeraLua;
using LuaState = KeraLua.Lua;

namespace VornGameFrame;

/// <summary>
/// pcall, xpcall and coroutine.resume entered from host code. A host exception reaches Lua as a
/// native error jump over the binding's managed frames; if the jump lands in Lua's own pcall, the
/// runtime keeps a record of the skipped frames until control next returns through a host call,
/// and a garbage collection or exception in that window takes the process down. Catching errors
/// in a protected call made from here ends that window as soon as the call returns.
/// </summary>
internal static class LuaProtectedCalls
{
    private const int MultRet = -1;

    // process-wide: the state pointer comes with every call
    private static readonly KeraLua.LuaFunction PCallFn = PCall;
    private static readonly KeraLua.LuaFunction XPCallFn = XPCall;
    private static readonly KeraLua.LuaFunction ResumeFn = Resume;
    private static readonly LuaKFunction FinishFn = Finish;

    internal static void Push(LuaState l)
    {
        l.PushCFunction(PCallFn);
        l.PushCFunction(XPCallFn);
        l.PushCFunction(ResumeFn);
    }

    // same protocol as the standard library: a leading true, then the results, or false and the error
    private static int Finish(IntPtr p, int status, IntPtr extra)
    {
        var l = LuaState.FromIntPtr(p);
        if (status != (int)LuaStatus.OK && status != (int)LuaStatus.Yield)
        {
            l.PushBoolean(false);
            l.PushCopy(-2);
            return 2;
        }
        return l.GetTop() - (int)extra;
    }

    private static int PCall(IntPtr p)
    {
        var l = LuaState.FromIntPtr(p);
        if (l.GetTop() < 1)
        {
            l.PushBoolean(false);
            l.PushString("bad argument #1 to 'pcall' (value expected)");
            return 2;
        }
        l.PushBoolean(true);
        l.Insert(1);
        var status = l.PCallK(l.GetTop() - 2, MultRet, 0, 0, FinishFn);
        return Finish(p, (int)status, IntPtr.Zero);
    }

    private static int XPCall(IntPtr p)
    {
        var l = LuaState.FromIntPtr(p);
        int n = l.GetTop();
        if (n < 2 || l.Type(2) != LuaType.Function)
        {
            l.PushBoolean(false);
            l.PushString("bad argument #2 to 'xpcall' (function expected)");
            return 2;
        }
        l.PushBoolean(true);
        l.PushCopy(1);
        l.Rotate(3, 2);
        var status = l.PCallK(n - 2, MultRet, 2, 2, FinishFn);
        return Finish(p, (int)status, (IntPtr)2);
    }

    private static int Resume(IntPtr p)
    {
        var l = LuaState.FromIntPtr(p);
        var co = l.Type(1) == LuaType.Thread ? l.ToThread(1) : null;
        if (co is null)
        {
            l.PushBoolean(false);
            l.PushString("bad argument #1 to 'resume' (coroutine expected)");
            return 2;
        }
        int nargs = l.GetTop() - 1;
        // dead and running coroutines are refused by the resume itself, with the usual messages
        if (!co.CheckStack(nargs))
        {
            l.PushBoolean(false);
            l.PushString("too many arguments to resume");
            return 2;
        }
        l.XMove(co, nargs);
        var status = co.Resume(l, nargs, out int nres);
        if (status == LuaStatus.OK || status == LuaStatus.Yield)
        {
            if (!l.CheckStack(nres + 1))
            {
                co.Pop(nres);
                l.PushBoolean(false);
                l.PushString("too many results to resume");
                return 2;
            }
            l.PushBoolean(true);
            co.XMove(l, nres);
            return nres + 1;
        }
        l.PushBoolean(false);
        co.XMove(l, 1);
        return 2;
    }
}
