/*
 * Stores a world's entities in numbered slots and finds them by id. An id joins the slot index
 * with a creation counter, so an id kept from an earlier occupant fails the comparison in Get. A
 * slot with m_id 0 is free; one with m_destroy set is hidden from Get and from the script walks
 * until Recovery, called in GameWorld.Update, clears it. The manager also owns the world's two
 * root objects, parents new scene objects under them and destroys them with the world.
 */
using System.Numerics;
using Engine;
using NLua;

namespace VornGameFrame;

/// <summary>The entity slots of one world. Slots are only appended and reused, lowest free first.</summary>
public sealed class ObjectManager
{
    /// <summary>Process-wide creation counter; its low 16 bits form the upper half of every id.</summary>
    public static int seed;

    /// <summary>The slot index lives in the low 16 bits of an id.</summary>
    public const int MaxSlots = 0x10000;

    /// <summary>
    /// May be null; entities made from a table are then not matched against any groups.
    /// </summary>
    public GameWorld? m_world;
    public GameObject mWorldRoot;
    public GameObject mUIRoot;
    /// <summary>
    /// The position in this list is the low half of an entity's id, so moving or removing single
    /// entries would break Get for those after them.
    /// </summary>
    public readonly List<GameEntity> m_objects = new();

    public GameWorld? world => m_world;
    public GameObject worldRoot => mWorldRoot;
    public GameObject uiRoot => mUIRoot;

    public ObjectManager(GameWorld? world, string name)
    {
        m_world = world;
        mWorldRoot = EcsHost.GetGameRoot(name);
        mUIRoot = EcsHost.GetGameUIRoot(name);
    }

    public static int IndexWithId(int id) => id & 0xFFFF;

    /// <summary>A new id for a slot. Counter values whose low half is 0 are passed over, so no id is 0 (free).</summary>
    public static int CreateId(int index)
    {
        unchecked
        {
            seed++;
            // From 0xFFFF the counter steps to 0x10000 and on to 0x10001, so slot 5 gets id
            // 0x00010005. Counter halves from 0x8000 up make the id negative, so test ids against
            // 0, not for being positive.
            if ((seed & 0xFFFF) == 0) seed++;
            return (seed & 0xFFFF) << 16 | (index & 0xFFFF);
        }
    }

    internal static void ResetSeedForTests(int value = 0) => seed = value;

    // ---- slots ----

    public GameEntity CreateObject(bool isInUI, string name)
    {
        for (int i = 0; i < m_objects.Count; i++)
        {
            var e = m_objects[i];
            if (e.m_id != 0) continue;
            e.Init(this, isInUI, name);
            e.m_id = CreateId(i);
            return e;
        }
        // Index 65536 would lose its top bit in the id and point at slot 0.
        if (m_objects.Count >= MaxSlots)
            throw new InvalidOperationException("a world holds at most " + MaxSlots + " entities");
        var entity = new GameEntity();
        // Taken before the Add, while Count still equals the index the new entity will get.
        int newId = CreateId(m_objects.Count);
        m_objects.Add(entity);
        entity.Init(this, isInUI, name);
        entity.m_id = newId;
        return entity;
    }

    public GameEntity CreateObjectWithTable(LuaTable data, object? componentParams = null)
    {
        var env = LuaManager.Env;
        // A missing field means false and strings go through bool.Parse; "yes" or a number such as
        // 1 throws a FormatException.
        bool isInUI = env.GetField(data, "isInUI") switch
        {
            null => false,
            bool b => b,
            string s => bool.Parse(s),
            var other => throw new FormatException("isInUI must be \"true\" or \"false\", not " + other),
        };
        var name = env.GetField(data, "name") as string;
        if (string.IsNullOrEmpty(name)) name = "entity";
        var entity = CreateObject(isInUI, name);
        entity.DeserializeTable(data, componentParams);
        // Groups are matched only now because matching depends on the components read from the
        // table. CreateObject alone puts an entity in no group.
        m_world?.HandleEntityGroup(entity);
        return entity;
    }

    public GameEntity? Get(int objectId)
    {
        if (objectId == 0) return null;
        int slot = IndexWithId(objectId);
        if (slot >= m_objects.Count) return null;
        var e = m_objects[slot];
        // The full id is compared: if slot 2 now holds 0x00070002, the old id 0x00010002 finds the
        // slot but returns null.
        return e.m_id != objectId || e.m_destroy ? null : e;
    }

    public void Remove(int objectId) => Get(objectId)?.Destroy();

    // ---- scene objects ----

    public GameObject CreateEntity()
    {
        var go = new GameObject();
        go.Transform.SetParent(mWorldRoot.Transform, false);
        return go;
    }

    public GameObject CreateEntity(Vector3 pos)
    {
        var go = CreateEntity();
        go.Transform.Position = pos;
        return go;
    }

    public GameObject CreateUIEntity()
    {
        var go = GameObject.CreateUI("GameObject");
        if (go.Transform is RectTransform rt && mUIRoot.Transform is RectTransform root) rt.SizeDelta = root.SizeDelta;
        go.Transform.SetParent(mUIRoot.Transform, false);
        return go;
    }

    // ---- counts and walks ----

    public int ObjectCount() => m_objects.Count;

    /// <summary>
    /// Includes inactive entities and those waiting for Recovery; ObjectCount includes free slots
    /// as well.
    /// </summary>
    public int AliveObjectCount() => m_objects.Count(e => e.m_id != 0);

    private static bool Live(GameEntity e) => e.m_id != 0 && e.m_active && !e.m_destroy;

    public void GetObjects(EntityGroupMatcher matcher, List<GameEntity> acceptObjects)
    {
        foreach (var e in m_objects)
            if (Live(e) && matcher.MatchEntity(e)) acceptObjects.Add(e);
    }

    public void ApplyAll(LuaFunction func)
    {
        // The count is fixed first and the walk goes by index, so func may create entities.
        // Appended ones are not visited, but one placed in a free slot further on is.
        int n = m_objects.Count;
        for (int i = 0; i < n; i++)
            if (Live(m_objects[i])) EcsHost.Call(func, m_objects[i]);
    }

    public void Apply(LuaTable ids, LuaFunction func)
    {
        var env = LuaManager.Env;
        // The mask takes every value in the table, while the list below stops at the first gap
        // from position 1. With {3, x = 5}, entities are matched on 3 and 5, but only component 3
        // is handed over.
        var mask = GameWorld.MaskOf(ids);
        var listed = new List<int>();
        for (long p = 1; env.GetField(ids, p) is { } v; p++) listed.Add(GameWorld.ComponentIdOf(v));
        int n = m_objects.Count;
        for (int i = 0; i < n; i++)
        {
            var e = m_objects[i];
            if (!Live(e) || !e.Match(mask)) continue;
            // Each entity gets a fresh table of component data keyed by component name. Disposing
            // it releases the C# reference; a script that kept the table can go on using it.
            using var t = env.NewTable();
            foreach (var cid in listed)
                if (e.GetGameComponent(cid) is { } c) env.SetField(t, c.name, c.data);
            EcsHost.Call(func, e, t);
        }
    }

    public void EmitMessage(string name, object? args)
    {
        // The test is made just before each call, so an entity that an earlier handler marked as
        // destroyed gets no message.
        foreach (var e in m_objects)
            if (Live(e)) e.CallFunc(name, args);
    }

    public void NotifyDestroy()
    {
        foreach (var e in m_objects)
            if (e.m_id != 0) e.Destroy();
    }

    public void Recovery()
    {
        // The entity object stays in the list after Clear, which keeps the other entities' indexes
        // valid.
        foreach (var e in m_objects)
            if (e.m_id != 0 && e.m_destroy) e.Clear();
    }

    public void OnActive()
    {
        foreach (var e in m_objects)
            if (Live(e)) e.OnActive();
    }

    public void OnInactive()
    {
        foreach (var e in m_objects)
            if (Live(e)) e.OnInactive();
    }

    public void Destroy()
    {
        // Clears every taken slot at once, inactive ones included, since the list is emptied next
        // and a later Recovery would find nothing.
        foreach (var e in m_objects)
            if (e.m_id != 0) e.Clear();
        m_objects.Clear();
        EngineObject.Destroy(mWorldRoot);
        EngineObject.Destroy(mUIRoot);
    }
}
