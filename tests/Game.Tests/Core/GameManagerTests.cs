/*
 * Checks how GameManager finds its fixed scene objects, converts between screen, world, game and
 * canvas space, creates and attaches objects, and formats time. Tests mostly go through Start,
 * which sets the screen size, builds the scene and creates a new singleton; time tests go through
 * At, which first sets a manual clock and zone and then calls Start. Expected positions follow
 * from the fixed placement of the driver object and the two cameras. The tests share one xUnit
 * collection, so they do not run in parallel over the static singleton.
 */
using System.Numerics;
using Engine;
using VornGameFrame;

namespace Game.Tests.Core;

[Collection("game")]
public sealed class GameManagerTests : IDisposable
{
    private readonly TestEnv _env = new();

    public void Dispose() => _env.Dispose();

    /// <summary>
    /// Returns a manager bound to a new scene at the given screen size. The size is set before the
    /// scene is built, and the canvases are updated before the manager is created, so sizes read
    /// from the UI root match the screen, for example 800 by 600.
    /// </summary>
    private GameManager Start(int width = 1280, int height = 720)
    {
        _env.Ctx.Screen.SetResolution(width, height, false);
        FixedScene.Build();
        Singleton<GameManager>.Destroy();
        Canvas.ForceUpdateCanvases();
        return GameManager.GetInstance();
    }

    [Fact]
    public void FindsTheFixedObjectsByNameAndPath()
    {
        var gm = Start();
        Assert.Equal(WuxManager.GAME_OBJECT, gm.GetGameObject()!.Name);
        Assert.Equal("CameraRoot", gm.GetCameraRoot()!.Name);
        Assert.Same(gm.GetCameraRoot()!.Transform, gm.GetMainCamera()!.Transform.Parent);
        Assert.Equal("YuanJing01", gm.GetFarScreen()!.Name);
        Assert.Equal("sun", gm.GetMainLight()!.Transform.Parent!.GameObject.Name);
        Assert.Equal("UI Camera", gm.GetUICamera()!.Name);
        Assert.Equal("Warp", gm.GetUIWarp()!.Name);
        Assert.Same(gm.GetUISystemGameObject()!.Transform, gm.GetUISystem());
        Assert.Same(gm.GetUISystemGameObject()!.GetComponent<Canvas>(), gm.GetUICanvas());
        Assert.Equal("UISystem/world", gm.GetWorldCameraImage()!.Transform.GetPath());
        Assert.Equal("UISystem/PerspectiveUI", gm.GetUICameraImage()!.Transform.GetPath());
        Assert.Equal("UISystem/LoadingLaunch", gm.GetLoadingLanunchRoot()!.Transform.GetPath());
        Assert.Equal("WorldUISystem", gm.GetWorldUISystemGameObject()!.Name);
        Assert.NotNull(gm.GetVideoBehaviour());
        Assert.NotNull(gm.mEventSystem);
        // The fixed scene has neither a game behaviour nor a story driver. Those two are optional:
        // the getters return null, and the role start falls back to zero.
        Assert.Null(gm.GetGameBehaviour());
        Assert.Null(gm.GetPlotSimulator());
        Assert.Equal(Vector3.Zero, gm.GetPlotRoleInitPosition());
        Assert.Equal(0, gm.SplashScreenState);
        Assert.Equal((1280f, 720f), (gm.GetScreenWidth(), gm.GetScreenHeight()));
    }

    [Theory]
    [InlineData("sun")]
    [InlineData("DirectionaLlight")]
    [InlineData("Video")]
    [InlineData("UISystem")]
    public void CreationFailsWithoutARequiredObject(string missing)
    {
        // Builds the scene with a single object left out. The constructor is called directly, so
        // the exception comes from creation itself and no singleton is involved.
        FixedScene.Build(true, missing);
        Assert.Throws<InvalidOperationException>(() => new GameManager());
    }

    [Fact]
    public void StoryDriverOnTheDriverObjectGivesTheRoleStart()
    {
        _env.Ctx.Screen.SetResolution(1280, 720, false);
        var sdk = FixedScene.Build();
        // Start is not used here because it would create the manager before the PlotSimulator
        // could be added to the driver object.
        sdk.AddComponent<PlotSimulator>().RoleInitPosition = new Vector3(1, 2, 3);
        Singleton<GameManager>.Destroy();
        Assert.Equal(new Vector3(1, 2, 3), GameManager.GetInstance().GetPlotRoleInitPosition());
    }

    // The driver object sits at (10, 0, 5), turned 90 degrees about Y, scale 2; the main camera at
    // (0, 0, -10) looks along +Z with a 60 degree field of view.
    public static TheoryData<int, int, string, Vector3, Vector3> Conversions() => new()
    {
        { 1280, 720, "screen", new(640, 360, 10), new(2.5f, 0, -5) },
        { 800, 600, "screen", new(400, 300, 10), new(2.5f, 0, -5) },
        // the top-right corner at 10 units: half height tan(30)*10, half width that times the aspect
        { 1280, 720, "screen", new(1280, 720, 10), new(2.5f, 2.88675f, 0.13201f) },
        { 800, 600, "screen", new(800, 600, 10), new(2.5f, 2.88675f, -1.15100f) },
        { 1280, 720, "world", new(10, 0, 5), Vector3.Zero },
        { 800, 600, "world", new(12, 4, 5), new(0, 2, 1) },
        { 1280, 720, "camera", default, new(7.5f, 0, -5) },
        { 800, 600, "camera", default, new(7.5f, 0, -5) },
    };

    /// <summary>
    /// Game space is the driver object's local space. Take the screen centre at depth 10: the
    /// camera at z -10 puts it at the world origin, which is (-10, 0, -5) from the driver. Undoing
    /// the 90 degree turn gives (5, 0, -10), and dividing by the scale 2 gives (2.5, 0, -5). The
    /// centre gives the same result at both screen sizes, while the corner rows differ through the
    /// aspect.
    /// </summary>
    [Theory]
    [MemberData(nameof(Conversions))]
    public void ConvertsIntoGameSpace(int w, int h, string from, Vector3 input, Vector3 expected)
    {
        var gm = Start(w, h);
        var got = from switch
        {
            "screen" => gm.ScreenToGamePositon(input),
            "world" => gm.WorldToGamePosition(input),
            _ => gm.CameraToGamePosition(),
        };
        AssertNear(expected, got);
    }

    [Fact]
    public void MovesTheMainCameraToAGameSpacePoint()
    {
        var gm = Start();
        // The reverse conversion: (0, 2, 1) scaled by 2 is (0, 4, 2), the turn makes it (2, 4, 0),
        // and adding the driver's position gives (12, 4, 5). Reading the camera back must return
        // the starting point.
        gm.SetCameraWithGamePosition(new Vector3(0, 2, 1));
        AssertNear(new Vector3(12, 4, 5), Camera.Main!.Transform.Position);
        AssertNear(new Vector3(0, 2, 1), gm.CameraToGamePosition());
    }

    // The UI camera is orthographic (size 5) at (100, 0, -10); the canvas covers the screen in pixels,
    // so a point 2 right and 1 up of the camera's axis lands h/5 right and h/10 up of the centre.
    [Theory]
    [InlineData(1280, 720, 102f, 1f, 144f, 72f)]
    [InlineData(800, 600, 102f, 1f, 120f, 60f)]
    [InlineData(1280, 720, 100f, 0f, 0f, 0f)]
    [InlineData(800, 600, 95f, -5f, -300f, -300f)]
    public void ProjectsWorldPointsOntoTheCanvas(int w, int h, float x, float y, float cx, float cy)
    {
        var gm = Start(w, h);
        // The view is 10 units high, so one unit is h/10 pixels, and the aspect cancels out across
        // the width as well. At 600 pixels, x 95 is 5 units left of the axis and gives -300.
        var got = gm.GetCanvasPosition(new Vector3(x, y, 0));
        Assert.Equal(cx, got.X, 2);
        Assert.Equal(cy, got.Y, 2);
    }

    [Fact]
    public void CanvasPositionIsZeroWhenTheCanvasPlaneCannotBeReached()
    {
        var gm = Start();
        var canvas = gm.GetUICanvas()!;
        // In world space mode the canvas keeps the position given below instead of being placed to
        // fit the screen.
        canvas.RenderMode = RenderMode.WorldSpace;
        // the canvas plane lies behind the UI camera, so no ray through the screen meets it
        gm.GetUISystem()!.Position = new Vector3(100, 0, -30);
        Assert.Equal(Vector2.Zero, gm.GetCanvasPosition(new Vector3(102, 1, 0)));
    }

    [Fact]
    public void GameRootsAreFreshChildrenOfTheDriverObject()
    {
        var gm = Start();
        // The same name is asked for twice on purpose: roots are not cached or looked up by name,
        // so a caller owns what it gets. The driver has scale 2, so a local scale of one means the
        // root takes on that scale in the world.
        var a = gm.GetGameRoot("world");
        var b = gm.GetGameRoot("world");
        Assert.NotSame(a, b);
        foreach (var r in new[] { a, b })
        {
            Assert.Equal("world", r.Name);
            Assert.Same(gm.GetGameObject()!.Transform, r.Transform.Parent);
            Assert.Equal(Vector3.Zero, r.Transform.LocalPosition);
            Assert.Equal(Vector3.One, r.Transform.LocalScale);
        }
    }

    [Fact]
    public void UiRootTakesTheSizeOfTheUiRootAtTheTimeOfTheCall()
    {
        var gm = Start(800, 600);
        // The new root copies the UI root's size instead of using a fixed one; 800 by 600 is the
        // size passed to Start.
        var root = gm.GetGameUIRoot("battle");
        var rt = Assert.IsType<RectTransform>(root.Transform);
        Assert.Equal(new Vector2(800, 600), rt.SizeDelta);
        Assert.Same(gm.GetUISystem(), rt.Parent);
        Assert.Equal("battle", root.Name);
        Assert.NotSame(root, gm.GetGameUIRoot("battle"));
    }

    [Fact]
    public void GameRootNeedsTheDriverObject()
    {
        _env.Ctx.Screen.SetResolution(1280, 720, false);
        // Renaming the driver object hides it from the lookup by name. Unlike the sun or the UI
        // system, its absence does not stop creation; only a call that needs it as a parent fails.
        FixedScene.Build().Name = "Elsewhere";
        Singleton<GameManager>.Destroy();
        var gm = GameManager.GetInstance();
        Assert.Null(gm.GetGameObject());
        Assert.Throws<InvalidOperationException>(() => gm.GetGameRoot("x"));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void AttachKeepsTheWorldScaleOnlyWhenAsked(bool keepScale)
    {
        var gm = Start();
        var parent = new GameObject("parent");
        parent.Transform.LocalScale = new Vector3(2, 2, 2);
        parent.Transform.Position = new Vector3(5, 5, 5);
        var src = new GameObject("src");
        src.Transform.LocalScale = new Vector3(3, 3, 3);
        src.Transform.Position = new Vector3(1, 1, 1);

        // Keeping the scale means the world scale: 3 under a parent of scale 2 becomes 1.5
        // locally. Otherwise the local scale is reset to one. In both cases the source moves to
        // the parent's origin, so its old position is lost.
        gm.GameObjectAttach(src, parent, keepScale);

        Assert.Same(parent.Transform, src.Transform.Parent);
        Assert.Equal(Vector3.Zero, src.Transform.LocalPosition);
        AssertNear(keepScale ? new Vector3(1.5f) : Vector3.One, src.Transform.LocalScale);
        gm.GameObjectAttach(null, parent, keepScale); // nothing happens
    }

    /// <summary>
    /// Custom zones without daylight rules keep the results independent of the machine's own zone,
    /// and make the base offset the full offset at any date. The half hour in the second catches
    /// code that handles whole hours only.
    /// </summary>
    private static readonly TimeZoneInfo Plus8 = TimeZoneInfo.CreateCustomTimeZone("test+8", TimeSpan.FromHours(8), "test+8", "test+8");
    private static readonly TimeZoneInfo Minus0530 = TimeZoneInfo.CreateCustomTimeZone("test-5:30", new TimeSpan(-5, -30, 0), "test-5:30", "test-5:30");

    /// <summary>
    /// Sets the clock so that the given wall time is now in the given zone, then creates a manager.
    /// The text must carry no zone of its own: it then parses with an unspecified kind, which
    /// DateTimeOffset accepts with any valid offset.
    /// </summary>
    private GameManager At(string localTime, TimeZoneInfo zone)
    {
        var local = DateTime.Parse(localTime, System.Globalization.CultureInfo.InvariantCulture);
        var wall = ((ManualClock)_env.Ctx.Clock).Wall;
        wall.UtcNow = new DateTimeOffset(local, zone.BaseUtcOffset).ToUniversalTime();
        wall.Zone = zone;
        return Start();
    }

    /// <summary>
    /// DayOfWeek in .NET counts Sunday as 0, so Sunday needs its own mapping to 7. The other two
    /// rows check the first instant of a Monday and the last second of a Saturday.
    /// </summary>
    [Theory]
    [InlineData("2026-12-27 10:00:00", 7L)] // a Sunday
    [InlineData("2026-12-28 00:00:00", 1L)]
    [InlineData("2027-01-02 23:59:59", 6L)]
    public void WeekdayRunsFromMondayOneToSundaySeven(string local, long expected) =>
        Assert.Equal(expected, At(local, Plus8).GetTimeWithWeek());

    /// <summary>
    /// Exactly at midnight a full day of 86400000 ms remains, not 0. The zone shows that the local
    /// day counts: local noon is 17:30 UTC, where the day would have only 23400000 ms left.
    /// </summary>
    [Theory]
    [InlineData("2026-12-27 23:59:59.999", 1L)]
    [InlineData("2026-12-27 00:00:00.000", 86400000L)]
    [InlineData("2026-12-27 12:00:00.000", 43200000L)]
    public void RemainingTimeRunsToLocalMidnight(string local, long expected) =>
        Assert.Equal(expected, At(local, Minus0530).GetTodayRemainTime());

    [Fact]
    public void LocalNowTexts()
    {
        var gm = At("2026-03-04 05:06:07.089", Minus0530);
        Assert.Equal("2026-03-04 05:06:07 089", gm.GetTimeStr());
        Assert.Equal("2026-03-04 05:06:07 -0530", gm.GetTimeDateStr());
        // GetTime gives milliseconds since the start of year 1 in local time, since a tick is 100
        // ns. It is not a Unix time stamp and must not be mixed with the server's.
        Assert.Equal(new DateTime(2026, 3, 4, 5, 6, 7, 89).Ticks / 10000, gm.GetTime());
        Assert.Equal("2026-03-04 05:06:07 +0800", At("2026-03-04 05:06:07", Plus8).GetTimeDateStr());
    }

    [Fact]
    public void DifferencesOfDateTimeTexts()
    {
        var gm = At("2026-12-27 12:00:00", Plus8);
        // The sign depends on the method. GetTimeWithStr is the text minus now, so a future time
        // is positive; GetTimeWithStr2 is the second text minus the first; GetTimeWithStr3 is now
        // minus the text, so a past time is positive.
        Assert.Equal(3600000L, gm.GetTimeWithStr("2026-12-27 13:00:00"));
        Assert.Equal(-86400000L, gm.GetTimeWithStr("2026-12-26 12:00:00"));
        Assert.Equal(90500L, gm.GetTimeWithStr2("2026-12-27 12:00:00", "2026-12-27 12:01:30.5"));
        Assert.Equal(60000L, gm.GetTimeWithStr3("2026-12-27 11:59:00"));
        // a text with a zone is moved into the local zone first
        Assert.Equal(0L, gm.GetTimeWithStr("2026-12-27T04:00:00Z"));
        Assert.Throws<FormatException>(() => gm.GetTimeWithStr("not a date"));
    }

    [Fact]
    public void ServerTimeStampsAreShownInLocalTime()
    {
        var gm = At("2026-12-27 12:00:00", Plus8);
        // Server stamps are milliseconds since the Unix epoch. The mail text stops at minutes, so
        // 1000 and 1999 read the same, and the +8 zone turns epoch midnight into 08:00.
        Assert.Equal("1970/01/01", gm.GetServerTimeDataStr_Achievement(0));
        Assert.Equal(gm.GetServerTimeDataStr_Mail(1000), gm.GetServerTimeDataStr_Mail(1999));
        Assert.Equal("1970/01/01 08:00", gm.GetServerTimeDataStr_Mail(1999));
        // 2026-12-27 16:30 UTC is the next local day
        Assert.Equal("2026-12-28-Monday", gm.GetServerTimeDataStr_SignIn(1798389000000));
        // A zone behind UTC moves stamp 0 into the previous year, so the date as well as the hour
        // must come from local time.
        Assert.Equal("1969/12/31 18:30", At("2026-12-27 12:00:00", Minus0530).GetServerTimeDataStr_Mail(0));
    }

    private static void AssertNear(Vector3 expected, Vector3 actual)
    {
        // Compares by distance, since turns and projections leave small float errors and the
        // expected values are rounded to five decimals.
        Assert.True(Vector3.Distance(expected, actual) < 1e-3f, $"expected {expected}, got {actual}");
    }
}
