using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using KeraLua;
using NLua;
using LuaFunction = NLua.LuaFunction;
using static VornGameFrame.LuaNative;

namespace VornGameFrame;

/// <summary>
/// The generated bindings' side of one Lua state: the metatables and class objects of the offered
/// types (made on first use), pushing and reading host values, and the pacing of Lua's collector
/// by the host objects handed out. Host objects share the binding library's object table, so a
/// value pushed by either side reads back on the other; types not offered go through the library.
/// </summary>
internal sealed unsafe class LuaBinder : IDisposable
{
    /// <summary>Header of a value-type userdata and of a class object: a mark, then the type's index.</summary>
    internal const int StructMark = 0x4C425356, ClassMark = 0x4C42434C;
    internal const int HeaderSize = 8;

    /// <summary>Every this many new host handles, Lua's collector takes a step sized as if each were this many KB.</summary>
    internal const int HandlesPerStep = 32, KBPerHandle = 1;

    private readonly NLua.Lua _lua;
    private readonly NLuaInternals _internals;
    private readonly IntPtr _main;
    private GCHandle _self;
    private readonly int _objectsRef;
    private readonly int _makeTypeRef;
    private readonly int[] _meta;
    private readonly int[] _class;
    private readonly int[] _methodCacheMeta;
    private readonly int _indexKeyRef;
    private readonly LuaStructIO?[] _structs;
    private readonly Dictionary<Type, int> _indexByType = new();
    private int _handlesAtLastStep;
    private object? _pendingError;

    public LuaBinder(NLua.Lua lua, NLuaInternals internals)
    {
        _lua = lua;
        _internals = internals;
        State = lua.State;
        _main = State.Handle;
        _self = GCHandle.Alloc(this);
        Objects = internals.Objects;
        BackMap = internals.BackMap;
        int n = CsBindings.TypeCount;
        _meta = new int[n];
        _class = new int[n];
        _methodCacheMeta = new int[n];
        _structs = new LuaStructIO?[n];

        State.GetMetaTable("luaNet_objects");
        _objectsRef = State.Ref(LuaRegistry.Index);
        if (State.LoadString(MakeTypeChunk, "=bindings") != LuaStatus.OK)
            throw new InvalidOperationException("binding setup failed to compile: " + State.ToString(-1, false));
        State.NewTable();
        foreach (var name in LuaSandbox.DeniedMembers)
        {
            State.PushString(name);
            State.PushBoolean(true);
            State.RawSet(-3);
        }
        State.PushLightUserData(SelfPtr);
        PushCFunction(_main, &ClassOf);
        if (State.PCall(3, 1, 0) != LuaStatus.OK)
            throw new InvalidOperationException("binding setup failed: " + State.ToString(-1, false));
        _makeTypeRef = State.Ref(LuaRegistry.Index);
        State.PushString("__index");
        _indexKeyRef = State.Ref(LuaRegistry.Index);
        _handlesAtLastStep = internals.NextHandle;
    }

    public KeraLua.Lua State { get; }
    public Dictionary<int, object> Objects { get; }
    public Dictionary<object, int> BackMap { get; }
    internal IntPtr SelfPtr => GCHandle.ToIntPtr(_self);

    public static LuaBinder From(IntPtr L)
        => (LuaBinder)GCHandle.FromIntPtr(lua_touserdata(L, UpvalueIndex(1))).Target!;

    public void Dispose()
    {
        if (_self.IsAllocated) _self.Free();
    }

    // ---- types ----------------------------------------------------------------------------

    /// <summary>Registry reference of the instance metatable of offered type <paramref name="index"/>, made on first use.</summary>
    public int MetaOf(IntPtr L, int index)
    {
        int r = _meta[index];
        if (r == 0) { Register(L, index); r = _meta[index]; }
        return r;
    }

    /// <summary>Pushes the class object of offered type <paramref name="index"/> (statics, constructors).</summary>
    public void PushClass(IntPtr L, int index)
    {
        if (_class[index] == 0) Register(L, index);
        lua_rawgeti(L, RegistryIndex, _class[index]);
    }

    /// <summary>A Lua function that gives the class object of an offered type by its index.</summary>
    public LuaFunction ClassOfFunction()
    {
        PushCFunction(_main, &ClassOf);
        var f = ToFunction(_main, -1)!;
        Pop(_main, 1);
        return f;
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static int ClassOf(IntPtr L)
    {
        try
        {
            From(L).PushClass(L, (int)lua_tointegerx(L, 1, null));
        }
        catch (Exception e)
        {
            Engine.EngineLog.Error("binding a class for scripts failed: " + e);
            lua_settop(L, 1);
            lua_pushnil(L);
        }
        return 1;
    }

    internal void SetStruct(int index, LuaStructIO io) => _structs[index] = io;

    internal LuaStructIO? StructAt(int index) => (uint)index < (uint)_structs.Length ? _structs[index] : null;

    // on the running thread: a coroutine may be the first to meet the type
    private void Register(IntPtr L, int index)
    {
        string name = CsBindings.Names[index];
        var S = StateOf(L);
        int top = lua_gettop(L);
        var builder = new LuaTypeBuilder(this, L, index);
        int meta = top + LuaTypeBuilder.MetaSlot;
        // known before the members go in: enumeration values pushed as constants need it
        lua_pushvalue(L, meta);
        _meta[index] = luaL_ref(L, RegistryIndex);
        CsBindings.Register(index, builder);
        if (builder.Type == typeof(Array)) LuaArrays.AddTo(builder);
        bool isStruct = _structs[index] is not null;
        // makeType(name, methods, getters, setters, meta, statics, sgetters, ssetters, nested, indexGet, indexSet, ctor, stringKeys)
        lua_rawgeti(L, RegistryIndex, _makeTypeRef);
        PushString(L, name);
        for (int i = 1; i <= LuaTypeBuilder.TableCount; i++) lua_pushvalue(L, top + i);
        builder.PushFunctions();
        if (S.PCall(1 + LuaTypeBuilder.TableCount + 4, 2, 0) != LuaStatus.OK)
            throw new InvalidOperationException("binding of " + name + " failed: " + S.ToString(-1, false));
        _methodCacheMeta[index] = luaL_ref(L, RegistryIndex);
        int cmeta = lua_gettop(L);
        PushCFunction(L, &ToStringMeta);
        S.SetField(meta, "__tostring");
        if (!isStruct)
        {
            // the library recognises its handles by this key; collection releases the handle
            lua_pushlightuserdata(L, _internals.Tag);
            lua_pushinteger(L, 1);
            lua_rawset(L, meta);
            PushCFunction(L, &CollectMeta);
            S.SetField(meta, "__gc");
        }
        // the class object
        var p = (int*)lua_newuserdatauv(L, HeaderSize, 0);
        p[0] = ClassMark;
        p[1] = index;
        lua_pushvalue(L, cmeta);
        lua_setmetatable(L, -2);
        _class[index] = luaL_ref(L, RegistryIndex);
        if (!isStruct && builder.Type?.AssemblyQualifiedName is { } aqn)
        {
            // objects of this type that the library pushes get the generated metatable too
            lua_pushvalue(L, meta);
            S.SetField(RegistryIndex, aqn);
        }
        lua_settop(L, top);
    }

    private void PushCFunction(IntPtr L, delegate* unmanaged[Cdecl]<IntPtr, int> fn)
    {
        lua_pushlightuserdata(L, SelfPtr);
        lua_pushcclosure(L, fn, 1);
    }

    internal void PushClosure(IntPtr L, delegate* unmanaged[Cdecl]<IntPtr, int> fn) => PushCFunction(L, fn);

    /// <summary>The offered type an object is pushed as, or -1 when its runtime type is not offered as an object.</summary>
    private int OfferedIndexOf(IntPtr L, Type t)
    {
        if (_indexByType.TryGetValue(t, out int index)) return index;
        // every host array crosses as System.Array, never through the library's reflection
        index = CsBindings.IndexOf(t.IsArray ? typeof(Array) : t);
        if (index >= 0)
        {
            MetaOf(L, index);
            // offered value types cross as userdata holding the value, never as handles
            if (_structs[index] is not null) index = -1;
        }
        _indexByType[t] = index;
        return index;
    }

    // ---- pushing --------------------------------------------------------------------------

    /// <summary>Pushes a host reference (or boxed value) as a handle; one handle per live object.</summary>
    public void PushObject(IntPtr L, object o)
    {
        if (BackMap.TryGetValue(o, out int handle))
        {
            lua_rawgeti(L, RegistryIndex, _objectsRef);
            if (lua_rawgeti(L, -1, handle) != TNil)
            {
                Remove(L, -2);
                return;
            }
            Pop(L, 2);
            // collected by Lua, finalizer not yet run: the old handle goes, a new one is made
            Objects.Remove(handle);
            BackMap.Remove(o);
        }
        var type = o.GetType();
        int index = OfferedIndexOf(L, type);
        if (index < 0)
        {
            _internals.Push(StateOf(L), o);
            return;
        }
        handle = _internals.NextHandle++;
        Objects[handle] = o;
        if (!type.IsValueType || type.IsEnum) BackMap[o] = handle;
        var p = (int*)lua_newuserdatauv(L, sizeof(int), 1);
        *p = handle;
        // enumeration values are pushed while their type is still being bound: they take its metatable as it is
        if (type.IsValueType)
        {
            lua_rawgeti(L, RegistryIndex, _meta[index]);
            lua_setmetatable(L, -2);
        }
        else SetObjectMeta(L, _meta[index], _methodCacheMeta[index]);
        lua_rawgeti(L, RegistryIndex, _objectsRef);
        lua_pushvalue(L, -2);
        lua_rawseti(L, -2, handle);
        Pop(L, 1);
        PaceCollector();
    }

    // An object's metatable is its type's with __index replaced by a table of its own, which
    // learns the methods called on it: a method call on an object then runs no Lua function for
    // the lookup. What the table does not hold goes to the type's lookup, which fills it.
    private void SetObjectMeta(IntPtr L, int shared, int cacheMeta)
    {
        int ud = lua_gettop(L);
        lua_createtable(L, 0, 8);
        int own = ud + 1;
        lua_rawgeti(L, RegistryIndex, shared);
        lua_pushnil(L);
        while (lua_next(L, own + 1) != 0)
        {
            lua_pushvalue(L, -2);
            lua_rotate(L, -2, 1);
            lua_rawset(L, own);
        }
        Pop(L, 1);
        lua_rawgeti(L, RegistryIndex, _indexKeyRef);
        lua_createtable(L, 0, 4);
        lua_pushlightuserdata(L, SelfPtr);
        lua_pushvalue(L, ud);
        lua_rawset(L, -3);
        lua_rawgeti(L, RegistryIndex, cacheMeta);
        lua_setmetatable(L, -2);
        lua_rawset(L, own);
        lua_setmetatable(L, ud);
    }

    // Lua sees a handle as a few bytes; the host object behind it may be large. Step the collector
    // in proportion to the handles made, so objects only Lua held go soon after they are dropped.
    private void PaceCollector()
    {
        int made = _internals.NextHandle - _handlesAtLastStep;
        if (made < HandlesPerStep) return;
        _handlesAtLastStep = _internals.NextHandle;
        State.GarbageCollector(LuaGC.Step, made * KBPerHandle);
    }

    /// <summary>Pushes any host value the way the scripts see it.</summary>
    public void PushAny(IntPtr L, object? v)
    {
        switch (v)
        {
            case null: lua_pushnil(L); return;
            case string s: PushString(L, s); return;
            case bool b: lua_pushboolean(L, b ? 1 : 0); return;
            case int i: lua_pushinteger(L, i); return;
            case long l: lua_pushinteger(L, l); return;
            case double d: lua_pushnumber(L, d); return;
            case float f: lua_pushnumber(L, f); return;
            case LuaBase lb: PushLua(L, lb); return;
        }
        var t = v.GetType();
        if (t.IsPrimitive)
        {
            switch (Type.GetTypeCode(t))
            {
                case TypeCode.Byte: case TypeCode.SByte: case TypeCode.Int16: case TypeCode.UInt16:
                case TypeCode.UInt32: case TypeCode.Char:
                    lua_pushinteger(L, Convert.ToInt64(v, System.Globalization.CultureInfo.InvariantCulture)); return;
                case TypeCode.UInt64: lua_pushinteger(L, unchecked((long)(ulong)v)); return;
            }
        }
        if (v is decimal m) { lua_pushnumber(L, (double)m); return; }
        if (t.IsValueType && !t.IsEnum)
        {
            int index = CsBindings.IndexOf(t);
            if (index >= 0 && StructOf(L, index) is { } io) { io.PushBoxed(L, this, v); return; }
        }
        PushObject(L, v);
    }

    private LuaStructIO? StructOf(IntPtr L, int index)
    {
        if (_meta[index] == 0) MetaOf(L, index);
        return _structs[index];
    }

    /// <summary>Pushes a table, function or other Lua value held by the host; nil when it belongs to another state.</summary>
    public void PushLua(IntPtr L, LuaBase? v)
    {
        if (v is null || !ReferenceEquals(NLuaInternals.OwnerOf(v), _lua)) { lua_pushnil(L); return; }
        lua_rawgeti(L, RegistryIndex, NLuaInternals.ReferenceOf(v));
    }

    /// <summary>Writes a value type into a new userdata of its offered type.</summary>
    public void PushStruct<T>(IntPtr L, int index, in T value) where T : unmanaged
    {
        var p = (int*)lua_newuserdatauv(L, (nuint)(HeaderSize + sizeof(T)), 0);
        p[0] = StructMark;
        p[1] = index;
        Unsafe.WriteUnaligned((byte*)p + HeaderSize, value);
        lua_rawgeti(L, RegistryIndex, MetaOf(L, index));
        lua_setmetatable(L, -2);
    }

    // ---- reading --------------------------------------------------------------------------

    /// <summary>The host object behind a handle at a stack slot, or null when the slot holds none.</summary>
    public object? HandleTarget(IntPtr L, int i)
    {
        var p = lua_touserdata(L, i);
        if (p == IntPtr.Zero || lua_rawlen(L, i) != sizeof(int)) return null;
        return Objects.TryGetValue(*(int*)p, out var o) ? o : null;
    }

    /// <summary>Pointer to the value of a value-type userdata of offered type <paramref name="index"/>, or null.</summary>
    public static byte* StructPtr(IntPtr L, int i, int index, int size)
    {
        var p = (int*)lua_touserdata(L, i);
        if (p == null || lua_rawlen(L, i) != (ulong)(HeaderSize + size) || p[0] != StructMark || p[1] != index) return null;
        return (byte*)p + HeaderSize;
    }

    /// <summary>The offered type a class object stands for, or null.</summary>
    public static Type? ClassAt(IntPtr L, int i)
    {
        var p = (int*)lua_touserdata(L, i);
        if (p == null || lua_rawlen(L, i) != HeaderSize || p[0] != ClassMark) return null;
        return CsRoot.Types[p[1]].Type;
    }

    /// <summary>Any Lua value as the host sees it.</summary>
    public object? ToAny(IntPtr L, int i)
    {
        switch (lua_type(L, i))
        {
            case TNone: case TNil: return null;
            case TBoolean: return lua_toboolean(L, i) != 0;
            case TNumber: return lua_isinteger(L, i) != 0 ? (object)lua_tointegerx(L, i, null) : lua_tonumberx(L, i, null);
            case TString: return LuaBind.ToStr(L, i);
            case TUserData:
                var p = (int*)lua_touserdata(L, i);
                ulong len = lua_rawlen(L, i);
                if (len == sizeof(int) && Objects.TryGetValue(*p, out var o)) return o;
                if (len >= HeaderSize && p[0] == StructMark && StructAt(p[1]) is { } io) return io.ReadBoxed((byte*)p + HeaderSize);
                break;
        }
        return _internals.GetObject(StateOf(L), i);
    }

    public LuaTable? ToTable(IntPtr L, int i)
    {
        if (lua_type(L, i) != TTable) return null;
        lua_pushvalue(L, i);
        return new LuaTable(luaL_ref(L, RegistryIndex), _lua);
    }

    public LuaFunction? ToFunction(IntPtr L, int i)
    {
        if (lua_type(L, i) != TFunction) return null;
        return (LuaFunction?)_internals.GetObject(StateOf(L), i);
    }

    // raw functions may run on a coroutine's thread
    private KeraLua.Lua StateOf(IntPtr L) => L == _main ? State : KeraLua.Lua.FromIntPtr(L);

    // ---- errors ---------------------------------------------------------------------------

    internal void SetPendingError(object error) => _pendingError = error;

    /// <summary>Raises the pending error in Lua; does not return.</summary>
    internal int RaisePending(IntPtr L)
    {
        var e = _pendingError ?? "error in a host call";
        _pendingError = null;
        if (e is string s) PushString(L, s);
        else _internals.Push(StateOf(L), e);
        return lua_error(L);
    }

    // ---- shared metamethods -----------------------------------------------------------------

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static int CollectMeta(IntPtr L)
    {
        try
        {
            var b = From(L);
            var p = lua_touserdata(L, 1);
            if (p != IntPtr.Zero && b.Objects.Remove(*(int*)p, out var o)
                && b.BackMap.TryGetValue(o, out int h) && h == *(int*)p)
                b.BackMap.Remove(o);
        }
        catch (Exception e) { Engine.EngineLog.Error("releasing a script handle failed: " + e.Message); }
        return 0;
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static int ToStringMeta(IntPtr L)
    {
        string text;
        try { text = From(L).ToAny(L, 1)?.ToString() ?? "null"; }
        catch (Exception e) { text = "(" + e.Message + ")"; }
        PushString(L, text);
        return 1;
    }

    private const string MakeTypeChunk = @"
local denied, SELF, classOf = ...
local type, tostring, error, rawset = type, tostring, error, rawset
local function refuse(k) error(""member '"" .. tostring(k) .. ""' is not accessible from scripts"", 3) end
return function(name, methods, getters, setters, meta, statics, sgetters, ssetters, nested, indexGet, indexSet, ctor, stringKeys)
  meta.__index = function(o, k)
    local m = methods[k]
    if m ~= nil then return m end
    local g = getters[k]
    if g ~= nil then return g(o) end
    if denied[k] then refuse(k) end
    if indexGet ~= nil and (stringKeys or type(k) ~= 'string') then return indexGet(o, k) end
    return nil
  end
  meta.__newindex = function(o, k, v)
    local s = setters[k]
    if s ~= nil then return s(o, v) end
    if indexSet ~= nil and (stringKeys or type(k) ~= 'string') then return indexSet(o, k, v) end
    error(""'"" .. name .. ""' has no settable member '"" .. tostring(k) .. ""'"", 2)
  end
  local cmeta = {
    __index = function(c, k)
      local m = statics[k]
      if m ~= nil then return m end
      local g = sgetters[k]
      if g ~= nil then return g() end
      local n = nested[k]
      if n ~= nil then return classOf(n) end
      if denied[k] then refuse(k) end
      return nil
    end,
    __newindex = function(c, k, v)
      local s = ssetters[k]
      if s ~= nil then return s(v) end
      error(""'"" .. name .. ""' has no settable static member '"" .. tostring(k) .. ""'"", 2)
    end,
    __tostring = function() return name end,
  }
  if ctor ~= nil then cmeta.__call = ctor end
  -- an object's own lookup table: it holds the object under a key no script can make, and the
  -- methods as they are found
  local cache = {
    __index = function(own, k)
      local m = methods[k]
      if m ~= nil then rawset(own, k, m) return m end
      local o = own[SELF]
      local g = getters[k]
      if g ~= nil then return g(o) end
      if denied[k] then refuse(k) end
      if indexGet ~= nil and (stringKeys or type(k) ~= 'string') then return indexGet(o, k) end
      return nil
    end,
  }
  return cmeta, cache
end
";
}

/// <summary>Reads and writes one offered value type between a userdata and a box.</summary>
internal abstract unsafe class LuaStructIO
{
    public abstract void PushBoxed(IntPtr L, LuaBinder b, object value);
    public abstract object ReadBoxed(byte* p);
}

internal sealed unsafe class LuaStructIO<T> : LuaStructIO where T : unmanaged
{
    private readonly int _index;
    public LuaStructIO(int index) => _index = index;
    public override void PushBoxed(IntPtr L, LuaBinder b, object value) => b.PushStruct(L, _index, (T)value);
    public override object ReadBoxed(byte* p) => Unsafe.ReadUnaligned<T>(p);
}
