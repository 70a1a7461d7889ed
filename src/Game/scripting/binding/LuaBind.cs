using System.Collections.Concurrent;
using System.Runtime.CompilerServices;
using NLua;
using static VornGameFrame.LuaNative;

namespace VornGameFrame;

/// <summary>
/// What the generated bindings call: argument checks for overload choice, reads, pushes and
/// errors. A check says whether a Lua value fits a parameter; the strict checks pick between
/// overloads (an integer for integer parameters, a float for float ones), the loose ones take what
/// a single overload would accept. Errors are left pending and raised once the host frames are done.
/// </summary>
internal static unsafe class LuaBind
{
    public static LuaBinder B(IntPtr L) => LuaBinder.From(L);

    public static int Top(IntPtr L) => lua_gettop(L);

    // ---- checks ----

    public static bool IsNil(IntPtr L, int i) => lua_type(L, i) <= TNil;
    public static bool IsBool(IntPtr L, int i) => lua_type(L, i) == TBoolean;
    public static bool IsInt(IntPtr L, int i) => lua_isinteger(L, i) != 0;
    public static bool IsFloat(IntPtr L, int i) => lua_type(L, i) == TNumber;
    public static bool IsNum(IntPtr L, int i) => lua_isnumber(L, i) != 0;

    public static bool IsStr(IntPtr L, int i)
    {
        int t = lua_type(L, i);
        return t == TString || t <= TNil;
    }

    public static bool IsStrLoose(IntPtr L, int i)
    {
        int t = lua_type(L, i);
        return t == TString || t == TNumber || t <= TNil;
    }

    public static bool IsTable(IntPtr L, int i)
    {
        int t = lua_type(L, i);
        return t == TTable || t <= TNil;
    }

    public static bool IsFunction(IntPtr L, int i)
    {
        int t = lua_type(L, i);
        return t == TFunction || t <= TNil;
    }

    public static bool IsClass(IntPtr L, int i) => lua_type(L, i) <= TNil || LuaBinder.ClassAt(L, i) is not null;

    public static bool IsObj<T>(IntPtr L, LuaBinder b, int i) where T : class
    {
        int t = lua_type(L, i);
        if (t <= TNil) return true;
        if (t == TUserData && b.HandleTarget(L, i) is T) return true;
        return t != TNumber && t != TBoolean && b.ToAny(L, i) is T;
    }

    public static bool IsStruct<T>(IntPtr L, LuaBinder b, int i, int index) where T : unmanaged
        => LuaBinder.StructPtr(L, i, index, sizeof(T)) != null || b.HandleTarget(L, i) is T;

    public static bool IsBoxed<T>(IntPtr L, LuaBinder b, int i) where T : struct => b.HandleTarget(L, i) is T;

    public static bool IsEnum<T>(IntPtr L, LuaBinder b, int i) where T : unmanaged, Enum
        => lua_type(L, i) == TNumber || b.HandleTarget(L, i) is T;

    public static bool IsDelegate<T>(IntPtr L, LuaBinder b, int i) where T : Delegate
    {
        int t = lua_type(L, i);
        return t <= TNil || t == TFunction || b.HandleTarget(L, i) is T;
    }

    // ---- reads ----

    public static bool ToBool(IntPtr L, int i) => lua_toboolean(L, i) != 0;

    public static long ToLong(IntPtr L, int i)
    {
        int ok;
        long v = lua_tointegerx(L, i, &ok);
        return ok != 0 ? v : (long)lua_tonumberx(L, i, null);
    }

    public static double ToDouble(IntPtr L, int i) => lua_tonumberx(L, i, null);

    public static string? ToStr(IntPtr L, int i)
    {
        if (lua_type(L, i) <= TNil) return null;
        var p = (byte*)lua_tolstring(L, i, out var len);
        return p == null ? null : StringCache.Get(p, (int)len);
    }

    public static T? ToObj<T>(IntPtr L, LuaBinder b, int i) where T : class
    {
        int t = lua_type(L, i);
        if (t <= TNil) return null;
        if (t == TUserData && b.HandleTarget(L, i) is T o) return o;
        return b.ToAny(L, i) as T;
    }

    public static T ToStruct<T>(IntPtr L, LuaBinder b, int i, int index) where T : unmanaged
    {
        var p = LuaBinder.StructPtr(L, i, index, sizeof(T));
        return p != null ? Unsafe.ReadUnaligned<T>(p) : b.HandleTarget(L, i) is T v ? v : default;
    }

    public static T ToBoxed<T>(IntPtr L, LuaBinder b, int i) where T : struct => b.HandleTarget(L, i) is T v ? v : default;

    public static T ToEnum<T>(IntPtr L, LuaBinder b, int i) where T : unmanaged, Enum
    {
        if (lua_type(L, i) != TNumber) return b.HandleTarget(L, i) is T e ? e : default;
        long n = ToLong(L, i);
        // the low bytes of the number, as the enumeration's underlying type holds them
        return BitConverter.IsLittleEndian ? Unsafe.As<long, T>(ref n) : Unsafe.ReadUnaligned<T>((byte*)&n + 8 - sizeof(T));
    }

    public static Type? ToClass(IntPtr L, int i) => LuaBinder.ClassAt(L, i);

    public static LuaTable? ToTable(IntPtr L, LuaBinder b, int i) => b.ToTable(L, i);

    public static LuaFunction? ToFunction(IntPtr L, LuaBinder b, int i) => b.ToFunction(L, i);

    public static object? ToAny(IntPtr L, LuaBinder b, int i) => b.ToAny(L, i);

    // ---- self ----

    public static T? Self<T>(IntPtr L, LuaBinder b) where T : class => b.HandleTarget(L, 1) as T;

    /// <summary>The value an offered value type's userdata (or a boxed handle) holds, by reference; a null reference when slot 1 holds neither.</summary>
    public static ref T SelfStruct<T>(IntPtr L, LuaBinder b, int index) where T : unmanaged
    {
        var p = LuaBinder.StructPtr(L, 1, index, sizeof(T));
        if (p != null) return ref Unsafe.AsRef<T>(p);
        return ref SelfBoxed<T>(L, b);
    }

    public static ref T SelfBoxed<T>(IntPtr L, LuaBinder b) where T : struct
    {
        if (b.HandleTarget(L, 1) is T) return ref Unsafe.Unbox<T>(b.HandleTarget(L, 1)!);
        return ref Unsafe.NullRef<T>();
    }

    // ---- pushes ----

    public static void PushNil(IntPtr L) => lua_pushnil(L);
    public static void PushBool(IntPtr L, bool v) => lua_pushboolean(L, v ? 1 : 0);
    public static void PushLong(IntPtr L, long v) => lua_pushinteger(L, v);
    public static void PushDouble(IntPtr L, double v) => lua_pushnumber(L, v);

    public static void PushStr(IntPtr L, string? v)
    {
        if (v is null) lua_pushnil(L);
        else PushString(L, v);
    }

    public static void PushObj(IntPtr L, LuaBinder b, object? v)
    {
        if (v is null) lua_pushnil(L);
        else b.PushObject(L, v);
    }

    public static void PushAny(IntPtr L, LuaBinder b, object? v) => b.PushAny(L, v);

    public static void PushLua(IntPtr L, LuaBinder b, LuaBase? v) => b.PushLua(L, v);

    public static void PushStruct<T>(IntPtr L, LuaBinder b, int index, in T v) where T : unmanaged => b.PushStruct(L, index, v);

    public static void PushEnum<T>(IntPtr L, LuaBinder b, T v) where T : struct, Enum => b.PushObject(L, EnumBox<T>.Of(v));

    public static void PushBoxed<T>(IntPtr L, LuaBinder b, T v) where T : struct => b.PushAny(L, v);

    // ---- errors: each leaves the error pending and returns -1 ----

    /// <summary>Slot 1 is not an object of the member's type. A destroyed object's handle still answers IsDestroyed and reads as nil otherwise.</summary>
    public static int BadSelf(IntPtr L, LuaBinder b, string member, bool getter)
    {
        if (b.HandleTarget(L, 1) is DestroyedObject)
        {
            if (getter)
            {
                if (member.EndsWith(".IsDestroyed", StringComparison.Ordinal)) lua_pushboolean(L, 1);
                else lua_pushnil(L);
                return 1;
            }
            return Fail(b, "'" + member + "' called on a destroyed object");
        }
        return Fail(b, "bad self for '" + member + "' (got " + Describe(L, b, 1) + "; use ':' to call a method)");
    }

    public static int NoMatch(IntPtr L, LuaBinder b, string member, int first)
    {
        var parts = new List<string>();
        for (int i = first; i <= lua_gettop(L); i++) parts.Add(Describe(L, b, i));
        return Fail(b, "no overload of '" + member + "' takes (" + string.Join(", ", parts) + ")");
    }

    public static int BadValue(IntPtr L, LuaBinder b, string member, int i)
        => Fail(b, "bad value for '" + member + "' (got " + Describe(L, b, i) + ")");

    public static int Caught(IntPtr L, Exception e)
    {
        B(L).SetPendingError(new NLua.Exceptions.LuaScriptException(e, ""));
        return -1;
    }

    /// <summary>Raises the pending error; called by a generated function after its own frame's work is done.</summary>
    public static int Raise(IntPtr L) => B(L).RaisePending(L);

    private static int Fail(LuaBinder b, string message)
    {
        b.SetPendingError(message);
        return -1;
    }

    private static string Describe(IntPtr L, LuaBinder b, int i)
    {
        int t = lua_type(L, i);
        if (t == TUserData)
        {
            if (LuaBinder.ClassAt(L, i) is { } c) return "class " + c.Name;
            var o = b.ToAny(L, i);
            return o is null ? "userdata" : o.GetType().Name;
        }
        if (t == TNumber) return lua_isinteger(L, i) != 0 ? "integer" : "number";
        return t switch { TNone or TNil => "nil", TBoolean => "boolean", TString => "string", TTable => "table", TFunction => "function", TThread => "thread", _ => "value" };
    }

    /// <summary>One box per enumeration value, so pushing one allocates nothing after the first time.</summary>
    private static class EnumBox<T> where T : struct, Enum
    {
        private static readonly ConcurrentDictionary<T, object> Boxes = new();
        public static object Of(T v) => Boxes.GetOrAdd(v, static k => k);
    }

    /// <summary>
    /// Short texts read from Lua by their bytes: scripts pass the same names and keys every frame,
    /// and a hit gives the earlier string instead of a new one. Main thread only.
    /// </summary>
    private static class StringCache
    {
        private const int Slots = 512, MaxLength = 48;
        [ThreadStatic] private static (byte[] Bytes, string Text)[]? _slots;

        public static string Get(byte* p, int len)
        {
            var span = new ReadOnlySpan<byte>(p, len);
            if (len > MaxLength) return System.Text.Encoding.UTF8.GetString(span);
            var slots = _slots ??= new (byte[], string)[Slots];
            uint h = 2166136261;
            for (int i = 0; i < len; i++) h = (h ^ p[i]) * 16777619;
            ref var slot = ref slots[h % Slots];
            if (slot.Bytes is { } bytes && span.SequenceEqual(bytes)) return slot.Text;
            var text = System.Text.Encoding.UTF8.GetString(span);
            slot = (span.ToArray(), text);
            return text;
        }
    }
}
