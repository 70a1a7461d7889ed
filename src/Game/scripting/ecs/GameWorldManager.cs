using NLua;

namespace VornGameFrame;

/// <summary>
/// Owns the worlds and the current world, runs the world-manager script, ticks every world through
/// the frame phases with a 33 ms fixed step, and broadcasts world messages to the scripts.
/// </summary>
public sealed class GameWorldManager : Singleton<GameWorldManager>
{
    public const string ScriptPath = "Game/GameMain/GameWorldManager.txt";
    public const float FixedStepMs = 33f;

    public float frameTrueTimeCounter = -1f;
    public float curFrameTime = -1f;
    public uint frameIndex;
    public readonly List<GameWorld> worlds = new();
    public LuaFunction? initFunc, onSetCurWorldFunc, onInitOkFunc;
    public LuaTable? mGlobalData;
    public GameWorld? curWorld;

    /// <summary>Frame delta in seconds; the engine's unless a driver replaces it.</summary>
    public static Func<float> DeltaTime { get; set; } = () => Engine.Time.deltaTime;

    public LuaTable? globalData => mGlobalData;

    public void Init()
    {
        var module = EcsHost.LoadModule(ScriptPath, out _);
        if (module is null) return;
        initFunc = EcsHost.Hook(module, "Init");
        onSetCurWorldFunc = EcsHost.Hook(module, "OnSetCurWorld");
        onInitOkFunc = EcsHost.Hook(module, "OnInitOk");
        mGlobalData = LuaManager.Env.GetField(module, "globalData") as LuaTable;
        EcsHost.Call(initFunc, this);
        GlobalMember.Init();
        foreach (var w in worlds)
        {
            // a world the list holds twice, or one a previous Init set up, is not set up again
            if (!w.IsInitialised) w.Init();
        }
        EcsHost.Call(onInitOkFunc, this);
    }

    private long Now() => EcsHost.Now().Ticks / 10000;

    public void Update()
    {
        PlotManager.GetInstance().Update();
        long time = Now();
        float dt = DeltaTime();
        foreach (var w in worlds) w.Prepare(time, dt);
        frameTrueTimeCounter += dt * 1000f;
        if (frameTrueTimeCounter >= FixedStepMs)
        {
            curFrameTime = frameTrueTimeCounter / 1000f;
            frameIndex = unchecked(frameIndex + 1);
            foreach (var w in worlds) w.UpdateFixed(time, curFrameTime, frameIndex);
            frameTrueTimeCounter = 0f;
        }
        foreach (var w in worlds) w.Update(time, dt);
    }

    public void LateUpdate()
    {
        long time = Now();
        float dt = DeltaTime();
        foreach (var w in worlds) w.LateUpdate(time, dt);
    }

    public void AddWorld(GameWorld world, bool isActive)
    {
        worlds.Add(world);
        if (isActive) world.OnActive(); else world.OnInactive();
    }

    public void ActiveWorld(GameWorld? world)
    {
        if (!ReferenceEquals(world, curWorld))
        {
            curWorld?.OnInactive();
            curWorld = world;
            world?.OnActive();
        }
        EcsHost.Call(onSetCurWorldFunc, curWorld);
    }

    public GameWorld? GetWorld(string name) => worlds.Find(w => w.name == name);

    public GameWorld? GetActiveWorld() => curWorld;

    /// <summary>Whether the world of that name is current; also true for an unknown name while no world is current.</summary>
    public bool IsActiveWorld(string name) => ReferenceEquals(GetWorld(name), curWorld);

    public void CallFunc(string name)
    {
        foreach (var w in worlds) w.CallFunc(name);
    }

    public void CallFunc(string name, LuaTable? args)
    {
        foreach (var w in worlds) w.CallFunc(name, args);
    }

    public void ClearAll()
    {
        foreach (var w in worlds) w.Destroy();
        worlds.Clear();
        curWorld = null;
    }

    public void registerComponent(string name, int id) => GameComponent.registeNameId(name, id);
}
