using static VornGameFrame.LuaNative;

namespace VornGameFrame;

/// <summary>
/// Collects the members of one offered type while its generated registrar runs: each becomes a
/// Lua C function in one of the type's tables, which the binding's Lua helper then turns into the
/// instance metatable and the class object.
/// </summary>
internal sealed unsafe class LuaTypeBuilder
{
    internal const int TableCount = 8, MetaSlot = 4;
    private const int Methods = 1, Getters = 2, Setters = 3, Meta = 4, Statics = 5, StaticGetters = 6, StaticSetters = 7, NestedTypes = 8;

    private readonly LuaBinder _b;
    private readonly IntPtr _L;
    private readonly int _base;
    private readonly int _index;
    private delegate* unmanaged[Cdecl]<IntPtr, int> _indexGet, _indexSet, _ctor;
    private bool _stringKeys;

    internal LuaTypeBuilder(LuaBinder b, IntPtr L, int index)
    {
        _b = b;
        _L = L;
        _index = index;
        _base = lua_gettop(L);
        for (int i = 0; i < TableCount; i++) lua_createtable(L, 0, 0);
    }

    /// <summary>The offered type; given first by its registrar.</summary>
    public Type? Type { get; private set; }

    public void Bind(Type type) => Type = type;

    public void Method(string name, delegate* unmanaged[Cdecl]<IntPtr, int> fn) => Put(Methods, name, fn);
    public void Getter(string name, delegate* unmanaged[Cdecl]<IntPtr, int> fn) => Put(Getters, name, fn);
    public void Setter(string name, delegate* unmanaged[Cdecl]<IntPtr, int> fn) => Put(Setters, name, fn);
    public void Static(string name, delegate* unmanaged[Cdecl]<IntPtr, int> fn) => Put(Statics, name, fn);
    public void StaticGetter(string name, delegate* unmanaged[Cdecl]<IntPtr, int> fn) => Put(StaticGetters, name, fn);
    public void StaticSetter(string name, delegate* unmanaged[Cdecl]<IntPtr, int> fn) => Put(StaticSetters, name, fn);

    /// <summary>An operator or other metamethod ("__add", "__eq", ...).</summary>
    public void MetaMethod(string name, delegate* unmanaged[Cdecl]<IntPtr, int> fn) => Put(Meta, name, fn);

    public void Constructor(delegate* unmanaged[Cdecl]<IntPtr, int> fn) => _ctor = fn;

    /// <summary>obj[key] and obj[key] = v; with string keys too when the key type takes texts.</summary>
    public void Indexer(delegate* unmanaged[Cdecl]<IntPtr, int> get, delegate* unmanaged[Cdecl]<IntPtr, int> set, bool stringKeys)
    {
        _indexGet = get;
        _indexSet = set;
        _stringKeys = stringKeys;
    }

    /// <summary>An offered type nested in this one, reached as a member of the class object.</summary>
    public void Nested(string name, int index)
    {
        PushString(_L, name);
        lua_pushinteger(_L, index);
        lua_rawset(_L, _base + NestedTypes);
    }

    /// <summary>A constant or enumeration value, stored in the class table as a value.</summary>
    public void Constant(string name, object value)
    {
        PushString(_L, name);
        _b.PushAny(_L, value);
        lua_rawset(_L, _base + Statics);
    }

    /// <summary>Marks the type as a value type crossing as a userdata that holds the value.</summary>
    public void Struct<T>() where T : unmanaged => _b.SetStruct(_index, new LuaStructIO<T>(_index));

    private void Put(int slot, string name, delegate* unmanaged[Cdecl]<IntPtr, int> fn)
    {
        PushString(_L, name);
        _b.PushClosure(_L, fn);
        lua_rawset(_L, _base + slot);
    }

    internal void PushFunctions()
    {
        PushOrNil(_indexGet);
        PushOrNil(_indexSet);
        PushOrNil(_ctor);
        lua_pushboolean(_L, _stringKeys ? 1 : 0);
    }

    private void PushOrNil(delegate* unmanaged[Cdecl]<IntPtr, int> fn)
    {
        if (fn == null) lua_pushnil(_L);
        else _b.PushClosure(_L, fn);
    }
}
