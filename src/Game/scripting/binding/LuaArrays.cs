using System.Globalization;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using static VornGameFrame.LuaNative;

namespace VornGameFrame;

/// <summary>
/// What host arrays add to the generated members of System.Array: a[i] and a[i] = v on an array
/// of one dimension (0-based, as in C#), and SetValue(v, i, j, ...) that converts a Lua number or
/// boolean to the element type. An array of more dimensions is read with GetValue(i, j); indexing
/// it, a wrong index or a value of the wrong kind raises a Lua error.
/// </summary>
internal static unsafe class LuaArrays
{
    public static void AddTo(LuaTypeBuilder t)
    {
        t.Indexer(&Get, &Set, false);
        t.Method("SetValue", &SetValue);
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static int Get(IntPtr L) => Guard(L, &GetBody);

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static int Set(IntPtr L) => Guard(L, &SetBody);

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static int SetValue(IntPtr L) => Guard(L, &SetValueBody);

    private static int Guard(IntPtr L, delegate*<IntPtr, LuaBinder, int> body)
    {
        int r;
        try { r = body(L, LuaBind.B(L)); }
        catch (Exception e) { r = LuaBind.Caught(L, e); }
        return r >= 0 ? r : LuaBind.Raise(L);
    }

    private static int GetBody(IntPtr L, LuaBinder b)
    {
        var a = OneDimension(L, b);
        b.PushAny(L, a.GetValue(Index(L, 2)));
        return 1;
    }

    private static int SetBody(IntPtr L, LuaBinder b)
    {
        var a = OneDimension(L, b);
        a.SetValue(Element(L, b, 3, a), Index(L, 2));
        return 0;
    }

    // a:SetValue(value, i, j, ...)
    private static int SetValueBody(IntPtr L, LuaBinder b)
    {
        var a = Self(L, b);
        int n = lua_gettop(L) - 2;
        if (n < 1) throw new ArgumentException("SetValue needs a value and an index for each of the array's dimensions");
        var at = new long[n];
        for (int i = 0; i < n; i++) at[i] = Index(L, 3 + i);
        a.SetValue(Element(L, b, 2, a), at);
        return 0;
    }

    private static Array Self(IntPtr L, LuaBinder b) =>
        b.HandleTarget(L, 1) as Array ?? throw new ArgumentException("not an array (use ':' to call a method)");

    private static Array OneDimension(IntPtr L, LuaBinder b)
    {
        var a = Self(L, b);
        if (a.Rank != 1) throw new ArgumentException($"an array of {a.Rank} dimensions is read with GetValue and written with SetValue");
        return a;
    }

    private static long Index(IntPtr L, int i)
    {
        if (lua_isinteger(L, i) == 0) throw new ArgumentException("an array index must be an integer");
        return LuaBind.ToLong(L, i);
    }

    // Lua numbers arrive as long or double and booleans as bool; the array stores its own element type
    private static object? Element(IntPtr L, LuaBinder b, int i, Array a)
    {
        var v = b.ToAny(L, i);
        var type = a.GetType().GetElementType()!;
        if (v is null || type.IsInstanceOfType(v)) return v;
        if (type.IsEnum && v is long l) return Enum.ToObject(type, l);
        if (v is long or double or bool && Type.GetTypeCode(type) is >= TypeCode.Boolean and <= TypeCode.Double)
            return Convert.ChangeType(v, type, CultureInfo.InvariantCulture);
        return v;
    }
}
