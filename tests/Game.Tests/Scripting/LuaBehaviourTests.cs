/*
 * Checks the life of a LuaBehaviour: loading its script, setting fields and injections, calling
 * module hooks, reporting errors and reloading a changed file. Each test spawns behaviours from
 * short Lua chunks, steps frames or calls the component directly, then compares the "calls" list,
 * the logged errors or the module itself. Awake has already run when Spawn returns, so some tests
 * need no frame. Tests that provoke script errors call SwallowedErrors.Expect first.
 */
using Engine;
using VornGameFrame;

namespace Game.Tests.Scripting;

/// <summary>
/// Shares the static Lua environment and script source with the other classes of this collection,
/// so they must run in turn.
/// </summary>
[Collection("game")]
public sealed class LuaBehaviourTests : IDisposable
{
    private readonly LuaBehaviourFixture _f = new();

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Each listed hook appends its name and arguments joined by colons, as in "OnDataChange:3".
    /// Update is written apart to format its milliseconds with one decimal.
    /// </summary>
    private const string Recorder = """
        local M = {}
        local function rec(name) return function(self, ...) local a = {...}
          local s = name for _, v in ipairs(a) do s = s .. ':' .. tostring(v) end
          calls[#calls + 1] = s end end
        for _, n in ipairs({'Awake','OnEnable','Start','LateUpdate','OnDestroy','OnDisable','Init','OnActive',
          'OnInactive','OnDataChange','OnTransformChildrenChanged','OnAnimationEvent'}) do M[n] = rec(n) end
        M.Update = function(self, ms) calls[#calls + 1] = string.format('Update:%.1f', ms) end
        return M
        """;

    [Fact]
    public void HooksRunInLifecycleOrderWithFrameTimeInMilliseconds()
    {
        var lb = _f.Spawn("UI/Rec.txt", Recorder);
        _f.Frame(0.016f);
        lb.Init();
        lb.OnActive();
        lb.OnInactive();
        lb.OnDataChange(3);
        lb.OnAnimationEvent("hit");
        new GameObject("child").Transform.SetParent(lb.Transform, false);
        // Destruction waits for the end of the frame: the object still gets Update and LateUpdate
        // in the next Frame, then OnDisable and OnDestroy.
        EngineObject.Destroy(lb.GameObject);
        _f.Frame(0.02f);

        Assert.Equal("Awake OnEnable Start Update:16.0 LateUpdate:16.0 Init OnActive OnInactive OnDataChange:3 OnAnimationEvent:hit "
                     + "OnTransformChildrenChanged Update:20.0 LateUpdate:20.0 OnDisable OnDestroy", _f.Calls());
        // The module is let go after OnDestroy has run.
        Assert.Null(lb.GetLuaModule());
        Assert.Empty(_f.Errors);
    }

    [Fact]
    public void AClipEventOnTheObjectCallsTheOnAnimationEventHook()
    {
        var lb = _f.Spawn("UI/Rec.txt", Recorder);
        var anim = lb.GameObject.AddComponent<Animation>();
        anim.AddClip(AnimationFormat.ReadClip("""
            { "length": 1, "events": [ { "time": 0.25, "function": "OnAnimationEvent", "string": "hit" },
                                       { "time": 0.75, "function": "OnAnimationEvent", "string": "land" } ] }
            """, "jump.anim", "jump"), "jump");
        anim.Play("jump");
        _f.ClearCalls();
        // Four frames of 0.25 s play the whole one-second clip and pass the events at 0.25 and
        // 0.75 once each.
        for (int i = 0; i < 4; i++) _f.Frame(0.25f);
        // The recorder also logs Update and LateUpdate in these frames, so they are filtered out.
        Assert.Equal("OnAnimationEvent:hit OnAnimationEvent:land", string.Join(" ", _f.Calls().Split(' ').Where(c => c.StartsWith("OnAnimationEvent"))));
        Assert.Empty(_f.Errors);
    }

    [Fact]
    public void ModuleWithOnlyUpdateGetsMillisecondsEachFrame()
    {
        _f.Spawn("U.txt", "return { Update = function(self, ms) calls[#calls + 1] = string.format('%.1f', ms) end }");
        _f.Frame(0.016f);
        _f.Frame(1f / 60);
        // The hook gets scaled game time: 0.02 s at half speed arrives as 10.0 ms.
        _f.T.Ctx.Time.TimeScale = 0.5f;
        _f.Frame(0.02f);
        Assert.Equal("16.0 16.7 10.0", _f.Calls());
    }

    [Fact]
    public void InjectionsAndOwnFieldsAreSetBeforeAwake()
    {
        var target = new GameObject("target");
        var lb = _f.Spawn("I.txt", """
            return { Awake = function(self)
              calls[#calls + 1] = self.target.Name .. ' ' .. self.gameObject.Name .. ' ' .. tostring(self.module ~= nil)
            end }
            """, "owner", null,
            new Injection { name = "target", value = target }, new Injection { name = "gameObject", value = target });

        // The second injection tries to set "gameObject" to the target, but the behaviour's own
        // field wins, so the name is "owner".
        Assert.Equal("target owner true", _f.Calls());
        var module = lb.GetLuaModule()!;
        Assert.Same(lb, _f.Env.GetField(module, "module"));
        Assert.Same(lb.GameObject, _f.Env.GetField(module, "gameObject"));
    }

    [Fact]
    public void AnInjectionWithAnEmptyNameIsSetUnderTheEmptyKey()
    {
        var target = new GameObject("target");
        // Lua allows an empty string as a table key, so the injection is stored under it and not
        // skipped.
        _f.Spawn("E.txt", "return { Awake = function(self) calls[#calls + 1] = self[''].Name end }", "owner", null,
            new Injection { name = "", value = target });
        Assert.Equal("target", _f.Calls());
        Assert.Empty(_f.Errors);
    }

    [Fact]
    public void ControllerLandingOnAFloorReachesTheModulesHitHook()
    {
        var floor = new GameObject("floor");
        // The floor is 1 high and centred at 0, so its top lies at y = 0.5.
        floor.AddComponent<BoxCollider>().Size = new System.Numerics.Vector3(20, 1, 20);
        var player = new GameObject("player");
        player.Transform.Position = new System.Numerics.Vector3(0, 3, 0);
        var cc = player.AddComponent<CharacterController>();
        _f.Spawn("Game/Prefab/Walker.txt", """
            return { OnControllerColliderHit = function(self, hit)
              calls[#calls + 1] = self.gameObject.Name .. ' hit ' .. hit.Name
            end }
            """, ui: player);

        // From y = 3 a move of -9 would end far below the floor, so the controller must land. The
        // hook runs inside Move, without a frame, and receives the floor object.
        cc.Move(new System.Numerics.Vector3(0, -9, 0));
        Assert.True(cc.IsGrounded);
        Assert.Equal("player hit floor", _f.Calls());
        Assert.Empty(_f.Errors);
    }

    [Fact]
    public void InstanceOfATemplateInjectsItsOwnChildNotTheTemplates()
    {
        _f.Scripts.AddScript("T.txt", "return { Awake = function(self) calls[#calls + 1] = tostring(self.label.Transform.Parent.GameObject == self.gameObject) end }");
        var json = """
            { "name": "Panel", "active": true,
              "components": [ { "type": "VornGameFrame.LuaBehaviour", "fields": {
                 "mLuaScript": "T.txt", "mInjections": [ { "name": "label", "value": { "ref": "Label" } } ] } } ],
              "children": [ { "name": "Label" } ] }
            """;
        // The JSON names the component type as text, so the assembly must be registered before the
        // template is loaded.
        ComponentTypes.Register(typeof(LuaBehaviour).Assembly, "VornGameFrame");
        var template = new TemplateLoader().LoadTemplate(json, "panel.prefab");
        var a = EngineObject.Instantiate(template);
        EngineObject.Instantiate(template);

        // Two entries for two instances: loading the template itself does not run Awake. Each
        // instance finds its label under its own object.
        Assert.Equal("true true", _f.Calls());
        Assert.Same(a.Transform.Find("Label")!.GameObject, a.GetComponent<LuaBehaviour>()!.mInjections[0].value);
        // The template's injection still points at the template's child, so instantiating did not
        // alter it.
        Assert.Same(template.Transform.Find("Label")!.GameObject, template.GetComponent<LuaBehaviour>()!.mInjections[0].value);
    }

    [Theory]
    [InlineData(null, "LuaBehaviour载入lua脚本错误:M.txt object:obj")]
    [InlineData("", "LuaBehaviour载入lua脚本错误:M.txt object:obj")]
    [InlineData("local x = 1", "Lua脚本没有返回Table对象：M.txt")]
    [InlineData("error('broken module')", "Lua脚本没有返回Table对象：M.txt")]
    [InlineData("return 42", null)]
    public void FailedLoadLeavesTheBehaviourInert(string? chunk, string? error)
    {
        SwallowedErrors.Expect();
        var lb = _f.Spawn("M.txt", chunk);
        // From here on, the public calls are made on a behaviour without a module; they must do
        // nothing and must not throw.
        lb.Inject(_f.Env.NewTable());
        lb.Init();
        lb.ExecuteLuaFunction("Awake", null);
        var b = new GameObject("b");
        lb.OnButtonClick(b, (_, _, _) => throw new InvalidOperationException("bound"), null);
        _f.Frame();

        Assert.Null(lb.GetLuaModule());
        Assert.Null(b.GetComponent<Button>()); // nothing was bound
        // The error raised by the broken chunk is logged in addition to the one in the table, so
        // it is set aside here and checked at the end. A chunk that returns 42 logs no error at
        // all.
        var errors = _f.Errors.Where(e => !e.Contains("broken module")).ToArray();
        Assert.Equal(error is null ? Array.Empty<string>() : new[] { error }, errors);
        // The one warning comes from ExecuteLuaFunction; Inject, Init and OnButtonClick stay
        // silent.
        Assert.Equal(new[] { "Not Found Match Function In LuaBehaviour" }, _f.Warnings);
        if (chunk?.Contains("broken") == true) Assert.Contains(_f.Errors, e => e.Contains("broken module"));
    }

    [Fact]
    public void ErroringHookIsLoggedAndTheFrameGoesOn()
    {
        SwallowedErrors.Expect();
        _f.Spawn("E.txt", """
            return { Update = function(self) calls[#calls + 1] = 'u' error('update failed') end,
                     LateUpdate = function(self) calls[#calls + 1] = 'l' end }
            """);
        _f.Frame();
        _f.Frame();
        // Update fails in both frames, yet LateUpdate follows it each time and the next frame
        // calls Update again.
        Assert.Equal("u l u l", _f.Calls());
        Assert.Equal(2, _f.Errors.Count(e => e.Contains("update failed")));
    }

    [Fact]
    public void ExecuteLuaFunctionCallsByNameOrWarns()
    {
        // The function gets the module as self and the given table as p, so "true" plus p.v gives
        // "true!".
        var lb = _f.Spawn("X.txt", "return { Go = function(self, p) calls[#calls + 1] = tostring(self == self.module:GetLuaModule()) .. p.v end }");
        var p = _f.Env.NewTable();
        _f.Env.SetField(p, "v", "!");
        lb.ExecuteLuaFunction("Go", p);
        lb.ExecuteLuaFunction("Missing", p);
        Assert.Equal("true!", _f.Calls());
        Assert.Equal(new[] { "Not Found Match Function In LuaBehaviour" }, _f.Warnings);
    }

    [Fact]
    public void InheritedHooksAreFound()
    {
        // The module table itself is empty and Awake lies behind __index, so this passes only if
        // hook lookup honours metatables.
        _f.Spawn("Inh.txt", """
            local Base = { Awake = function(self) calls[#calls + 1] = 'base awake' end }
            Base.__index = Base
            return setmetatable({}, Base)
            """);
        Assert.Equal("base awake", _f.Calls());
    }

    [Fact]
    public void ErroringIndexOfAModuleIsReportedAndLeavesNoHooks()
    {
        SwallowedErrors.Expect();
        // Every missing field raises an error, so looking up a hook fails, not just calling one.
        // The failure is logged, the hook counts as absent, and the module is kept.
        var lb = _f.Spawn("Bad.txt", "return setmetatable({}, { __index = function(t, k) error('no field ' .. k) end })");
        _f.Frame();
        lb.ExecuteLuaFunction("Go", null);
        Assert.NotNull(lb.GetLuaModule());
        Assert.Contains(_f.Errors, e => e.Contains("no field Awake"));
        Assert.Contains(_f.Errors, e => e.Contains("no field Go"));
        Assert.Equal(new[] { "Not Found Match Function In LuaBehaviour" }, _f.Warnings);
    }

    [Fact]
    public void ChangedFileReloadsWithTheOldModulesTeardownFirst()
    {
        SwallowedErrors.Expect();
        const string path = "Game/Prefab/Door.txt";
        var lb = _f.Spawn(path, "return { Awake = function() calls[#calls + 1] = 'awake1' end, OnDestroy = function() calls[#calls + 1] = 'destroy1' end }");
        var first = lb.GetLuaModule();
        // The event carries the name without ".txt": "Game/Prefab/Door" matches the script
        // "Game/Prefab/Door.txt".
        void Changed(string name) => FileEventUtil.Send(FileEventUtil.FileEvent_Changed, "/x/" + name, name);

        Changed("Game/Prefab/Other");
        // A change to another file must not mark this behaviour for reload.
        Assert.False(lb.needReloadLua);

        // a file that is briefly gone is tried again each frame; the running module is left alone
        _f.Scripts.AddScript(path, "");
        Changed("Game/Prefab/Door");
        // The change event sets a flag, and the reload itself is tried in the next frame. Two
        // frames with an empty script give two errors, and the flag stays set.
        _f.Frame();
        _f.Frame();
        Assert.True(lb.needReloadLua);
        Assert.Equal(2, _f.Errors.Count(e => e == "LuaBehaviour载入lua脚本错误:" + path + " object:obj"));

        // a chunk that fails: the old module is told "OnDestroy", then goes on and gets "Awake" again
        _f.Scripts.AddScript(path, "error('half written')");
        // No new change event is needed, because the flag is still set from the failed attempts. A
        // chunk that was found but failed clears it, which ends the retries.
        _f.Frame();
        Assert.False(lb.needReloadLua);
        Assert.Same(first, lb.GetLuaModule());
        Assert.Equal("awake1 destroy1 awake1", _f.Calls());
        Assert.Contains(_f.Errors, e => e == "Lua脚本没有返回Table对象：" + path);

        // so does one that gives something other than a table
        _f.Scripts.AddScript(path, "return 42");
        Changed("Game/Prefab/Door");
        _f.Frame();
        Assert.False(lb.needReloadLua);
        Assert.Same(first, lb.GetLuaModule());
        Assert.Equal("awake1 destroy1 awake1 destroy1 awake1", _f.Calls());

        // the old module's teardown comes before the new chunk runs
        _f.Scripts.AddScript(path, "calls[#calls + 1] = 'chunk2' return { Awake = function() calls[#calls + 1] = 'awake2' end, Init = function() calls[#calls + 1] = 'init2' end }");
        Changed("Game/Prefab/Door");
        _f.Frame();
        _f.Frame();
        // The good reload gives destroy1, chunk2, awake2, init2. The second frame adds nothing, so
        // Awake and Init ran once for the new module.
        Assert.Equal("awake1 destroy1 awake1 destroy1 awake1 destroy1 chunk2 awake2 init2", _f.Calls());
    }

    [Fact]
    public void RedDotSeesTheSiblingModuleAfterItsAwake()
    {
        _f.Scripts.AddScript("Dot.txt", "return { Init = function(self) calls[#calls + 1] = 'dot ' .. tostring(self.view.awoken) .. ' ' .. tostring(self.module ~= nil) end }");
        var go = new GameObject("hud");
        // Kept inactive while both components are added, so neither loads before the other is
        // there.
        go.SetActive(false);
        var dot = go.AddComponent<LuaBehaviour_RedDot>();
        dot.mLuaScript = "Dot.txt";
        _f.Spawn("View.txt", "return { Awake = function(self) self.awoken = 'yes' calls[#calls + 1] = 'view' end }", ui: go);
        _f.Frame();
        _f.Frame();

        // The dot component was added first, yet its Init sees the awoken field that the view's
        // Awake sets. So the dot module gets its view after the sibling has awoken.
        Assert.Equal("view dot yes true", _f.Calls());
        Assert.Same(go.GetComponent<LuaBehaviour>()!.GetLuaModule(), dot.mViewLuaScript);
        Assert.Same(dot, _f.Env.GetField(dot.GetLuaModule()!, "module"));
    }
}
