using System.Runtime.CompilerServices;
using NLua;
using LuaState = KeraLua.Lua;

namespace VornGameFrame;

/// <summary>
/// The few binding-library internals the environment needs and the library does not publish: its
/// table of held host objects, its push and read of host values and releasing finalized
/// references. The generated bindings share the object table, so a host object has one
/// handle whichever side pushed it. Bound at compile time; a library update that renames them
/// fails at the first use.
/// </summary>
internal sealed class NLuaInternals
{
    [UnsafeAccessor(UnsafeAccessorKind.Method, Name = "get_Translator")]
    private static extern ObjectTranslator TranslatorOf(NLua.Lua lua);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "_objects")]
    private static extern ref Dictionary<int, object> ObjectsOf(ObjectTranslator t);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "_objectsBackMap")]
    private static extern ref Dictionary<object, int> BackMapOf(ObjectTranslator t);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "_nextObj")]
    private static extern ref int NextObjOf(ObjectTranslator t);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "_tagPtr")]
    private static extern ref IntPtr TagOf(ObjectTranslator t);

    [UnsafeAccessor(UnsafeAccessorKind.Method, Name = "Push")]
    private static extern void PushOf(ObjectTranslator t, LuaState l, object? o);

    [UnsafeAccessor(UnsafeAccessorKind.Method, Name = "GetObject")]
    private static extern object? GetObjectOf(ObjectTranslator t, LuaState l, int index);

    [UnsafeAccessor(UnsafeAccessorKind.Method, Name = "CleanFinalizedReferences")]
    private static extern void CleanFinalizedOf(ObjectTranslator t, LuaState l);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "_lua")]
    private static extern ref NLua.Lua? OwnerField(LuaBase value);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "_Reference")]
    private static extern ref int ReferenceField(LuaBase value);

    private readonly LuaState _L;
    private readonly ObjectTranslator _translator;
    private readonly List<int> _sweepKeys = new();
    private int _sweepPos;

    public NLuaInternals(NLua.Lua lua)
    {
        _L = lua.State;
        _translator = TranslatorOf(lua);
        Objects = ObjectsOf(_translator);
        BackMap = BackMapOf(_translator);
        Tag = TagOf(_translator);
    }

    /// <summary>Host objects the scripts hold, by handle.</summary>
    public Dictionary<int, object> Objects { get; }

    /// <summary>Handle of each held object (value equality for enumerations).</summary>
    public Dictionary<object, int> BackMap { get; }

    /// <summary>The key the library's metatables carry so it recognises its own handles.</summary>
    public IntPtr Tag { get; }

    /// <summary>The next handle number; shared with the library's own pushes.</summary>
    public ref int NextHandle => ref NextObjOf(_translator);

    public static NLua.Lua? OwnerOf(LuaBase value) => OwnerField(value);

    public static int ReferenceOf(LuaBase value) => ReferenceField(value);

    /// <summary>Pushes a host value the library's way onto the given thread's stack.</summary>
    public void Push(LuaState l, object? value) => PushOf(_translator, l, value);

    /// <summary>The library's host view of a stack slot of the given thread.</summary>
    public object? GetObject(LuaState l, int index) => GetObjectOf(_translator, l, index);

    public void CleanFinalizedReferences() => CleanFinalizedOf(_translator, _L);

    public int HeldObjectCount => Objects.Values.Count(o => o is not DestroyedObject);

    /// <summary>Checks up to <paramref name="count"/> held objects, continuing round robin, and forgets destroyed engine objects.</summary>
    public int SweepDestroyed(int count)
    {
        int forgotten = 0;
        for (int i = 0; i < count; i++)
        {
            if (_sweepPos >= _sweepKeys.Count)
            {
                if (Objects.Count == 0) break;
                // reused: a step allocates nothing once the list has grown
                _sweepKeys.Clear();
                _sweepKeys.AddRange(Objects.Keys);
                _sweepPos = 0;
            }
            int key = _sweepKeys[_sweepPos++];
            if (Objects.TryGetValue(key, out var o) && o is Engine.EngineObject { IsDestroyed: true })
            {
                // the script's handle stays valid but now leads to a stand-in, not the dead object
                Objects[key] = DestroyedObject.Instance;
                BackMap.Remove(o);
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
