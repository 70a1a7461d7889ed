/*
 * Checks a panel-cycling loading animation and the static calls that scripts use on UI skeletons,
 * by stepping a simulated loop and comparing state at chosen times. Each test builds its objects
 * through Loading or Graphic, moves time with RunTo, then reads the result through Shown or Calls.
 * The clock in _now starts at zero for a test and only grows, so objects created later in a test
 * begin at the time already reached. Script callbacks report through a Lua global table rather
 * than a C# field.
 */
using Engine;
using Game.Tests.Core;
using NLua;
using VornGameFrame;

namespace Game.Tests.UI;

[Collection("game")]
public sealed class SkeletalComponentTests : IDisposable
{
    private const float Dt = 0.1f;
    private readonly TestEnv _env = new();
    private float _now;

    public void Dispose() => _env.Dispose();

    /// <summary>
    /// Takes an absolute time, not a duration: after RunTo(1f), RunTo(1.5f) adds only five steps.
    /// The small tolerance keeps rounding in the summed floats from adding a step, and a time
    /// between steps is passed, so 0.75 stops at about 0.8.
    /// </summary>
    private void RunTo(float seconds)
    {
        for (; _now < seconds - 1e-4f; _now += Dt) _env.Ctx.Loop.Step(Dt);
    }

    /// <summary>
    /// Counts activations, so a panel that is hidden and shown again between two checks still
    /// leaves a trace.
    /// </summary>
    private sealed class EnableCounter : MonoBehaviour
    {
        public int Enables;
        protected override void OnEnable() => Enables++;
    }

    private static (LoadingUISpineAnimation Cycle, GameObject[] Panels) Loading(int panels, float showTime = 1.5f, float playTime = 3f)
    {
        // The root stays inactive until the times and the panel list are set, so the component is
        // first enabled with complete settings. The panels start hidden and transparent, which
        // makes a later activation or alpha change the work of the cycle.
        var root = GameObject.CreateUI("loading");
        root.SetActive(false);
        var list = new List<GameObject>();
        for (int i = 0; i < panels; i++)
        {
            var p = GameObject.CreateUI("panel" + i);
            p.Transform.SetParent(root.Transform, false);
            p.AddComponent<CanvasGroup>().Alpha = 0f;
            p.AddComponent<EnableCounter>();
            p.SetActive(false);
            list.Add(p);
        }
        var cycle = root.AddComponent<LoadingUISpineAnimation>();
        (cycle.showTime, cycle.playTime, cycle.spinePanelList) = (showTime, playTime, list);
        root.SetActive(true);
        return (cycle, list.ToArray());
    }

    /// <summary>
    /// Packs state, index and a digit per panel into one string: "show 1 010" means the second
    /// panel is fading in and is the only active one.
    /// </summary>
    private static string Shown(LoadingUISpineAnimation c, GameObject[] panels) =>
        c.curState + " " + c.curIndex + " " + string.Concat(panels.Select(p => p.ActiveSelf ? "1" : "0"));

    [Fact]
    public void PanelsFadeInStayAndFadeOutInTurnForEver()
    {
        // With the default times a turn lasts 1.5 + 3 + 1.5 = 6 s, so panel 1 is fading in at 6.8
        // and panel 0 is back at 18.8.
        var (cycle, panels) = Loading(3);
        var group = panels[0].GetComponent<CanvasGroup>()!;
        // (time, step, current panel, which panels show)
        var expected = new (float At, string Shown)[]
        {
            (0.7f, "show 0 100"), (3.0f, "play 0 100"), (5.3f, "hide 0 100"), (6.8f, "show 1 010"),
            (12.8f, "show 2 001"), (18.8f, "show 0 100"), (21f, "play 0 100"),
        };
        foreach (var (at, shown) in expected)
        {
            RunTo(at);
            Assert.Equal(shown, Shown(cycle, panels));
            if (at == 3.0f) Assert.Equal(1f, group.Alpha);
            if (at == 6.8f) Assert.Equal(0f, group.Alpha);
        }
        Assert.Equal(0f, panels[1].GetComponent<CanvasGroup>()!.Alpha); // faded out again
    }

    [Fact]
    public void WithoutFadesEachPanelStaysItsPlayTimeAndOnePanelComesBackEveryCycle()
    {
        var (cycle, panels) = Loading(1, showTime: 0.01f, playTime: 1f);
        var counter = panels[0].GetComponent<EnableCounter>()!;
        var group = panels[0].GetComponent<CanvasGroup>()!;
        RunTo(0.5f);
        Assert.Equal("play 0 1", Shown(cycle, panels));
        // Runs to about 3.6 s, far enough for three cycles of roughly one second but not for a
        // fourth.
        RunTo(3.55f);
        Assert.Equal("play 0 1", Shown(cycle, panels));
        Assert.Equal(4, counter.Enables); // at the start and after each of three cycles
        Assert.Equal(0f, group.Alpha); // without fades the alpha is left as it is
    }

    [Fact]
    public void NoPanelsIsOneErrorAndADestroyedScreenStopsItsFades()
    {
        var (empty, _) = Loading(0);
        RunTo(1f);
        Assert.Equal(ShowState.none, empty.curState);
        Assert.Single(_env.LogMessages(), m => m.Contains("has no panels", StringComparison.Ordinal));

        var (cycle, panels) = Loading(2);
        // The clock already stood at 1 s, so this is 0.5 s into the first fade of 1.5 s.
        RunTo(1.5f);
        EngineObject.Destroy(cycle.GameObject);
        // Goes on for longer than a full 6 s turn; a cycle still running would have left the show
        // state by then.
        RunTo(8f);
        Assert.False(Tweens.IsTweening(cycle));
        Assert.Equal(ShowState.show, cycle.curState);
        Assert.All(panels, p => Assert.True(p.IsDestroyed));
    }

    // ---- the script calls on UI skeletons ----

    private const string Skeleton = """
        { "bones": [ {"name": "root"} ],
          "animations": { "idle": {"duration": 1}, "wave": {"duration": 0.5} } }
        """;

    private static SkeletonGraphic Graphic(string name)
    {
        var g = GameObject.CreateUI(name).AddComponent<SkeletonGraphic>();
        g.SkeletonData = SkeletonJson.Parse(Skeleton, name + ".skeleton");
        g.Initialize(true);
        return g;
    }

    /// <summary>
    /// The chunk creates the shared table on first use and returns a closure that appends the tag,
    /// so Calls gives both the order and the number of calls.
    /// </summary>
    private static LuaFunction Recorder(string tag) =>
        (LuaFunction)LuaManager.Env.DoString($"calls = calls or {{}} return function() calls[#calls + 1] = '{tag}' end", "recorder")![0]!;

    private static string Calls() =>
        LuaManager.Env.DoString("return table.concat(calls or {}, ' ')", "calls")![0] as string ?? "";

    [Fact]
    public void EachScriptFunctionIsCalledOnceAtTheFirstEndOnItsOwnSkeleton()
    {
        var a = Graphic("a");
        var b = Graphic("b");
        SpineAnimManager.PlayAnimation(a, Recorder("a"), 0, "wave", false);
        SpineAnimManager.PlayAnimation(b, Recorder("b"), 0, "idle", true);
        // The 0.5 s wave has ended by now, while the 1 s idle has not finished its first loop.
        RunTo(0.75f);
        Assert.Equal("a", Calls());
        RunTo(3.5f); // the looping idle ends three loops; its function runs at the first
        Assert.Equal("a b", Calls());
        Assert.Equal(("wave", "idle"), (a.AnimationState!.GetCurrent(0)?.Animation.Name, b.AnimationState!.GetCurrent(0)!.Animation.Name));

        Assert.Equal((1f, 0.5f), (SpineAnimManager.GetDuration(a, "idle"), SpineAnimManager.GetDuration(a, "wave")));
        // Uses track 1, leaving the wave on track 0; stopping it puts the empty clip on that track
        // at once, before any step.
        SpineAnimManager.PlayAnimation(a, 1, "idle", true);
        Assert.Equal("idle", a.AnimationState.GetCurrent(1)!.Animation.Name);
        SpineAnimManager.StopAnimation(a, 1, 0.2f);
        Assert.Equal(SkeletonClip.Empty, a.AnimationState.GetCurrent(1)!.Animation);
    }

    [Fact]
    public void UnknownNamesAndNoSkeletonAreQuiet()
    {
        var a = Graphic("a");
        Assert.Equal(0f, SpineAnimManager.GetDuration(a, "jump"));
        Assert.Equal(0f, SpineAnimManager.GetDuration(null, "idle"));
        // One message comes from the unknown animation name and one from the missing skeleton.
        Assert.Equal(2, _env.LogMessages().Count(m => m.StartsWith("SpineAnimManager.GetDuration", StringComparison.Ordinal)));
        SpineAnimManager.PlayAnimation(null, 0, "idle", true);
        SpineAnimManager.PlayAnimation(null, Recorder("never"), 0, "idle", true);
        SpineAnimManager.StopAnimation(null, 0, 0.2f);
        RunTo(2f);
        Assert.Equal("", Calls());
    }
}
