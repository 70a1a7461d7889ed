/*
 * Exercises the comic toolkit's tween operations and the four-page comic driven by
 * ObbComicTimeline. Time moves only through Run, which advances the manual clock and steps the
 * loop one sixtieth of a second at a time, so delays and durations can be checked to within a
 * frame or two. Toolkit and Comic build the object trees by hand and wire them into the component
 * under test. The test environment supplies the screen size, the tweens and the count of logged
 * failures that the assertions read.
 */
using System.Numerics;
using Engine;
using Game.Tests.Core;
using VornGameFrame;
using static VornGameFrame.ObbComicTimeline;

namespace Game.Tests.Story;

/// <summary>The comic toolkit's operations and the expansion-file comic's timeline, on a stepped clock.</summary>
[Collection("game")]
public sealed class ComicTests : IDisposable
{
    private const float Frame = 1f / 60f;
    private readonly TestEnv _env = new();

    public void Dispose() => _env.Dispose();

    private EngineContext Ctx => _env.Ctx;

    /// <summary>
    /// Steps whole frames until the given time is covered. The small tolerance keeps accumulated
    /// float error from adding a frame: Run(Frame) makes one step, since t is then about 0.016667
    /// and the limit 0.016657. The clock moves before the loop so that the step sees the new time.
    /// </summary>
    private void Run(float seconds)
    {
        for (float t = 0; t < seconds - 1e-5f; t += Frame)
        {
            ((ManualClock)Ctx.Clock).Advance(Frame);
            Ctx.Loop.Step(Frame);
        }
    }

    private static GameObject Ui(string name, Transform? parent = null)
    {
        var go = GameObject.CreateUI(name);
        if (parent is not null) go.Transform.SetParent(parent, false);
        return go;
    }

    // ---- the toolkit ----

    private uiComic Toolkit()
    {
        var root = Ui("comic");
        var scale = Ui("root", root.Transform);
        var comic = root.AddComponent<uiComic>();
        comic.rootScaleGameObject = scale;
        comic.contentGameObject = Ui("content", scale.Transform);
        // One frame passes before the comic is handed out, so the root scale is already set when a
        // test reads it. The screen size must therefore be chosen before this method is called.
        Run(Frame);
        return comic;
    }

    /// <summary>
    /// Both moves get the same numbers, 15 for the duration and 30 for the delay. Counted in comic
    /// frames, at 30 a second, the move waits 1 s and is done at 1.5 s; counted in seconds it waits
    /// 30 s and is done at 45 s. The runs stop at 0.98, 1.53, 29.53 and 45.53 s, on either side of
    /// those points.
    /// </summary>
    [Fact]
    public void Frame_timed_moves_count_comic_frames_only_when_asked()
    {
        var comic = Toolkit();
        var frames = Ui("a");
        var seconds = Ui("b");
        comic.doMoveLocalX(frames, 100, 15, 30, true);
        comic.doMoveLocalX(seconds, 100, 15, 30, false);
        Run(0.98f);
        Assert.Equal(0f, frames.Transform.LocalPosition.X);
        Run(0.55f);
        Assert.Equal(100f, frames.Transform.LocalPosition.X);
        Run(28f);
        Assert.Equal(0f, seconds.Transform.LocalPosition.X);
        Run(16f);
        Assert.Equal(100f, seconds.Transform.LocalPosition.X);
    }

    /// <summary>
    /// "outCubic" differs from a known name only in its first letter and still falls back to
    /// linear, as does an empty name.
    /// </summary>
    [Theory]
    [InlineData("OutCubic", Ease.OutCubic)]
    [InlineData("InCubic", Ease.InCubic)]
    [InlineData("OutExpo", Ease.OutExpo)]
    [InlineData("outCubic", Ease.Linear)]
    [InlineData("", Ease.Linear)]
    public void Ease_names_are_matched_exactly_and_anything_else_is_linear(string name, Ease ease) => Assert.Equal(ease, uiComic.EaseOf(name));

    /// <summary>
    /// The factor is the screen's aspect ratio over 16:9, but not below 1: 2340 / 1080 is 2.1667,
    /// and divided by 1.7778 that gives 1.21875. At 1440 by 1080 the ratio is smaller than 16:9 and
    /// the factor stays 1. A height of zero has no ratio and gives null.
    /// </summary>
    [Theory]
    [InlineData(2340, 1080, 1.21875f)]
    [InlineData(1920, 1080, 1f)]
    [InlineData(1440, 1080, 1f)]
    public void The_root_grows_only_on_screens_wider_than_16_to_9(int w, int h, float s)
    {
        Assert.InRange(uiComic.RootScale(w, h)!.Value, s - 1e-4f, s + 1e-4f);
        Ctx.Screen.Width = w;
        Ctx.Screen.Height = h;
        var comic = Toolkit();
        var scale = comic.rootScaleGameObject!.Transform.LocalScale;
        // The scale's Z is 0, not 1, so a comparison with a uniform scale would fail.
        Assert.Equal((uiComic.RootScale(w, h), 0f), (scale.X, scale.Z));
        Assert.Equal(scale.X, scale.Y);
        Assert.Null(uiComic.RootScale(1280, 0));
    }

    [Fact]
    public void Colours_set_by_type_name_and_fades_keep_or_replace_the_tint_as_each_operation_says()
    {
        var comic = Toolkit();
        var text = Ui("text").AddComponent<RichText>();
        // The type name wins over the four numbers: red is passed, yet "transBlack" leaves a black
        // of zero alpha.
        comic.setTmpColor(text.GameObject, 1, 0, 0, 1, "transBlack");
        Assert.Equal(new Color(0, 0, 0, 0), text.Color);
        text.Color = new Color(0.2f, 0.4f, 0.6f, 1);
        // The text fade changes alpha alone and keeps the tint, while the image fade below also
        // turns the red image white.
        comic.doTweenFadeTMP(text.GameObject, 0, 1, 0);
        var image = Ui("image").AddComponent<Image>();
        image.Color = new Color(1, 0, 0, 1);
        comic.doTweenFadeImage(image.GameObject, 0.5f, 1, 0);
        Run(1.05f);
        Assert.Equal(new Color(0.2f, 0.4f, 0.6f, 0), text.Color);
        Assert.Equal(new Color(1, 1, 1, 0.5f), image.Color);

        // The missing component is reported by the call itself, so no frame has to run before the
        // exception.
        var error = Assert.Throws<ArgumentException>(() => comic.doTweenFadeImage(text.GameObject, 1, 1, 0));
        Assert.Equal("doTweenFadeImage: the object has no Image", error.Message);
    }

    [Fact]
    public void Scripts_stage_a_comic_through_its_toolkit()
    {
        using var lua = new Game.Tests.Scripting.LuaFixture();
        var comic = Toolkit();
        var panel = Ui("panel");
        panel.AddComponent<Image>();
        lua.Env.SetGlobal("comic", comic);
        lua.Env.SetGlobal("panel", panel);
        var r = lua.Env.DoString(@"
comic:setSteps(4)
comic.steps = 1
comic:setPos(panel, 10, 20)
comic:setImageColor(panel, 1, 0, 0, 1, 'transWhite')
comic:doTweenMoveX(panel, 110, 1, 'OutCubic', 0)
comic:doImageColor(panel, 1, 1, 1, 1, 15, 0, true)
return comic.stepsTotal, comic.steps, panel.Transform.LocalPosition.Y", "c");
        Assert.True(r is not null, string.Join("|", lua.Errors));
        // Numbers may arrive as float, int, long or double, so they are widened to long and double
        // before the comparison.
        Assert.Equal(new object?[] { 4L, 1L, 20.0 }, r!.Select(v => v is float f ? (double)f : v is int i ? (long)i : v).ToArray());
        // This covers the one-second move and the colour change, whose 15 comic frames take half a
        // second.
        Run(1.05f);
        Assert.Equal(110f, panel.Transform.LocalPosition.X);
        Assert.Equal(new Color(1, 1, 1, 1), panel.GetComponent<Image>()!.Color);
    }

    // ---- the expansion-file comic ----

    private (obbComic Comic, Dictionary<string, GameObject> Parts) Comic()
    {
        // Builds the tree the component expects: a root, a scaled child, the content, and four
        // page roots holding the parts named in the timeline's table. No frame is run here, so a
        // caller's own count of time starts at the comic's first frame.
        var root = Ui("obbComic");
        var scale = Ui("RootScale", root.Transform);
        var content = Ui("Content", scale.Transform);
        var comic = root.AddComponent<obbComic>();
        comic.rootScaleGameObject = scale;
        comic.contentGameObject = content;
        comic.doSpace = (RectTransform)Ui("doSpace", root.Transform).Transform;
        var parts = new Dictionary<string, GameObject>();
        var roots = new RectTransform[4];
        for (int page = 0; page < 4; page++)
        {
            roots[page] = (RectTransform)Ui("npRoot" + (page + 1), content.Transform).Transform;
            foreach (var name in Parts[page])
            {
                var part = Ui(name, roots[page]);
                // The kind of component follows from the part's name alone: labels get a RichText
                // and the remaining parts an Image. A new part whose name breaks this pattern
                // would get the wrong component.
                if (name.Contains("Tmp") || name.EndsWith("tmp") || name.EndsWith("popTitle")) part.AddComponent<RichText>();
                else part.AddComponent<Image>();
                parts[name] = part;
            }
        }
        (comic.npRoot1, comic.npRoot2, comic.npRoot3, comic.npRoot4) = (roots[0], roots[1], roots[2], roots[3]);
        return (comic, parts);
    }

    /// <summary>
    /// The page lengths 19, 20, 25 and 31 add up to 95, so 95 distinct names mean that no part is
    /// listed twice, on one page or across pages.
    /// </summary>
    [Fact]
    public void The_timeline_lists_95_parts_once_each_and_every_balloon_label_is_revealed_to_black()
    {
        var all = Parts.SelectMany(p => p).ToArray();
        Assert.Equal(95, all.Distinct().Count());
        Assert.Equal(new[] { 19, 20, 25, 31 }, Parts.Select(p => p.Length));
        for (int page = 0; page < 4; page++)
            Assert.All(Page(page), s => Assert.Contains(s.Part, Parts[page]));
        var black = Enumerable.Range(0, 4).SelectMany(Page).Where(s => s.Kind == Kind.RevealBlack).Select(s => s.Part).ToHashSet();
        // Sets have no order of their own, so both sides are sorted first.
        Assert.Equal(BlackLabels.Order(), black.Order());
    }

    [Fact]
    public void Pages_start_on_their_timers_and_their_parts_follow_the_frame_grid()
    {
        Ctx.Screen.Width = 1440;
        Ctx.Screen.Height = 1080;
        var (comic, parts) = Comic();
        var starts = new List<float>();
        float t = 0;
        float? page2 = null;
        bool checkedRole4 = false, checkedPop = false;
        while (t < 38f)
        {
            int before = comic.CurrentPage;
            Run(Frame);
            t += Frame;
            // A page start is noted after the step in which CurrentPage changed, so it can lie a
            // frame or so behind the timer.
            if (comic.CurrentPage != before) starts.Add(t);
            // Holds the time before the step that turned to page 2, the earliest moment the page
            // can have begun.
            if (comic.CurrentPage == 2 && page2 is null) page2 = t - Frame;
            // at frame 29 of page 2 the third and fourth figures show, the fourth's mask still flashing
            if (page2 is { } p2 && !checkedRole4 && t - p2 >= 29 * FrameSeconds + 0.03f)
            {
                // The flag makes this check run once, on the first step past the mark. The extra
                // 0.03 s leaves almost two steps for the figures to appear, while the mask has to
                // be caught strictly between clear and opaque.
                checkedRole4 = true;
                Assert.Equal(1f, parts["np2_role3"].GetComponent<Image>()!.Color.A);
                Assert.Equal(1f, parts["np2_role4"].GetComponent<Image>()!.Color.A);
                Assert.InRange(parts["np2_roleMask4"].GetComponent<Image>()!.Color.A, 0.01f, 0.99f);
                Assert.False(comic.npRoot1!.GameObject.ActiveSelf);
            }
            if (starts.Count == 3 && !checkedPop && t - starts[2] >= 279 * FrameSeconds + 0.02f)
            {
                // Just after frame 279 of page 3 the pop has barely begun to grow; its full size
                // is checked after the loop.
                checkedPop = true;
                Assert.InRange(parts["np3_5_pop"].Transform.LocalScale.X, 0.009f, 0.1f);
            }
        }
        float[] expected = { 0.5f, 11.3f, 15.9f, 27.4f };
        Assert.Equal(4, starts.Count);
        // The pages last 10.8, 4.6 and 11.5 s after a first wait of 0.5 s. A start may be seen up
        // to two steps late but not early.
        for (int i = 0; i < 4; i++) Assert.InRange(starts[i], expected[i] - 0.001f, expected[i] + 2 * Frame);
        // Without this line the test would pass even if the checks inside the loop had been
        // skipped.
        Assert.True(checkedRole4 && checkedPop);
        Assert.Equal(new Vector3(1, 1, 1), parts["np3_5_pop"].Transform.LocalScale);
        // 1440 by 1080 gives 0.75 here, where the toolkit's RootScale keeps 1 for the same screen.
        Assert.Equal(new Vector3(0.75f, 0.75f, 0), comic.rootScaleGameObject!.Transform.LocalScale);
        // the last page holds
        Assert.Equal(0, Ctx.Tweens.ActiveCount);
        Assert.Equal(1f, parts["np4_8_bg2"].GetComponent<Image>()!.Color.A);
    }

    [Fact]
    public void A_comic_destroyed_mid_page_takes_its_tweens_and_timers_with_it()
    {
        var (comic, parts) = Comic();
        // Twelve seconds fall inside page 2, which begins at 11.3 s and would give way to page 3
        // at 15.9 s.
        Run(12f);
        Assert.Equal(2, comic.CurrentPage);
        Assert.True(Ctx.Tweens.ActiveCount > 0);
        EngineObject.Destroy(comic.GameObject);
        Run(30f);
        Assert.Equal(0, Ctx.Tweens.ActiveCount);
        Assert.Equal(0, Ctx.LoggedFailures);
        // The 30 s run goes past the times of pages 3 and 4, so an unchanged page number and a
        // hidden page 3 part show that no timer fired after the destruction.
        Assert.Equal(2, comic.CurrentPage);
        Assert.False(parts["np3_1_bg"].ActiveSelf);
    }
}
