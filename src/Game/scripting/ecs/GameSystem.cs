/*
 * Runs a script module as a system, handing its hooks the rows of the entities its filter selects.
 * The constructor loads the module, and Configure turns its id tables into either a cached group
 * or, for a reactive system, a collector. In each pass Prepare must come first: it stores the rows
 * in acceptObjects, which the later phases hand on unchanged. PrepareBackground does the same for
 * the background phases. A changed script file only sets a flag, which the next Prepare acts on.
 */
using NLua;

namespace VornGameFrame;

/// <summary>A system script module that its world runs in every phase over the rows of its filter.</summary>
public sealed class GameSystem
{
    public string luaFileName;
    public string name = "";
    public GameWorld? mWorld;
    public LuaTable? m_reactiveSystem;
    public LuaTable? allIdTable, anyIdTable, noneIdTable;
    public EntityGroup? m_group;
    public EntityCollector? m_collector;
    public int _id = -1;
    public ObjectManager? m_objectManager;
    public bool m_enable = true;
    public bool m_active;
    public bool needReloadLua;
    public LuaTable acceptObjects;
    public LuaFunction? configureFunc, prepareFunc, updateFixedFunc, updateFunc, lateUpdateFunc,
        prepareBackgroundFunc, updateFixedBackgroundFunc, updateBackgroundFunc, lateUpdateBackgroundFunc,
        onEnableFunc, onDisableFunc, onActiveFunc, onInactiveFunc, destroyFunc;
    /// <summary>
    /// Held in a field so Destroy can give Remove the same delegate that was given to Add.
    /// </summary>
    private readonly EventCallback<string, string> fileChanged;
    private bool loadedOnce;

    public int Id => _id;
    public GameWorld? world => mWorld;

    public bool Enable
    {
        get => m_enable;
        set
        {
            // The hook runs only on a real change and already sees the new value. The phase
            // methods do not read this flag, so skipping a disabled system is up to the caller.
            if (value == m_enable) return;
            m_enable = value;
            EcsHost.Call(value ? onEnableFunc : onDisableFunc, this);
        }
    }

    public bool Active
    {
        get => m_active;
        set
        {
            if (value == m_active) return;
            m_active = value;
            EcsHost.Call(value ? onActiveFunc : onInactiveFunc, this);
        }
    }

    public GameSystem(string name)
    {
        luaFileName = name;
        acceptObjects = LuaManager.Env.NewTable();
        fileChanged = LuaFileChange;
        FileEventUtil.Add(FileEventUtil.FileEvent_Changed, fileChanged);
        LoadLuaScript();
    }

    /// <summary>
    /// Loads the module and takes its hooks. On a reload the new chunk is run first and the old
    /// "Destroy" hook is called only once a new module is in hand; a failed reload keeps the old
    /// module and is not tried again until the file changes again.
    /// </summary>
    public void LoadLuaScript()
    {
        var env = LuaManager.Env;
        // Emptied even when the load below fails, so rows from before a reload are not handed out
        // again.
        acceptObjects = env.NewTable();
        var module = EcsHost.LoadModule(luaFileName, out var chunkName);
        name = chunkName;
        if (module is null)
        {
            needReloadLua = false;
            return;
        }
        // destroyFunc is still the previous module's hook here; it is overwritten further down, so
        // this call has to stay above the assignments.
        if (loadedOnce) EcsHost.Call(destroyFunc, this);
        loadedOnce = true;
        configureFunc = EcsHost.Hook(module, "Configure");
        prepareFunc = EcsHost.Hook(module, "Prepare");
        updateFixedFunc = EcsHost.Hook(module, "UpdateFixed");
        updateFunc = EcsHost.Hook(module, "Update");
        lateUpdateFunc = EcsHost.Hook(module, "LateUpdateFunc");
        prepareBackgroundFunc = EcsHost.Hook(module, "PrepareBackground");
        updateFixedBackgroundFunc = EcsHost.Hook(module, "UpdateFixedBackground");
        updateBackgroundFunc = EcsHost.Hook(module, "UpdateBackground");
        lateUpdateBackgroundFunc = EcsHost.Hook(module, "LateUpdateBackground");
        onEnableFunc = EcsHost.Hook(module, "OnEnable");
        onDisableFunc = EcsHost.Hook(module, "OnDisable");
        onActiveFunc = EcsHost.Hook(module, "OnActive");
        onInactiveFunc = EcsHost.Hook(module, "OnInactive");
        destroyFunc = EcsHost.Hook(module, "Destroy");
        // A missing or non-table field gives null, meaning no such condition. These tables reach a
        // group or collector only through Configure with an object manager.
        allIdTable = env.GetField(module, "acceptIds") as LuaTable;
        anyIdTable = env.GetField(module, "anyIds") as LuaTable;
        noneIdTable = env.GetField(module, "noneIds") as LuaTable;
        m_reactiveSystem = env.GetField(module, "reactiveSystem") as LuaTable;
        needReloadLua = false;
    }

    public void LuaFileChange(string fullPath, string name)
    {
        // The event's name lacks the ".txt" that luaFileName carries: "Move.lua" matches
        // "Move.lua.txt".
        if (name + ".txt" != luaFileName) return;
        LogManager.GetInstance().LogDebug("重载脚本：" + name);
        // Reloading waits for Prepare, so hooks are not swapped between the phases of a foreground
        // pass.
        needReloadLua = true;
    }

    public void Configure(ObjectManager om, GameWorld world)
    {
        mWorld = world;
        m_objectManager = om;
        // a second configuration replaces the filter; the old collector must stop gathering
        m_collector?.Dispose();
        m_collector = null;
        m_group = null;
        // Without any id table there is neither group nor collector, and TakeRows supplies an
        // empty table.
        if (allIdTable is not null || anyIdTable is not null || noneIdTable is not null)
        {
            if (m_reactiveSystem is not null)
            {
                // Whole numbers from 0 to 255 are accepted: 2 and 2.0 both give AddedOrRemoved,
                // while 2.5, 300 or a missing field falls back to Added.
                var evt = ReadGroupEvent(LuaManager.Env.GetField(m_reactiveSystem, "groupEvent"));
                // Values such as 7 match no case in the collector's switch, so it subscribes to
                // nothing.
                if ((byte)evt > 3)
                    LogManager.GetInstance().LogWarning("reactive system " + luaFileName + " has groupEvent " + (byte)evt + " and will never see an entity");
                var matcher = EntityGroupMatcher.GetMatcher(world.GetMaskWithTable(allIdTable), world.GetMaskWithTable(anyIdTable), world.GetMaskWithTable(noneIdTable));
                m_collector = new EntityCollector(world, matcher, evt);
            }
            else
            {
                m_group = world.GetEntityGroupWithIdTable(allIdTable, anyIdTable, noneIdTable);
            }
        }
        // Called last so the script finds the world, manager and filter already in place.
        EcsHost.Call(configureFunc, this, world);
    }

    public void Configure(GameWorld world) => EcsHost.Call(configureFunc, this, world);

    // numbers and the enumeration as scripts see it are both accepted; anything unreadable is Added
    internal static GroupEvent ReadGroupEvent(object? value) => value switch
    {
        GroupEvent g => g,
        long l when l is >= 0 and <= 255 => (GroupEvent)(byte)l,
        double d when d is >= 0 and <= 255 && d == Math.Floor(d) => (GroupEvent)(byte)d,
        _ => GroupEvent.Added,
    };

    private bool HasForeground => prepareFunc is not null || updateFunc is not null || updateFixedFunc is not null || lateUpdateFunc is not null;
    private bool HasBackground => prepareBackgroundFunc is not null || updateBackgroundFunc is not null || updateFixedBackgroundFunc is not null || lateUpdateBackgroundFunc is not null;

    /// <summary>
    /// A collector is emptied as it is read, so each gathered entity is delivered once. When a
    /// system has both foreground and background hooks, the second pass sees only what was gathered
    /// since the first.
    /// </summary>
    private void TakeRows()
    {
        if (m_collector is not null)
        {
            acceptObjects = m_collector.GetEntities();
            m_collector.ClearCollectedEntities();
        }
        else
        {
            // The group's table is its shared cache, not a fresh one per call as with a collector.
            // The fallback gives hooks an empty table rather than nil.
            acceptObjects = m_group?.GetEntities() ?? LuaManager.Env.NewTable();
        }
    }

    public void Prepare(long time, float dt)
    {
        // Reloading comes before the hook test because the new module may define other hooks. Only
        // the configure hook is run again; the group or collector stays as it was.
        if (needReloadLua)
        {
            LoadLuaScript();
            EcsHost.Call(configureFunc, this, mWorld);
        }
        // Returning before TakeRows saves building rows nobody reads, and leaves a collector's
        // entities for the background pass.
        if (!HasForeground) return;
        TakeRows();
        EcsHost.Call(prepareFunc, this, acceptObjects, m_objectManager, time, dt);
    }

    /// <summary>
    /// Entities that join the group after Prepare are missing from these rows until the next one.
    /// </summary>
    public void UpdateFixed(long time, float dt, uint frameIndex) => EcsHost.Call(updateFixedFunc, this, acceptObjects, m_objectManager, time, dt, frameIndex);
    public void Update(long time, float dt) => EcsHost.Call(updateFunc, this, acceptObjects, m_objectManager, time, dt);
    public void LateUpdate(long time, float dt) => EcsHost.Call(lateUpdateFunc, this, acceptObjects, m_objectManager, time, dt);

    public void PrepareBackground(long time, float dt)
    {
        if (!HasBackground) return;
        TakeRows();
        EcsHost.Call(prepareBackgroundFunc, this, acceptObjects, m_objectManager, time, dt);
    }

    /// <summary>
    /// Background phases share acceptObjects with the foreground ones, so they see the rows of
    /// whichever prepare step ran last.
    /// </summary>
    public void UpdateFixedBackground(long time, float dt, uint frameIndex) => EcsHost.Call(updateFixedBackgroundFunc, this, acceptObjects, m_objectManager, time, dt, frameIndex);
    public void UpdateBackground(long time, float dt) => EcsHost.Call(updateBackgroundFunc, this, acceptObjects, m_objectManager, time, dt);
    public void LateUpdateBackground(long time, float dt) => EcsHost.Call(lateUpdateBackgroundFunc, this, acceptObjects, m_objectManager, time, dt);

    /// <summary>Calls the "Destroy" hook and lets go of the group, the collector and the file-change bus.</summary>
    public void Destroy()
    {
        // The hook runs first, while the group and collector are still available to the script.
        EcsHost.Call(destroyFunc, this);
        FileEventUtil.Remove(FileEventUtil.FileEvent_Changed, fileChanged);
        m_collector?.Dispose();
        m_collector = null;
        m_group = null;
    }

    public void CleanUpdate() { }
}
