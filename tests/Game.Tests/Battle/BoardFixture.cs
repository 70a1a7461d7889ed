using System.Numerics;
using BundleBuilder;
using Engine;
using Game.Tests.Core;
using Game.Tests.Resources;
using NLua;
using VornGameFrame;

namespace Game.Tests.Battle;

/// <summary>
/// The app's fixed objects, a board object whose templates come from bundles built for the test
/// (four node skins, the pad, core, gauge and backdrop), and a fresh Lua environment to make the
/// scripts' tables in and to take the board's callbacks.
/// </summary>
internal sealed class BoardFixture : IDisposable
{
    public const float Frame = 1f / 60f;
    public static readonly string[] Skins = { "a", "b", "c", "d" };

    private readonly ResourceFixture _res = new();

    public BoardFixture()
    {
        var content = Path.Combine(_res.Env.Root, "content");
        foreach (var skin in Skins) BundleBuilderTests.Put(content, $"Effects/prefab/xiaochu/note_normal_{skin}.prefab", Node(skin));
        BundleBuilderTests.Put(content, "Prefabs/Battle/TouchPad.prefab",
            """{"name":"TouchPad","components":[{"type":"BoxCollider","fields":{"Size":[20,20,2]}}]}""");
        BundleBuilderTests.Put(content, "Prefabs/Battle/HexadCore.prefab", """{"name":"HexadCore","children":[{"name":"Block"},{"name":"Pulse"}]}""");
        BundleBuilderTests.Put(content, "Prefabs/Battle/EdgeGauge.prefab",
            """{"name":"EdgeGauge","rect":{"sizeDelta":[16,2]},"components":[{"type":"Canvas","fields":{"RenderMode":"WorldSpace"}}],"children":[{"name":"Fill","rect":{},"components":[{"type":"Image","fields":{"Type":"Filled"}}]}]}""");
        BundleBuilderTests.Put(content, "Prefabs/Battle/Background.prefab",
            """{"name":"Background","components":[{"type":"MeshRenderer"},{"type":"SnapTexture"}]}""");
        Assert.True(new ContentBuilder(Program.ScrambleScript).Build(content, _res.Inner).Ok);
        ComponentTypes.Register(typeof(Cubes).Assembly);
        var rm = _res.Start();

        FixedScene.Build();
        Singleton<GameManager>.Destroy();
        LuaManager.ResetForTests();

        Board = new GameObject("Battle").AddComponent<Cubes>();
        Board.random = new XorShift128Random(7);
        Board.TouchPadPerfab = Template(rm, "Prefabs/Battle/TouchPad.prefab");
        Board.HexadCorePerfab = Template(rm, "Prefabs/Battle/HexadCore.prefab");
        Board.myEdgePer = Template(rm, "Prefabs/Battle/EdgeGauge.prefab");
        Board.backgroundPrefab = Template(rm, "Prefabs/Battle/Background.prefab");
    }

    public Cubes Board { get; }
    public EngineContext Ctx => _res.Env.Ctx;
    public LuaEnv Lua => LuaManager.Env;
    public ResourceFixture Resources => _res;
    public Camera Camera => GameManager.GetInstance().mMainCamera!.GetComponent<Camera>()!;

    /// <summary>A Lua table from a table constructor.</summary>
    public LuaTable Table(string constructor) => (LuaTable)Lua.DoString("return " + constructor, "fixture")![0]!;

    /// <summary>One row per skin; every type matches the last one only, which no round rolls.</summary>
    public LuaTable TypeTable() => Table("{ " + string.Join(", ", Skins.Select((s, i) =>
        $"{{ name = '{s}', cubeID = '{10 + i}', hp = '{i + 1}', skin = '{s}', match3 = 'True' }}")) + " }");

    public LuaTable Round(string more = "") =>
        Table("{ Break = '10', Safty = '5', cubeWidth = '3', edgeHP = 2, enableSide = '0|1|2', rollvals = '0@40|1@40|2@20'" + more + " }");

    /// <summary>Init with a stage of one round and a type table (the fixture's by default), then builds the round.</summary>
    public Cubes Start(LuaTable? round = null, LuaTable? types = null)
    {
        round ??= Round();
        Board.Init(Lua.NewList(new object?[] { round }), types ?? TypeTable());
        Board.SetStageHexad(round);
        return Board;
    }

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++) Ctx.Loop.Step(Frame);
    }

    /// <summary>Steps frames of the given length until the board is in the state, within a number of frames.</summary>
    public void StepUntil(Cubes.Status state, int maxFrames, float frame = Frame) =>
        Wait.Until(() => Board.HexadStatus == (int)state, "the board in state " + state, () => Ctx.Loop.Step(frame), maxSteps: maxFrames,
            state: () => "in state " + Board.HexadStatus);

    /// <summary>The screen point of a Front cell's rest position, seen by the main camera.</summary>
    public Vector2 ScreenOf(int frontId)
    {
        var p = Board.myCubesVector3![0, frontId];
        var s = Camera.WorldToScreenPoint(new Vector3(p.X, p.Y, p.Z));
        return new Vector2(s.X, s.Y);
    }

    /// <summary>One frame with the pointer at a place and the left button in a state.</summary>
    public void Pointer(Vector2 at, bool down)
    {
        Ctx.Input.MousePosition = at;
        Ctx.Input.SetMouseButton(0, down);
        Ctx.Input.Commit();
        Step();
    }

    /// <summary>Hovers a Front cell's pad, presses and releases over it: the pick of the current pattern.</summary>
    public void Pick(int frontId)
    {
        var pad = ScreenOf(frontId);
        Pointer(pad, false);
        Pointer(pad, true);
        Pointer(pad, false);
    }

    public string[] Errors() => _res.Env.Console.Where(c => c.Severity == LogSeverity.Error).Select(c => c.Text).ToArray();

    /// <summary>Set by a test that makes the board log an error on purpose; any other logged error fails the test.</summary>
    public bool ErrorsExpected { get; set; }

    public void Dispose()
    {
        var errors = Errors();
        LuaManager.ResetForTests();
        _res.Dispose();
        if (!ErrorsExpected) Assert.Empty(errors);
    }

    private static GameObject Template(ResourceManager rm, string path) =>
        (GameObject)rm.LoadAssetSyncAtPath(path, Path.GetFileNameWithoutExtension(path))!;

    private static string Node(string skin) => """
        {"name":"note_normal_SKIN",
         "components":[{"type":"PearlNode","fields":{"pearl":{"ref":"Pearl"},"aimCircle":{"ref":"Aim"},"explode":{"ref":"Explode"},
           "hitEffect":{"ref":"Hit"},"flyEffect":{"ref":"Fly"},"flyEffect1":{"ref":"Fly1"}}}],
         "children":[{"name":"Pearl","components":[{"type":"ParticleSystem"}]},{"name":"Aim"},{"name":"Explode"},{"name":"Hit"},{"name":"Fly"},{"name":"Fly1"}]}
        """.Replace("SKIN", skin);
}
