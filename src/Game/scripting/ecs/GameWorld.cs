/*
 * Runs one world of the game, combining a Lua module's hooks with C# systems. The constructor
 * builds the entity store and looks up the hooks; Init then has the script fill the system list
 * and configures it. Each frame GameWorldManager calls Prepare, UpdateFixed when enough time has
 * built up, and Update, with LateUpdate from its own LateUpdate. In each phase the script hook
 * runs before the systems, and the active flag picks their foreground or background methods.
 * Entities live in the ObjectManager, while entity groups are cached here by matcher and
 * re-matched through HandleEntityGroup.
 */
using Engine;
using NLua;

namespace VornGameFrame;

/// <summary>A world: its script module, entities, systems, singletons, groups and message handlers.</summary>
public sealed class GameWorld
{
    public long mTime;
    public float mDeltaTime;
    public bool active;
    public string scenename = "";
    public string name;
    public ObjectManager _objectManager;
    public List<GameSystem> systemlist = new();
    public readonly Dictionary<string, GameSingleton> singletons = new(StringComparer.Ordinal);
    // creation order of the singletons; adding one during a walk over them is an error
    private readonly List<GameSingleton> singletonOrder = new();
    public LuaTable? mLuaModule;
    public LuaFunction? initFunc, createSystemsFunc, prepareFunc, updateFixedFunc, updateFunc, lateUpdateFunc,
        onActiveFunc, onInactiveFunc, onSceneChangeFunc, onDestroy;
    public readonly Dictionary<string, List<LuaFunction>> messageFuncs = new(StringComparer.Ordinal);
    /// <summary>
    /// GetEntityGroup fills an entry on the first request for a matcher and hands the same group to
    /// later callers, so its contents must be kept current through HandleEntityGroup.
    /// </summary>
    public readonly Dictionary<EntityGroupMatcher, EntityGroup> m_entityGroups = new();
    private bool initialised;

    public long time => mTime;
    public float deltaTime => mDeltaTime;
    public string SceneName { get => scenename; set => scenename = value; }
    public string Name => name;
    public ObjectManager ObjectManager => _objectManager;
    public ObjectManager objectManager => _objectManager;
    public Transform root => _objectManager.mWorldRoot.Transform;
    public Transform rootUI => _objectManager.mUIRoot.Transform;
    public bool IsInitialised => initialised;

    public GameWorld(string name)
    {
        this.name = name;
        _objectManager = new ObjectManager(this, name);
        mLuaModule = EcsHost.LoadModule(name, out _);
        // Without a module the hooks stay null, but the object manager and its roots already
        // exist, because they are made first.
        if (mLuaModule is null) return;
        initFunc = EcsHost.Hook(mLuaModule, "Init");
        createSystemsFunc = EcsHost.Hook(mLuaModule, "CreateSystems");
        prepareFunc = EcsHost.Hook(mLuaModule, "Prepare");
        updateFixedFunc = EcsHost.Hook(mLuaModule, "UpdateFixed");
        updateFunc = EcsHost.Hook(mLuaModule, "Update");
        lateUpdateFunc = EcsHost.Hook(mLuaModule, "LateUpdate");
        onActiveFunc = EcsHost.Hook(mLuaModule, "OnActive");
        onInactiveFunc = EcsHost.Hook(mLuaModule, "OnInactive");
        onSceneChangeFunc = EcsHost.Hook(mLuaModule, "OnSceneChange");
        onDestroy = EcsHost.Hook(mLuaModule, "OnDestroy");
    }

    /// <summary>
    /// "Init" hook, then the systems. A world initialises once: running it again would append every
    /// system a second time and give each a second filter.
    /// </summary>
    public void Init()
    {
        if (initialised)
        {
            LogManager.GetInstance().LogWarning("world " + name + " is already initialised");
            return;
        }
        // Set before the hook runs, so a script that calls Init again from its own "Init" gets the
        // warning and no second set of systems.
        initialised = true;
        EcsHost.Call(initFunc, this);
        CreateSystems();
    }

    /// <summary>
    /// The hook is where the script can add its systems; the loop then configures the whole list,
    /// including systems added earlier by "Init". Calling this directly a second time would
    /// configure the listed systems again.
    /// </summary>
    public void CreateSystems()
    {
        EcsHost.Call(createSystemsFunc, this);
        foreach (var s in systemlist) s.Configure(_objectManager, this);
    }

    /// <summary>
    /// List order is the run order in each phase. Adding from inside a system's phase method makes
    /// the running foreach throw, whereas a phase hook can add because it runs before that walk
    /// starts.
    /// </summary>
    public void AddSystem(GameSystem system) => systemlist.Add(system);

    /// <summary>
    /// Changes the systems' flags but not the world's own. In an active world, a system with Active
    /// false runs neither its foreground nor its background methods.
    /// </summary>
    public void ActiveSystem(bool isActive)
    {
        foreach (var s in systemlist) s.Active = isActive;
    }

    // ---- phases ----

    public void Prepare(long time, float dt)
    {
        // Stored before the hook so that scripts and systems read this frame's values from the
        // world. The time is in milliseconds and dt in seconds; UpdateFixed does not overwrite
        // them, so deltaTime stays the frame delta there.
        mTime = time;
        mDeltaTime = dt;
        EcsHost.Call(prepareFunc, this, time, dt);
        foreach (var s in systemlist)
        {
            // The foreground needs Enable and Active. The background tests Enable alone, because
            // OnInactive has cleared Active on the listed systems.
            if (active) { if (s.Enable && s.Active) s.Prepare(time, dt); }
            else if (s.Enable) s.PrepareBackground(time, dt);
        }
    }

    /// <summary>
    /// Here dt is the whole time built up since the last step, not a constant 33 ms. The manager's
    /// counter starts at -1, so with 20 ms frames it reaches 19, then 39, and one step runs with dt
    /// of about 0.039 before the counter returns to 0.
    /// </summary>
    public void UpdateFixed(long time, float dt, uint frameIndex)
    {
        EcsHost.Call(updateFixedFunc, this, time, dt, frameIndex);
        // Singletons update in the foreground only, and before the systems, which can therefore
        // read this step's singleton data.
        if (active)
            foreach (var s in singletonOrder) s.Update();
        foreach (var s in systemlist)
        {
            if (active) { if (s.Enable && s.Active) s.UpdateFixed(time, dt, frameIndex); }
            else if (s.Enable) s.UpdateFixedBackground(time, dt, frameIndex);
        }
    }

    public void Update(long time, float dt)
    {
        EcsHost.Call(updateFunc, this, time, dt);
        foreach (var s in systemlist)
        {
            if (active) { if (s.Enable && s.Active) s.Update(time, dt); }
            else if (s.Enable) s.UpdateBackground(time, dt);
        }
        // Entities marked for destruction keep their slots until the systems have finished
        // updating, and are cleared here in one go.
        _objectManager.Recovery();
        // Runs after the recovery and for every system, whatever its Enable and Active flags say.
        foreach (var s in systemlist) s.CleanUpdate();
    }

    public void LateUpdate(long time, float dt)
    {
        EcsHost.Call(lateUpdateFunc, this, time, dt);
        foreach (var s in systemlist)
        {
            if (active) { if (s.Enable && s.Active) s.LateUpdate(time, dt); }
            else if (s.Enable) s.LateUpdateBackground(time, dt);
        }
    }

    // ---- activation ----

    public void OnActive()
    {
        // The script hook comes last, when roots, systems, singletons and entities have already
        // been switched. There is no guard against a repeat: AddWorld with isActive true does not
        // set curWorld, so a following ActiveWorld for that world calls this again.
        active = true;
        _objectManager.mWorldRoot.SetActive(true);
        _objectManager.mUIRoot.SetActive(true);
        // Overwrites flags set one by one or through ActiveSystem; earlier values are not
        // restored.
        foreach (var s in systemlist) s.Active = true;
        foreach (var s in singletonOrder) s.OnActive();
        _objectManager.OnActive();
        EcsHost.Call(onActiveFunc, this);
    }

    public void OnInactive()
    {
        active = false;
        _objectManager.mWorldRoot.SetActive(false);
        _objectManager.mUIRoot.SetActive(false);
        foreach (var s in systemlist) s.Active = false;
        foreach (var s in singletonOrder) s.OnInactive();
        _objectManager.OnInactive();
        EcsHost.Call(onInactiveFunc, this);
    }

    /// <summary>
    /// Only tells the script; scenename is set separately through SceneName.
    /// </summary>
    public void OnSceneChange(string sceneName) => EcsHost.Call(onSceneChangeFunc, this, sceneName);

    public void OnDestroy() => EcsHost.Call(onDestroy, this);

    /// <summary>Tears the world down; its groups go too, so nothing keeps its entities' rows alive.</summary>
    public void Destroy()
    {
        // The hook goes first, while the script can still reach the entities, systems, singletons
        // and groups.
        OnDestroy();
        _objectManager.Destroy();
        foreach (var s in systemlist) s.Destroy();
        systemlist.Clear();
        singletons.Clear();
        singletonOrder.Clear();
        // Emptying the lists, not just dropping them, ends a Walk in progress when a handler
        // destroys the world, since its loop rereads Count.
        foreach (var list in messageFuncs.Values) list.Clear();
        messageFuncs.Clear();
        foreach (var g in m_entityGroups.Values) g.Release();
        m_entityGroups.Clear();
    }

    // ---- singletons ----

    /// <summary>
    /// The data of the world's singleton for a script path, made on first request. The singleton is
    /// recorded before its "Init" runs, so an "Init" that looks itself up gets its own table.
    /// </summary>
    public LuaTable? Get(string name)
    {
        if (singletons.TryGetValue(name, out var s)) return s.data;
        s = new GameSingleton();
        // Loaded before it is recorded, so a Load that throws leaves nothing behind and the next
        // request tries again. If "Init" throws, the entry stays, and later requests return its
        // data without a second "Init".
        s.Load(name);
        singletonOrder.Add(s);
        singletons[name] = s;
        s.RunInit(this);
        return s.data;
    }

    public LuaTable? GetWorld() => mLuaModule;

    // ---- world messages ----

    public void AddFunc(string name, LuaFunction func)
    {
        if (!messageFuncs.TryGetValue(name, out var list)) messageFuncs[name] = list = new List<LuaFunction>();
        // Duplicates are kept: a function added twice runs twice per message and needs two
        // removals.
        list.Add(func);
    }

    public void RemoveFunc(string name, LuaFunction func)
    {
        if (!messageFuncs.TryGetValue(name, out var list)) return;
        // NLua can wrap the same Lua function in different objects, so Equals is used, which
        // compares the functions behind the wrappers.
        int i = list.FindIndex(f => f.Equals(func));
        if (i >= 0) list.RemoveAt(i);
    }

    /// <summary>
    /// Drops the list without emptying it, so a Walk already running over it carries on to its end.
    /// </summary>
    public void RemoveFuncList(string name) => messageFuncs.Remove(name);

    public void CallFunc(string name) => Walk(name, false, null);

    public void CallFunc(string name, LuaTable? args) => Walk(name, true, args);

    // by position over the live list: handlers added meanwhile run in this walk
    private void Walk(string name, bool withArgs, LuaTable? args)
    {
        if (!messageFuncs.TryGetValue(name, out var list)) return;
        for (int i = 0; i < list.Count; i++)
        {
            // The flag keeps a null table apart from no argument at all: with it set, args is
            // passed on even when null.
            if (withArgs) EcsHost.Call(list[i], args);
            else EcsHost.Call(list[i]);
        }
    }

    // ---- groups ----

    internal static int ComponentIdOf(object? value)
    {
        // Lua numbers may arrive as long or double: 5.0 becomes 5, while 5.5, NaN, nil and the
        // string "5" throw.
        long id = value switch
        {
            long l => l,
            int i => i,
            double d when d == Math.Floor(d) && !double.IsInfinity(d) => (long)d,
            _ => throw new ArgumentException("component id must be an integer 0 to 127, not " + (value ?? "nil")),
        };
        // Checked while still a long, because the cast to int would turn 4294967296 into a
        // valid-looking 0.
        if (id is < 0 or >= GameEntity.NumComponentCount)
            throw new ArgumentOutOfRangeException(nameof(value), id, "component id must be 0 to 127");
        return (int)id;
    }

    /// <summary>
    /// Reads the table's values and ignores its keys. The values 3 and 70 set bit 3 of Lo and bit 6
    /// of Hi; duplicates change nothing, and one bad id throws for the whole table.
    /// </summary>
    internal static Mask128 MaskOf(LuaTable table)
    {
        var mask = new Mask128();
        foreach (var (_, v) in LuaManager.Env.Pairs(table)) mask.Set(ComponentIdOf(v));
        return mask;
    }

    internal static Mask128? MaskOrNone(LuaTable? table) => table is null ? null : MaskOf(table);

    /// <summary>A mask of the ids in the table's values; none for no table (not the same as an empty one).</summary>
    public Mask128? GetMaskWithTable(LuaTable? table) => MaskOrNone(table);

    public EntityGroup GetEntityGroupWithIdTable(LuaTable? allIds, LuaTable? anyIds, LuaTable? noneIds)
        => GetEntityGroup(EntityGroupMatcher.GetMatcher(MaskOrNone(allIds), MaskOrNone(anyIds), MaskOrNone(noneIds)));

    public EntityGroup GetEntityGroup(EntityGroupMatcher matcher)
    {
        if (m_entityGroups.TryGetValue(matcher, out var g)) return g;
        g = new EntityGroup(this, matcher);
        var seed = new List<GameEntity>();
        _objectManager.GetObjects(matcher, seed);
        g.Seed(seed);
        g.GetEntities();
        // Recorded only after seeding, so an exception on the way leaves no half-filled group to
        // be returned later.
        m_entityGroups[matcher] = g;
        return g;
    }

    /// <summary>Re-matches an entity in every group. Destroyed and free slots belong to no group.</summary>
    public void HandleEntityGroup(GameEntity entity)
    {
        bool eligible = entity.m_id != 0 && !entity.m_destroy;
        // Nothing called in this walk may request a group for a new matcher, as adding to the
        // dictionary makes the enumeration throw.
        foreach (var g in m_entityGroups.Values)
        {
            if (eligible && g.m_matcher.MatchEntity(entity))
            {
                if (g.HasMember(entity)) g.MemberChanged(entity);
                else g.addEntity(entity);
            }
            else g.removeEntity(entity);
        }
    }

    /// <summary>
    /// Passes a change on to the groups the entity matches, without adding or removing members;
    /// when its match may have changed, HandleEntityGroup is the call to use.
    /// </summary>
    public void UpdateEntityGroup(GameEntity entity)
    {
        foreach (var g in m_entityGroups.Values)
            if (g.m_matcher.MatchEntity(entity)) g.updateEntity(entity);
    }
}
