/*
 * Runs the Guide overlay with small prefabs kept in memory and a Lua world that records the
 * messages it receives. The constructor sets up resources, scripts, the world, the event layer and
 * a form root, in that order; Start then begins a step on an object made by Target. Frames drive
 * the typing and the removal of destroyed objects. The tests watch three things together: the
 * objects added to the form and the target, whether the event layer is enabled, and the begin and
 * end messages in LOG.
 */
using System.Numerics;
using Engine;
using Game.Tests.Resources;
using VornGameFrame;

namespace Game.Tests.UI;

/// <summary>The tutorial overlay: a step's mask, tips, effect and lifted target, its typing, its messages and its end.</summary>
[Collection("game")]
public sealed class GuideOverlayTests : IDisposable
{
    /// <summary>
    /// The tip prefab has a left and a right branch with the same inner structure, so the overlay
    /// can show one and hide the other. Its font size of 24 is what the tests expect when a step
    /// asks for no size of its own.
    /// </summary>
    private const string Tips = """
        {"name":"Guide","rect":{},"children":[
          {"name":"L","rect":{},"children":[{"name":"GameObject","rect":{},"children":[{"name":"Guide_Dialog","rect":{},"children":[
            {"name":"tmp","rect":{},"components":[{"type":"RichText","fields":{"FontSize":24}}]},
            {"name":"txt","rect":{},"components":[{"type":"UIText"}]}]}]}]},
          {"name":"R","rect":{},"children":[{"name":"GameObject","rect":{},"children":[{"name":"Guide_Dialog","rect":{},"children":[
            {"name":"tmp","rect":{},"components":[{"type":"RichText","fields":{"FontSize":24}}]},
            {"name":"txt","rect":{},"components":[{"type":"UIText"}]}]}]}]}]}
        """;

    private readonly ResourceFixture _f = new();
    private readonly Guide _guide;
    private readonly GameEventBehaviour _layer;
    private readonly GameObject _root;

    public GuideOverlayTests()
    {
        // The prefabs and the manifest must exist before _f.Start(), as that brings up the
        // resource system which later loads them.
        _f.PutText(_f.Inner, "prefabs/ui/guide/guide.prefab", Tips)
          .PutText(_f.Inner, "effects/prefab/ui/fx_dianji_03.prefab", """{"name":"fx","rect":{}}""")
          .Manifest();
        _f.Start();
        // The script source is in place before the GameWorld is created, since the world named "W"
        // takes its script from there.
        var scripts = new MemoryScriptSource();
        scripts.AddScript("W", "return {}");
        EcsHost.Source = () => scripts;
        ScriptHost.EnvProvider = () => LuaManager.Env;
        var world = new GameWorld("W");
        GameWorldManager.GetInstance().AddWorld(world, true);
        LuaManager.Env.SetGlobal("W", world);
        // Each message is logged as name, guide id and number of fields in its table. "begin:7/1"
        // thus also proves that the table holds nothing besides GuideId, and the order in LOG is
        // the order of sending.
        LuaManager.Env.DoString("""
            LOG = {}
            local function rec(name) return function(t)
                local n = 0
                for _ in pairs(t) do n = n + 1 end
                LOG[#LOG + 1] = name .. ":" .. t.GuideId .. "/" .. n
            end end
            W:AddFunc("GuideBegin", rec("begin"))
            W:AddFunc("GuideEnd", rec("end"))
            """, "setup");
        _layer = new GameObject("EventSystem").AddComponent<GameEventBehaviour>();
        var ui = GameObject.CreateUI("UISystem");
        _guide = ui.AddComponent<Guide>();
        // The guide switches this layer off while the tip is typed and on again afterwards, so its
        // Enabled flag shows whether the player's input is blocked.
        _guide.behaviour = _layer;
        _root = GameObject.CreateUI("FormRoot");
        _root.Transform.SetParent(ui.Transform, false);
    }

    public void Dispose() => _f.Dispose();

    private void Frame(float dt = 0.1f) => _f.Env.Ctx.Loop.Step(dt);

    private string Messages() => (string)LuaManager.Env.DoString("return table.concat(LOG, ' ')", "log")![0]!;

    /// <summary>
    /// The default size of 120 x 95 is the one at which the effect has its plain scale of 100, so
    /// other sizes show the scaling.
    /// </summary>
    private GameObject Target(float w = 120, float h = 95)
    {
        var target = GameObject.CreateUI("Target");
        target.Transform.SetParent(_root.Transform, false);
        ((RectTransform)target.Transform).SizeDelta = new Vector2(w, h);
        return target;
    }

    /// <summary>
    /// A font size of 0 leaves the prefab's size alone, and left chooses the branch of the tip that
    /// is shown.
    /// </summary>
    private bool Start(GameObject? target, int id = 7, bool left = false, int fontSize = 0) =>
        _guide.START_GUIDE(id, "step", "Form", _root, target, left, "Guide_Key", new Vector3(5, 6, 0), fontSize);

    [Fact]
    public void AStepMasksTheFormLiftsTheTargetAndTypesItsTip()
    {
        var target = Target();
        Assert.True(Start(target));
        Assert.True(_guide.onGuideStatus);
        Assert.False(_layer.Enabled);
        // The mask has to be the root's last child, so that it draws over the rest of the form.
        // The target is lifted above it by a Canvas of its own with sorting order 20.
        var mask = _root.Transform.GetChild(_root.Transform.ChildCount - 1).GameObject;
        Assert.Equal(Guide.MaskName, mask.Name);
        Assert.Equal(Guide.MaskSize, ((RectTransform)mask.Transform).SizeDelta);
        var tips = target.Transform.Find(Guide.TipsName)!;
        Assert.Equal(new Vector3(5, 6, 0), ((RectTransform)tips).AnchoredPosition3D);
        Assert.False(tips.Find("L")!.GameObject.ActiveSelf);
        Assert.True(tips.Find("R")!.GameObject.ActiveSelf);
        Assert.Equal(24f, _guide.tmp!.FontSize);
        Assert.Equal(new Vector3(100, 100, 100), _guide.effect!.Transform.LocalScale);
        Assert.Equal(20, target.GetComponent<Canvas>()!.SortingOrder);
        Assert.NotNull(target.GetComponent<GraphicRaycaster>());
        Assert.Equal("begin:7/1", Messages());

        // half way through the typing the shown text is the start of the word; then the word without the blank
        for (int i = 0; i < 5; i++) Frame();
        // The arguments are the other way round from a usual check: the first three shown
        // characters must be a prefix of the full word. The slice also throws if fewer than three
        // have been typed after half a second.
        Assert.StartsWith(_guide.tmp.Text[..3], "Guide_Key", StringComparison.Ordinal);
        Assert.NotEqual("Guide_Key", _guide.tmp.Text);
        Assert.Equal(0.7f, mask.GetComponent<Image>()!.Color.A, 3);
        for (int i = 0; i < 7; i++) Frame();
        // Twelve frames of 0.1 s have passed, enough for the typing to finish, and input is
        // enabled again as soon as it has.
        Assert.Equal("Guide_Key", _guide.tmp.Text);
        Assert.True(_layer.Enabled);

        _guide.End_GUIDE(Vector3.Zero);
        // The second call must do nothing: LOG still has a single end message for the step.
        _guide.End_GUIDE(Vector3.Zero);
        Assert.Equal("begin:7/1 end:7/1", Messages());
        Assert.Null(target.GetComponent<Canvas>());
        Assert.Null(target.GetComponent<GraphicRaycaster>());
        // The Canvas and the raycaster are gone directly after the end, but the tip, effect and
        // mask objects are checked only after a frame, when their destruction has taken effect.
        Frame();
        Assert.Equal(0, target.Transform.ChildCount);
        Assert.Null(_root.Transform.Find(Guide.MaskName));
        // Ending a step clears the guide line but keeps the form root, which belongs to the form
        // and not to the step.
        Assert.Same(_root, _guide.uiRootObj);
        Assert.Equal(0, _guide.guideLine.guideID);
    }

    [Fact]
    public void AnEndDuringTheTypingTurnsTheInputBackOnAndTheTypingNeverCompletes()
    {
        var target = Target(240, 95);
        Assert.True(Start(target, id: 3, left: true, fontSize: 30));
        Assert.True(target.Transform.Find(Guide.TipsName + "/L")!.GameObject.ActiveSelf);
        Assert.Equal(30f, _guide.tmp!.FontSize);
        // The effect follows the target's size on each axis: 240 / 120 x 100 = 200 in x and 95 /
        // 95 x 100 = 100 in y.
        Assert.Equal(new Vector3(200, 100, 100), _guide.effect!.Transform.LocalScale);
        // The text object is held here so that it can still be read after the step has ended,
        // whatever _guide.tmp refers to by then.
        var shown = _guide.tmp;
        Frame();
        _guide.End_GUIDE(Vector3.Zero);
        Assert.True(_layer.Enabled);
        Assert.False(_guide.onText);
        for (int i = 0; i < 15; i++) Frame();
        // 1.5 s have passed since the end, longer than the whole typing takes in the test above.
        // Typing that had carried on would have completed the word by now.
        Assert.NotEqual("Guide_Key", shown.Text);
        Assert.Equal("begin:3/1 end:3/1", Messages());
    }

    [Fact]
    public void AStepWithoutIdOrTargetStartsNothingAndALostTargetEndsTheStep()
    {
        // An id of 0 and a missing target are both refused before anything is changed: no message
        // is sent and the input stays on. Only the missing target is checked for a log line.
        Assert.False(Start(Target(), id: 0));
        Assert.False(Start(null));
        Assert.False(_guide.onGuide);
        Assert.True(_layer.Enabled);
        Assert.Equal("", Messages());
        Assert.Contains(_f.Env.LogMessages(), m => m.EndsWith("guide 7 has no target to show on; it ends", StringComparison.Ordinal));

        var target = Target();
        Assert.True(Start(target));
        // a second step while one shows ends the first
        var other = Target();
        Assert.True(Start(other, id: 8));
        Assert.Null(target.GetComponent<Canvas>());
        // The target vanishes without an End_GUIDE call, so the guide has to notice it during a
        // frame. If it did not, the input would stay blocked, as the typing has not finished yet.
        EngineObject.DestroyImmediate(other);
        Frame();
        Frame();
        Assert.False(_guide.onGuide);
        Assert.True(_layer.Enabled);
        Assert.Equal("begin:7/1 end:7/1 begin:8/1 end:8/1", Messages());
        // Two frames have run since the loss. Exactly one line means that the step was ended at
        // the first notice and not reported again.
        Assert.Single(_f.Env.LogMessages(), m => m.EndsWith("guide 8 lost its target; it ends", StringComparison.Ordinal));
    }

    [Fact]
    public void TheFormMarkerMakesItsParentTheCurrentFormAndItselfTheRoot()
    {
        var form = GameObject.CreateUI("HudForm");
        var marker = GameObject.CreateUI("HudRoot");
        marker.Transform.SetParent(form.Transform, false);
        var link = marker.AddComponent<guideLink>();
        // The marker finds the guide and registers its form during its first frame, so nothing can
        // be checked before this. The form is not a child of UISystem, so the link does not come
        // from the hierarchy.
        Frame();
        Assert.Same(_guide, link.myGuide);
        Assert.Same(form.Transform, _guide.currentActiveForm);
        Assert.Same(marker, _guide.uiRootObj);
        Assert.Contains(_f.Env.LogMessages(), m => m.Contains("GuideLink Started", StringComparison.Ordinal));
        _guide.uiRootObj = null;
        // The registration can be repeated by hand, which brings the root back after something
        // else has cleared it.
        link.SET_CURRENT_FORM();
        Assert.Same(marker, _guide.uiRootObj);
    }
}
