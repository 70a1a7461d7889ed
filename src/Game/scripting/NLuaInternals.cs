using System.Reflection;
using NLua;
using LuaState = KeraLua.Lua;

namespace VornGameFrame;

/// <summary>
/// The few binding-library internals the environment needs and the library does not publish:
/// pushing a class proxy, releasing finalized references and the table of held host objects.
/// Bound once per environment; a library update that moves them fails loudly at creation.
/// </summary>
internal sealed class NLuaInternals
{
    private const BindingFlags Any = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance;
    private static readonly FieldInfo OwnerField = typeof(LuaBase).GetField("_lua", Any)
        ?? throw new MissingFieldException("LuaBase._lua");

    private readonly LuaState _L;
    private readonly Action<LuaState, Type> _pushType;
    private readonly Action<LuaState> _cleanFinalized;
    private readonly Action<LuaState, object?> _push;
    private readonly Func<LuaState, int, object?> _getObject;
    private readonly Dictionary<int, object> _objects;
    private readonly Dictionary<object, int> _backMap;
    private List<int>? _sweepKeys;
    private int _sweepPos;

    public NLuaInternals(NLua.Lua lua)
    {
        _L = lua.State;
        var translator = typeof(NLua.Lua).GetProperty("Translator", Any)?.GetValue(lua)
            ?? throw new MissingMemberException("Lua.Translator");
        var tt = translator.GetType();
        var push = tt.GetMethod("PushType", Any, new[] { typeof(LuaState), typeof(Type) })
            ?? throw new MissingMethodException("ObjectTranslator.PushType");
        _pushType = push.CreateDelegate<Action<LuaState, Type>>(translator);
        var clean = tt.GetMethod("CleanFinalizedReferences", Any, new[] { typeof(LuaState) })
            ?? throw new MissingMethodException("ObjectTranslator.CleanFinalizedReferences");
        _cleanFinalized = clean.CreateDelegate<Action<LuaState>>(translator);
        var pushAny = tt.GetMethod("Push", Any, new[] { typeof(LuaState), typeof(object) })
            ?? throw new MissingMethodException("ObjectTranslator.Push");
        _push = pushAny.CreateDelegate<Action<LuaState, object?>>(translator);
        var get = tt.GetMethod("GetObject", Any, new[] { typeof(LuaState), typeof(int) })
            ?? throw new MissingMethodException("ObjectTranslator.GetObject");
        _getObject = get.CreateDelegate<Func<LuaState, int, object?>>(translator);
        _objects = (Dictionary<int, object>)(tt.GetField("_objects", Any)?.GetValue(translator)
            ?? throw new MissingFieldException("ObjectTranslator._objects"));
        _backMap = (Dictionary<object, int>)(tt.GetField("_objectsBackMap", Any)?.GetValue(translator)
            ?? throw new MissingFieldException("ObjectTranslator._objectsBackMap"));
    }

    public static NLua.Lua? OwnerOf(LuaBase value) => OwnerField.GetValue(value) as NLua.Lua;

    /// <summary>Pushes the class proxy of a type (static members, constructors).</summary>
    public void PushType(Type t) => _pushType(_L, t);

    /// <summary>Pushes a host value onto the given thread's stack (raw functions may run in a coroutine).</summary>
    public void Push(LuaState l, object? value) => _push(l, value);

    /// <summary>The host view of a stack slot of the given thread.</summary>
    public object? GetObject(LuaState l, int index) => _getObject(l, index);

    public void CleanFinalizedReferences() => _cleanFinalized(_L);

    public int HeldObjectCount => _objects.Values.Count(o => o is not DestroyedObject);

    /// <summary>Checks up to <paramref name="count"/> held objects, continuing round robin, and forgets destroyed engine objects.</summary>
    public int SweepDestroyed(int count)
    {
        int forgotten = 0;
        for (int i = 0; i < count; i++)
        {
            if (_sweepKeys is null || _sweepPos >= _sweepKeys.Count)
            {
                if (_objects.Count == 0) break;
                _sweepKeys = _objects.Keys.ToList();
                _sweepPos = 0;
            }
            int key = _sweepKeys[_sweepPos++];
            if (_objects.TryGetValue(key, out var o) && o is Engine.EngineObject { IsDestroyed: true })
            {
                // the script's handle stays valid but now leads to a stand-in, not the dead object
                _objects[key] = DestroyedObject.Instance;
                _backMap.Remove(o);
                forgotten++;
            }
        }
        return forgotten;
    }
}

/// <summary>What a script's handle to a destroyed and forgotten engine object leads to.</summary>
public sealed class DestroyedObject
{
    internal static readonly DestroyedObject Instance = new();
    private DestroyedObject() { }
    public bool IsDestroyed => true;
    public override string ToString() => "null";
}
