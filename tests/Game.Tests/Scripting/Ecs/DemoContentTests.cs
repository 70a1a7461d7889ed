/*
 * Runs the Lua scripts under content/Encrypts through the manager, reading them from disk instead
 * of the fixture's memory. EcsHost.Source must point at them before Init loads the world. The test
 * then spawns entities by a Lua call on the manager, drives the frames by hand and reads the
 * counters kept by the stats script.
 */
using VornGameFrame;

namespace Game.Tests.Scripting.Ecs;

/// <summary>The shipped world-manager script and demo world, run end to end.</summary>
[Collection("game")]
public sealed class DemoContentTests : IDisposable
{
    private readonly EcsFixture _f = new();

    private sealed class ContentScripts : IScriptSource
    {
        private readonly string _root;
        public ContentScripts(string root) => _root = root;

        public string? LoadLuaScript(string path, out string chunkName)
        {
            chunkName = Path.GetFileNameWithoutExtension(path);
            var file = Path.Combine(_root, path);
            return File.Exists(file) ? File.ReadAllText(file) : null;
        }
    }

    public DemoContentTests()
    {
        var source = new ContentScripts(RepoPaths.Path("content/Encrypts"));
        // The field initializer has already built the fixture, which sets its own source, so this
        // later assignment wins.
        EcsHost.Source = () => source;
    }

    public void Dispose() => _f.Dispose();

    [Fact]
    public void DemoWorldSpawnsMovesAndExpiresEntities()
    {
        var mgr = _f.Mgr;
        mgr.Init();
        var world = mgr.GetActiveWorld();
        Assert.NotNull(world);
        Assert.Equal("Game/Demo/DemoWorld.txt", world!.Name);
        Assert.Equal(3, world.systemlist.Count);

        _f.Eval("M:CallFunc('DemoSpawn', { count = 3, vx = 2, seconds = 0.2 })", ("M", mgr));
        Assert.Equal(3, world.ObjectManager.AliveObjectCount());

        GameWorldManager.DeltaTime = () => 0.05f; // every frame takes a fixed step of 0.05 s (0.049 on the first)
        mgr.Update();
        mgr.LateUpdate();
        var e = world.ObjectManager.m_objects[0];
        Assert.Equal(2 * 0.049f, e.Root!.Transform.LocalPosition.X, 3);

        // The first four steps sum to 0.049 + 3 * 0.05 = 0.199 s, just short of the 0.2 s passed
        // to DemoSpawn; the fifth goes past it.
        for (int i = 0; i < 4; i++) mgr.Update();
        Assert.Equal(0, world.ObjectManager.AliveObjectCount());
        var stats = world.Get("Game/Demo/DemoStats.txt")!;
        Assert.Equal("3 3 5", $"{_f.Env.GetField(stats, "spawned")} {_f.Env.GetField(stats, "expired")} {_f.Env.GetField(stats, "fixedSteps")}");
        Assert.Empty(_f.Errors);
    }
}
