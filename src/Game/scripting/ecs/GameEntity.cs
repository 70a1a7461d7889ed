/*
 * Holds an entity's components in an array indexed by component id, with one mask for the ids held
 * and another for those switched on. Adding or removing components updates both masks and then
 * hands the entity to its world, which re-matches it against the groups. Init readies a slot and
 * Clear empties it for reuse; DeserializeTable fills it from a script table. Named script handlers
 * are kept apart from the components, in funcs.
 */
using System.Numerics;
using Engine;
using NLua;

namespace VornGameFrame;

/// <summary>
/// One slot of an object manager: an entity with its own scene object and up to 128 components.
/// Slot objects are reused after <see cref="Clear"/>.
/// </summary>
/// <remarks>
/// Switching a component off with <see cref="SetEnable"/> does not re-match the entity: groups see
/// the change at the next <see cref="Add"/>, <see cref="remove"/> or <see cref="UpdateComponent"/>.
/// </remarks>
public sealed class GameEntity
{
    internal const int NumComponentCount = 128;

    public Mask128 tmpArray = new();
    public int m_id;
    public bool m_destroy;
    public bool m_active;
    public GameObject? gameobject;
    /// <summary>
    /// Removal clears the mask bits but leaves the reference here, so an entry counts only while
    /// its bit in m_componentMask is set. Go through Holds or the mask before reading it.
    /// </summary>
    public readonly GameComponent?[] m_componentList = new GameComponent?[NumComponentCount];
    public Mask128 m_componentMask = new();
    public Mask128 m_componentEnableMask = new();
    public ObjectManager? m_objectManager;
    /// <summary>
    /// Names are case-sensitive, and handlers under one name run in the order they were added.
    /// </summary>
    public readonly Dictionary<string, List<LuaFunction>> funcs = new(StringComparer.Ordinal);

    public int Id { get => m_id; set => m_id = value; }
    public int id { get => m_id; set => m_id = value; }
    public int NumComponent => NumComponentCount;
    public GameObject? Root => gameobject;
    public Transform? transform => gameobject?.Transform;
    public GameWorld? world => m_objectManager?.m_world;
    public ObjectManager? manager => m_objectManager;

    /// <summary>
    /// Does nothing while no object manager is set, that is, before the first Init.
    /// </summary>
    private void Rematch() => world?.HandleEntityGroup(this);

    /// <summary>
    /// The unsigned comparison also turns away -1, the id of an unregistered type, before the mask
    /// is read.
    /// </summary>
    private bool Holds(int index) => (uint)index < NumComponentCount && m_componentMask.Get(index);

    // ---- components ----

    public GameComponent? Add(string componentType)
    {
        int cid = GameComponent.GetIdWithKey(componentType);
        if (Holds(cid))
        {
            LogManager.GetInstance().LogError("相同组件只能添加一次");
            return null;
        }
        // An unregistered type gives null without a log entry here; DeserializeTable reports it
        // with the type's name.
        if (cid < 0) return null;
        var c = new GameComponent();
        // The mask bits are set only after Bind, so lookups do not find the component while its
        // script is loading. Re-matching comes last because groups test the enable mask. The
        // caller still has to set mEntity and call OnAttach, as DeserializeTable does.
        m_componentList[cid] = c;
        c.Bind(componentType);
        m_componentMask.Set(cid);
        m_componentEnableMask.Set(cid);
        Rematch();
        return c;
    }

    public bool remove(int index)
    {
        if (!Holds(index)) return false;
        // The hook runs while the bits are still set, so the script can still look up its own
        // component. Groups learn of the loss only afterwards.
        m_componentList[index]?.OnDestroy();
        m_componentMask.Set(index, false);
        m_componentEnableMask.Set(index, false);
        Rematch();
        return true;
    }

    public void RemoveAll()
    {
        // All destroy hooks run before any bit is cleared, so each can still reach the other
        // components. The entity is then re-matched once instead of once per component.
        for (int i = 0; i < NumComponentCount; i++)
            if (m_componentMask.Get(i)) m_componentList[i]?.OnDestroy();
        m_componentMask.ClearAll();
        m_componentEnableMask.ClearAll();
        Rematch();
    }

    public void SetEnable(int index, bool enable)
    {
        if (!Holds(index)) return;
        // Setting the current state again calls no hook. The hook runs before the bit changes, so
        // getEnable still returns the old state inside it.
        if (m_componentEnableMask.Get(index) != enable)
        {
            if (enable) m_componentList[index]?.OnEnable();
            else m_componentList[index]?.OnDisable();
        }
        m_componentEnableMask.Set(index, enable);
    }

    public bool getEnable(int index) => m_componentEnableMask.Get(index);

    public GameComponent? GetGameComponent(int index) => Holds(index) ? m_componentList[index] : null;

    public GameComponent? GetGameComponent(string componentClassName) => GetGameComponent(GameComponent.GetIdWithKey(componentClassName));

    public LuaTable? Get(int index) => GetGameComponent(index)?.data;

    public LuaTable? Get(string name) => GetGameComponent(name)?.data;

    public LuaTable? GetComponent(int index)
    {
        LogManager.GetInstance().LogWarningWithLua("使用Get方法代替GetComponent");
        return Get(index);
    }

    public LuaTable? GetComponent(string name)
    {
        LogManager.GetInstance().LogWarningWithLua("使用Get方法代替GetComponent");
        return Get(name);
    }

    /// <summary>
    /// Changes nothing itself: call it after altering a component's data so the world can tell its
    /// groups. Returns null, and notifies nobody, when the component is not held.
    /// </summary>
    public GameComponent? UpdateComponent(int index)
    {
        var c = GetGameComponent(index);
        if (c is not null) world?.UpdateEntityGroup(this);
        return c;
    }

    public LuaTable Components()
    {
        var env = LuaManager.Env;
        var t = env.NewTable();
        for (int i = 0; i < NumComponentCount; i++)
        {
            if (!m_componentMask.Get(i) || !m_componentEnableMask.Get(i)) continue;
            using var row = env.NewTable();
            env.SetField(row, "id", (long)i);
            env.SetField(row, "name", m_componentList[i]?.name ?? "");
            // Keys are the component id plus one: ids 0 and 5 land at 1 and 6. Gaps remain for
            // absent or disabled components, so the result is not a dense list.
            env.SetField(t, (long)(i + 1), row);
        }
        return t;
    }

    /// <summary>
    /// The masks are read as the loop advances, so a component the operation adds is visited only
    /// if its id is higher than the current one.
    /// </summary>
    public void Apply(LuaFunction operation)
    {
        for (int i = 0; i < NumComponentCount; i++)
            if (m_componentMask.Get(i) && m_componentEnableMask.Get(i)) EcsHost.Call(operation, m_componentList[i]);
    }

    // ---- handlers ----

    public void AddFunc(string name, LuaFunction func)
    {
        if (!funcs.TryGetValue(name, out var list)) funcs[name] = list = new List<LuaFunction>();
        list.Add(func);
        // Held components are told even when switched off. Components added later are not told of
        // handlers that already exist.
        for (int i = 0; i < NumComponentCount; i++)
            if (m_componentMask.Get(i)) m_componentList[i]?.OnAddFunc(name, func);
    }

    public void RemoveFunc(string name) => funcs.Remove(name);

    public void RemoveFunc(string name, LuaFunction func)
    {
        if (!funcs.TryGetValue(name, out var list)) return;
        // equal Lua values, not equal wrappers
        int i = list.FindIndex(f => f.Equals(func));
        // Only the first match goes, so a function added twice stays registered once.
        if (i >= 0) list.RemoveAt(i);
    }

    public void CallFunc(string name)
    {
        if (!funcs.TryGetValue(name, out var list)) return;
        foreach (var f in list) EcsHost.Call(f, this);
    }

    /// <summary>
    /// Handlers get the arguments first and this entity second; the overload without arguments
    /// passes the entity first.
    /// </summary>
    public void CallFunc(string name, object? args)
    {
        if (!funcs.TryGetValue(name, out var list)) return;
        foreach (var f in list) EcsHost.Call(f, args, this);
    }

    /// <summary>
    /// Passes sourceEntity in place of this entity, so a handler can tell who caused the call; it
    /// may be null.
    /// </summary>
    public void CallFunc(string name, object? args, GameEntity? sourceEntity)
    {
        if (!funcs.TryGetValue(name, out var list)) return;
        foreach (var f in list) EcsHost.Call(f, args, sourceEntity);
    }

    // ---- lifecycle ----

    public void Init(ObjectManager om, bool isInUI, string name)
    {
        m_objectManager = om;
        // The manager is set first so that hooks can reach the world. A slot emptied by Clear
        // holds no components, so no hook runs for it here.
        if (!m_active) OnActive();
        m_active = true;
        m_destroy = false;
        // A live scene object is kept along with its present name; the name argument is used only
        // for a new one.
        if (gameobject is null || gameobject.IsDestroyed)
        {
            gameobject = isInUI ? om.CreateUIEntity() : om.CreateEntity();
            gameobject.Name = name;
        }
    }

    public void SetActive(bool active)
    {
        // Hooks run only on a real change, and before m_active takes the new value.
        if (active != m_active)
        {
            if (active) OnActive(); else OnInactive();
        }
        m_active = active;
    }

    public void OnActive()
    {
        for (int i = 0; i < NumComponentCount; i++)
            if (m_componentMask.Get(i)) m_componentList[i]?.OnActive();
    }

    public void OnInactive()
    {
        for (int i = 0; i < NumComponentCount; i++)
            if (m_componentMask.Get(i)) m_componentList[i]?.OnInactive();
    }

    public void Destroy()
    {
        // Marks the entity and drops its components but leaves the id and scene object; Clear
        // releases those.
        m_destroy = true;
        RemoveAll();
    }

    public void DestroySelf() => m_objectManager?.Remove(m_id);

    /// <summary>Frees the slot. Components go first, under the real id, so groups drop the entity
    /// and the components' hooks still see the scene object.</summary>
    public void Clear()
    {
        RemoveAll();
        if (gameobject is not null) EngineObject.DestroyImmediate(gameobject);
        gameobject = null;
        m_id = 0;
        m_destroy = false;
        m_active = false;
        funcs.Clear();
    }

    public bool IsDestroy() => m_destroy;
    public bool IsActive() => m_active;
    public bool IsEnable() => m_active && !m_destroy;

    // ---- mask tests ----

    public bool Match(Mask128 mask) => m_componentEnableMask.Contains(mask);
    public bool MatchAny(Mask128 mask) => m_componentEnableMask.Intersects(mask);
    public bool MatchNone(Mask128 mask) => !m_componentEnableMask.Intersects(mask);
    /// <summary>
    /// Tests the components held, whereas the three tests above look at those enabled. With
    /// component 4 held but switched off, contains is true for {4} and Match is false.
    /// </summary>
    public bool contains(Mask128 mask) => m_componentMask.Contains(mask);

    // ---- building from a description ----

    public void DeserializeTable(LuaTable data, object? componentParams = null)
    {
        // The description replaces what the entity had: its old components are gone even if the
        // table turns out to have no "component" field.
        RemoveAll();
        var env = LuaManager.Env;
        if (env.GetField(data, "component") is not LuaTable comps)
        {
            LogManager.GetInstance().LogErrorWithLua("实体节点不存在component");
            return;
        }
        // A "type" directly in the table means it describes a single component; otherwise it is
        // read as a list of such tables.
        if (env.GetField(comps, "type") is { } single)
        {
            var type = single as string ?? single.ToString() ?? "";
            var c = Add(type);
            if (c is null)
            {
                LogManager.GetInstance().LogError(string.Format("组件<{0}>没有注册", type));
                return;
            }
            c.mEntity = this;
            c.DeserializeTable(comps, componentParams);
            c.OnAttach();
            return;
        }
        // Entries are gathered before any is added, because Add runs scripts and should not do so
        // in the middle of the table walk. Values under non-integer keys, and values that are not
        // tables, are ignored.
        var entries = new List<(string? Type, LuaTable Entry)>();
        foreach (var (key, value) in env.Pairs(comps))
            if (key is long && value is LuaTable entry)
                entries.Add((env.GetField(entry, "type") is { } t ? t as string ?? t.ToString() : null, entry));
        foreach (var (type, entry) in entries)
        {
            var c = type is null ? null : Add(type);
            if (c is null)
            {
                LogManager.GetInstance().LogError(string.Format("组件<{0}>没有注册", type));
                continue;
            }
            c.mEntity = this;
            c.DeserializeTable(entry, componentParams);
        }
        // Attaching waits until all entries are added and deserialized, so an OnAttach hook can
        // use sibling components listed after its own.
        foreach (var (type, _) in entries)
            if (type is not null && GetGameComponent(type) is { } held) held.OnAttach();
    }

    // ---- scene helpers ----

    public GameObject AddObject(GameObject go)
    {
        var inst = EcsHost.CreateGameObject(go);
        if (gameobject is not null) inst.Transform.SetParent(gameobject.Transform, false);
        return inst;
    }

    /// <summary>
    /// Null when there is no scene object or it has no children.
    /// </summary>
    public GameObject? GetObject()
        => gameobject is { Transform.ChildCount: > 0 } ? gameobject.Transform.GetChild(0).GameObject : null;

    public void RemoveObject(GameObject go) => EcsHost.DestroyGameObject(go);

    public void RemoveChildren(GameObject obj)
    {
        // Works on a snapshot, since destroying a child changes the collection being walked.
        foreach (var child in obj.Transform.Children.ToArray()) EngineObject.DestroyImmediate(child.GameObject);
    }

    public GameObject createEntity(Vector3 pos)
    {
        var go = new GameObject();
        go.Transform.Position = pos;
        if (gameobject is not null) go.Transform.SetParent(gameobject.Transform, false);
        return go;
    }

    /// <summary>
    /// Only the scene object goes; components, id and active state stay. A later Init creates a new
    /// scene object.
    /// </summary>
    public void DetachScene()
    {
        if (gameobject is null) return;
        EngineObject.DestroyImmediate(gameobject);
        gameobject = null;
    }

    public void Serialize() { }

    public void ReciveMessage(string name, LuaFunction func) { }
}
