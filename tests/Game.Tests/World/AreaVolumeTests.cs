/*
 * Checks the world components that react to the player or set themselves up: named areas, effect
 * boxes, NPCs, doors, timed objects and the elevator label. The fixture supplies the engine loop,
 * a Lua world and the log that rec writes to. The trigger tests place a player outside a volume,
 * move it by setting its position, and call Step so that the loop can notice the change before
 * anything is asserted. Events are compared as one ordered list, so a missing or doubled enter or
 * exit shows up.
 */
using System.Numerics;
using Engine;
using Game.Tests.Scripting.Ecs;
using VornGameFrame;

namespace Game.Tests.World;

[Collection("game")]
public sealed class AreaVolumeTests : IDisposable
{
    private readonly EcsFixture _f = new();

    public AreaVolumeTests()
    {
        var w = _f.World("W");
        _f.Mgr.AddWorld(w, true);
        // tostring turns a missing name into "nil", so an area that sends an empty table can be
        // logged instead of raising an error in the concatenation.
        _f.Eval(@"
            W:AddFunc('worldEnterArea', function(t) rec('enter ' .. tostring(t.name)) end)
            W:AddFunc('worldExitArea', function(t) rec('exit ' .. tostring(t.name)) end)", ("W", w));
    }

    public void Dispose() => _f.Dispose();

    private void Step(int n = 1)
    {
        for (int i = 0; i < n; i++) _f.T.Ctx.Loop.Step(0.05f);
    }

    private static AreaName Area(string name, Vector3 at)
    {
        var go = new GameObject("Area_" + name);
        go.Transform.Position = at;
        // The box reaches 2 units from its centre, so a player at x = 20 is clear of the areas at
        // 0 and 50. IsTrigger is not set here; the first test expects AreaName to have done it.
        go.AddComponent<BoxCollider>().Size = new Vector3(4, 4, 4);
        var area = go.AddComponent<AreaName>();
        area.areaName = name;
        return area;
    }

    private static GameObject Player(Vector3 at)
    {
        var p = new GameObject("Hero") { Tag = "Player" };
        p.AddComponent<CharacterController>();
        p.Transform.Position = at;
        // The styling test finds this child by name and expects entry to switch it off.
        new GameObject("reflection").Transform.SetParent(p.Transform, false);
        var body = PrimitiveMeshes.CreatePrimitive(PrimitiveType.Cube, new Material("Standard") { Color = Color.White });
        body.Transform.SetParent(p.Transform, false);
        return p;
    }

    [Fact]
    public void EnterAndExitStayPairedWhenThePlayerIsDisabledOrDestroyedInside()
    {
        var area = Area("Market", Vector3.Zero);
        Area("", new Vector3(50, 0, 0));
        var p = Player(new Vector3(20, 0, 0));
        Step();
        p.Transform.Position = Vector3.Zero;
        Step();
        // Disabling the player inside the box must count as leaving, and enabling it again as a
        // new entry, although its position never changes.
        p.SetActive(false);
        Step();
        p.SetActive(true);
        Step();
        p.Transform.Position = new Vector3(50, 0, 0); // an area without a name: an empty table
        Step();
        EngineObject.Destroy(p);
        // Destroying the player must still produce the last exit, "exit nil"; the extra step
        // leaves time for the destruction to take effect.
        Step(2);
        Assert.Equal(new[] { "enter Market", "exit Market", "enter Market", "exit Market", "enter nil", "exit nil" }, _f.Log());
        Assert.True(area.GetComponent<BoxCollider>()!.IsTrigger);
    }

    [Fact]
    public void EntryStylesThePlayerAndLeavingUndoesNothing()
    {
        var area = Area("Dusk", Vector3.Zero);
        area.color = new Color(1, 0, 0, 1);
        area.walkStepOffset = 0.9f;
        var lightGo = new GameObject("Lamp");
        var p = Player(new Vector3(20, 0, 0));
        lightGo.Transform.SetParent(p.Transform, false);
        var light = lightGo.AddComponent<Light>();
        Step();
        p.Transform.Position = Vector3.Zero;
        Step();
        // The player leaves again before anything is asserted, so the checks show that the colour,
        // step offset, lamp and reflection keep the state that entry gave them.
        p.Transform.Position = new Vector3(20, 0, 0);
        Step();
        var mat = p.GetComponentInChildren<MeshRenderer>()!.SharedMaterial!;
        Assert.Equal(new Color(1, 0, 0, 1), mat.Color);
        Assert.Equal(0.9f, p.GetComponent<CharacterController>()!.StepOffset);
        Assert.False(light.Enabled);
        Assert.False(p.Transform.Find("reflection")!.GameObject.ActiveSelf);
        Assert.Empty(_f.Errors);
    }

    [Fact]
    public void LoadBoxReplacesEffectsOnReentryAndDropsThoseDestroyedElsewhere()
    {
        var fx = new GameObject("Spark");
        // The template is inactive, so what appears in the box has to be the spawned copy.
        fx.SetActive(false);
        var box = new GameObject("Box");
        box.AddComponent<BoxCollider>().Size = new Vector3(4, 4, 4);
        box.GetComponent<BoxCollider>()!.IsTrigger = true;
        var load = box.AddComponent<AreaLoadBox>();
        load.effectInfoList = [new AreaEffectInfo { effect = fx, position = new Vector3(0, 1, 0) }];
        var p = Player(new Vector3(20, 0, 0));
        Step();
        p.Transform.Position = Vector3.Zero;
        Step();
        // Kept in a local because the next spawn overwrites this slot in the list.
        var first = load.effectInfoList[0].EffectGameObject!;
        Assert.Same(box.Transform, first.Transform.Parent);
        Assert.Equal(Vector3.One, first.Transform.LocalScale); // a zero scale spawns at unit scale
        // Called by hand while the player is still inside, so the effect already there has to be
        // replaced and not joined by a second one.
        load.InstantiateEffect();
        Step();
        Assert.True(first.IsDestroyed); // sent away without a vanish clip: gone the next frame
        var second = load.effectInfoList[0].EffectGameObject!;
        p.Transform.Position = new Vector3(20, 0, 0);
        Step();
        // The first step notices the exit; the effect is gone one frame later.
        Step();
        Assert.True(second.IsDestroyed);
        Assert.Empty(load.mNeedDestroyEffect);
    }

    [Fact]
    public void PropsNpcsAndTimers()
    {
        var npcGo = new GameObject("Npc");
        var npc = npcGo.AddComponent<NPCController>();
        npc.storyIds = [" 1 2", "3 4 ", ""];
        Step();
        // The test adds no Rigidbody, so this one comes from NPCController, with its mass and
        // gravity already set.
        var body = npcGo.GetComponent<Rigidbody>()!;
        Assert.Equal(50f, body.Mass);
        Assert.False(body.UseGravity);
        var ids = npc.GetStoryIdList();
        // Keys are longs that start at 1, so storyIds[0] is found under 1. Spaces go from the
        // middle as well as the ends: " 1 2" becomes "12".
        Assert.Equal("12", ids[1L]);
        Assert.Equal("34", ids[2L]);
        Assert.False(npc.IsHaveLinkFormID());

        // the prop's script path is in place before its behaviour loads
        _f.Script(PortalDoor.Script, "local D = {} function D.Awake() rec('door ' .. D.gameObject:GetComponent([[PortalDoor]]).doorID) end return D");
        ScriptHost.Source = _f.Scripts;
        var door = new GameObject("Door");
        // Inactive while it is put together, so that doorID is set before the script's Awake reads
        // it.
        door.SetActive(false);
        door.AddComponent<PortalDoor>().doorID = "d7";
        door.AddComponent<LuaBehaviour>();
        door.SetActive(true);
        Assert.Equal(PortalDoor.Script, door.GetComponent<LuaBehaviour>()!.mLuaScript);
        Assert.Contains("door d7", _f.Log());

        var blink = new GameObject("Blink").AddComponent<AudoInactiveGameObject>();
        for (int i = 0; i < 12; i++) _f.T.Ctx.Loop.Step(0.25f); // 3 s exactly: still on
        Assert.True(blink.GameObject.ActiveSelf);
        _f.T.Ctx.Loop.Step(0.25f);
        Assert.False(blink.GameObject.ActiveSelf);
    }

    /// <summary>
    /// Both rows fit the height less floorHeight with the fraction dropped toward zero: 12.7 - 3 =
    /// 9.7 shows 9, where a division would give 4, and -0.5 shows 0, where rounding down would give
    /// -1.
    /// </summary>
    public static TheoryData<float, float, string> Floors() => new() { { 12.7f, 3f, "9" }, { -0.5f, 0f, "0" } };

    [Theory]
    [MemberData(nameof(Floors))]
    public void ElevatorShowsTheFloorAndLogsAMissingAnimatorOnce(float height, float floor, string shown)
    {
        var cabin = new GameObject("Cabin");
        cabin.Transform.LocalPosition = new Vector3(0, height, 0);
        var label = GameObject.CreateUI("Floor").AddComponent<RichText>();
        var lift = new GameObject("Lift").AddComponent<ElevatorController>();
        lift.mElevatorGameObject = cabin;
        lift.mText = label;
        lift.floorHeight = floor;
        // More than one step, so that an error logged per frame would break the single-entry check
        // below.
        Step(3);
        Assert.Equal(shown, label.Text);
        Assert.Single(_f.Errors, e => e.Contains("Not Found Animator ------- Lift"));
    }
}
