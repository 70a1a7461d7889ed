/*
 * Gives managed code direct access to the Lua stack of a state passed as a raw pointer. Values
 * travel through that stack: a caller pushes arguments or keys, calls a function that consumes
 * them, then reads results by index, positive from the bottom or negative from the top. Pop,
 * Remove and PushString build on the raw imports. No state is kept here, so stack balance is up to
 * the caller.
 */
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace VornGameFrame;

/// <summary>
/// The Lua C functions the generated bindings call, on the same native library the binding
/// library loads. The calls that neither allocate nor run Lua code skip the GC transition: they
/// are a few instructions each and the bindings make several per call.
/// </summary>
internal static unsafe partial class LuaNative
{
    private const string Lib = "lua54";

    /// <summary>
    /// TNone reports an index that holds no value, such as an argument that was not passed, while
    /// TNil reports a nil that is really there.
    /// </summary>
    public const int TNone = -1, TNil = 0, TBoolean = 1, TLightUserData = 2, TNumber = 3, TString = 4, TTable = 5,
        TFunction = 6, TUserData = 7, TThread = 8;

    /// <summary>
    /// Equals -1001000, a pseudo-index below any real stack slot. It depends on the stack limit of
    /// 1000000 the native library is built with; with another limit, registry and upvalue access
    /// would miss.
    /// </summary>
    public const int RegistryIndex = -1000000 - 1000;

    /// <summary>
    /// Upvalues count from 1, so the first is at -1001001.
    /// </summary>
    public static int UpvalueIndex(int i) => RegistryIndex - i;

    /// <summary>
    /// With SuppressGCTransition a collection has to wait for the call to return, and the callee
    /// must not block or call back into managed code. Check both before adding the attribute to
    /// another import.
    /// </summary>
    [LibraryImport(Lib), UnmanagedCallConv(CallConvs = new[] { typeof(CallConvCdecl) }), SuppressGCTransition]
    public static partial int lua_gettop(IntPtr L);

    [LibraryImport(Lib), UnmanagedCallConv(CallConvs = new[] { typeof(CallConvCdecl) }), SuppressGCTransition]
    public static partial void lua_settop(IntPtr L, int index);

    [LibraryImport(Lib), UnmanagedCallConv(CallConvs = new[] { typeof(CallConvCdecl) }), SuppressGCTransition]
    public static partial int lua_type(IntPtr L, int index);

    [LibraryImport(Lib), UnmanagedCallConv(CallConvs = new[] { typeof(CallConvCdecl) }), SuppressGCTransition]
    public static partial IntPtr lua_touserdata(IntPtr L, int index);

    [LibraryImport(Lib), UnmanagedCallConv(CallConvs = new[] { typeof(CallConvCdecl) }), SuppressGCTransition]
    public static partial ulong lua_rawlen(IntPtr L, int index);

    [LibraryImport(Lib), UnmanagedCallConv(CallConvs = new[] { typeof(CallConvCdecl) }), SuppressGCTransition]
    public static partial int lua_isinteger(IntPtr L, int index);

    /// <summary>
    /// Also accepts strings that convert to a number, as lua_isstring accepts numbers; compare
    /// lua_type when the exact type matters.
    /// </summary>
    [LibraryImport(Lib), UnmanagedCallConv(CallConvs = new[] { typeof(CallConvCdecl) }), SuppressGCTransition]
    public static partial int lua_isnumber(IntPtr L, int index);

    [LibraryImport(Lib), UnmanagedCallConv(CallConvs = new[] { typeof(CallConvCdecl) }), SuppressGCTransition]
    public static partial int lua_isstring(IntPtr L, int index);

    /// <summary>
    /// A failed conversion returns 0, so only isnum tells it from a real 0; it may be null. A float
    /// converts only when integral: 3.0 gives 3, 3.5 fails.
    /// </summary>
    [LibraryImport(Lib), UnmanagedCallConv(CallConvs = new[] { typeof(CallConvCdecl) }), SuppressGCTransition]
    public static partial long lua_tointegerx(IntPtr L, int index, int* isnum);

    [LibraryImport(Lib), UnmanagedCallConv(CallConvs = new[] { typeof(CallConvCdecl) }), SuppressGCTransition]
    public static partial double lua_tonumberx(IntPtr L, int index, int* isnum);

    /// <summary>
    /// Only nil and false give 0; the number 0 and an empty string count as true.
    /// </summary>
    [LibraryImport(Lib), UnmanagedCallConv(CallConvs = new[] { typeof(CallConvCdecl) }), SuppressGCTransition]
    public static partial int lua_toboolean(IntPtr L, int index);

    [LibraryImport(Lib), UnmanagedCallConv(CallConvs = new[] { typeof(CallConvCdecl) }), SuppressGCTransition]
    public static partial void lua_pushnil(IntPtr L);

    [LibraryImport(Lib), UnmanagedCallConv(CallConvs = new[] { typeof(CallConvCdecl) }), SuppressGCTransition]
    public static partial void lua_pushinteger(IntPtr L, long n);

    [LibraryImport(Lib), UnmanagedCallConv(CallConvs = new[] { typeof(CallConvCdecl) }), SuppressGCTransition]
    public static partial void lua_pushnumber(IntPtr L, double n);

    [LibraryImport(Lib), UnmanagedCallConv(CallConvs = new[] { typeof(CallConvCdecl) }), SuppressGCTransition]
    public static partial void lua_pushboolean(IntPtr L, int b);

    [LibraryImport(Lib), UnmanagedCallConv(CallConvs = new[] { typeof(CallConvCdecl) }), SuppressGCTransition]
    public static partial void lua_pushvalue(IntPtr L, int index);

    [LibraryImport(Lib), UnmanagedCallConv(CallConvs = new[] { typeof(CallConvCdecl) }), SuppressGCTransition]
    public static partial void lua_pushlightuserdata(IntPtr L, IntPtr p);

    /// <summary>
    /// Pushes the value, nil when the slot is empty, and returns its type code.
    /// </summary>
    [LibraryImport(Lib), UnmanagedCallConv(CallConvs = new[] { typeof(CallConvCdecl) }), SuppressGCTransition]
    public static partial int lua_rawgeti(IntPtr L, int index, long n);

    [LibraryImport(Lib), UnmanagedCallConv(CallConvs = new[] { typeof(CallConvCdecl) }), SuppressGCTransition]
    public static partial void lua_rotate(IntPtr L, int index, int n);

    [LibraryImport(Lib), UnmanagedCallConv(CallConvs = new[] { typeof(CallConvCdecl) }), SuppressGCTransition]
    public static partial int lua_rawequal(IntPtr L, int index1, int index2);

    // neither allocates nor runs Lua code: it links the table and, when it has __gc, marks the object
    [LibraryImport(Lib), UnmanagedCallConv(CallConvs = new[] { typeof(CallConvCdecl) }), SuppressGCTransition]
    public static partial int lua_setmetatable(IntPtr L, int index);

    // the calls below may allocate inside Lua, so a collection and its finalizers may run

    [LibraryImport(Lib), UnmanagedCallConv(CallConvs = new[] { typeof(CallConvCdecl) })]
    public static partial IntPtr lua_tolstring(IntPtr L, int index, out nuint len);

    /// <summary>
    /// Lua makes its own copy, so the buffer need only live until the call returns.
    /// </summary>
    [LibraryImport(Lib), UnmanagedCallConv(CallConvs = new[] { typeof(CallConvCdecl) })]
    public static partial IntPtr lua_pushlstring(IntPtr L, byte* s, nuint len);

    /// <summary>
    /// Pops n values from the stack and keeps them as the closure's upvalues, read back through
    /// UpvalueIndex.
    /// </summary>
    [LibraryImport(Lib), UnmanagedCallConv(CallConvs = new[] { typeof(CallConvCdecl) })]
    public static partial void lua_pushcclosure(IntPtr L, delegate* unmanaged[Cdecl]<IntPtr, int> fn, int n);

    [LibraryImport(Lib), UnmanagedCallConv(CallConvs = new[] { typeof(CallConvCdecl) })]
    public static partial IntPtr lua_newuserdatauv(IntPtr L, nuint size, int nuvalue);


    [LibraryImport(Lib), UnmanagedCallConv(CallConvs = new[] { typeof(CallConvCdecl) })]
    public static partial void lua_rawseti(IntPtr L, int index, long n);

    /// <summary>
    /// Takes the key below the value and pops both; a negative table index is counted before the
    /// pop.
    /// </summary>
    [LibraryImport(Lib), UnmanagedCallConv(CallConvs = new[] { typeof(CallConvCdecl) })]
    public static partial void lua_rawset(IntPtr L, int index);

    /// <summary>
    /// Pops a key and pushes the next key and value; at the end it returns 0 and pushes nothing.
    /// Start with a nil key.
    /// </summary>
    [LibraryImport(Lib), UnmanagedCallConv(CallConvs = new[] { typeof(CallConvCdecl) })]
    public static partial int lua_next(IntPtr L, int index);

    [LibraryImport(Lib), UnmanagedCallConv(CallConvs = new[] { typeof(CallConvCdecl) })]
    public static partial void lua_createtable(IntPtr L, int narr, int nrec);

    /// <summary>
    /// Raises the top value as the error and does not return to its caller.
    /// </summary>
    [LibraryImport(Lib), UnmanagedCallConv(CallConvs = new[] { typeof(CallConvCdecl) })]
    public static partial int lua_error(IntPtr L);

    /// <summary>
    /// Pops the top value into table t and returns the integer key, which lua_rawgeti can fetch it
    /// by.
    /// </summary>
    [LibraryImport(Lib), UnmanagedCallConv(CallConvs = new[] { typeof(CallConvCdecl) })]
    public static partial int luaL_ref(IntPtr L, int t);

    /// <summary>
    /// Popping 1 sets the top to -2, the element below the current top; popping 0 gives -1, which
    /// changes nothing.
    /// </summary>
    public static void Pop(IntPtr L, int n) => lua_settop(L, -n - 1);

    public static void Remove(IntPtr L, int index)
    {
        // Rotating by -1 moves the element to the top and the ones above it down: a, b, c with
        // index 1 becomes b, c, a, and the pop leaves b, c.
        lua_rotate(L, index, -1);
        Pop(L, 1);
    }

    /// <summary>Pushes a text as UTF-8 without a managed allocation for short texts.</summary>
    public static void PushString(IntPtr L, string s)
    {
        // One UTF-16 unit needs at most 3 UTF-8 bytes, so 170 characters (510) still use the stack
        // and 171 (513) do not.
        int max = s.Length * 3;
        if (max <= 512)
        {
            byte* buf = stackalloc byte[max];
            int n = System.Text.Encoding.UTF8.GetBytes(s, new Span<byte>(buf, max));
            lua_pushlstring(L, buf, (nuint)n);
            return;
        }
        // The array is pinned only while Lua copies it.
        var bytes = System.Text.Encoding.UTF8.GetBytes(s);
        fixed (byte* p = bytes) lua_pushlstring(L, p, (nuint)bytes.Length);
    }
}
