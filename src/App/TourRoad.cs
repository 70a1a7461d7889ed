using System.Numerics;
using Engine;
using GameMain;
using NLua;
using VornGameFrame;

namespace App;

/// <summary>
/// The road the tour plays, one entry per screen, in order: a new screen of the game is one more
/// entry here, entered from where the entry before it leaves off (the town, mostly). The road reads
/// the game's state only to see where it is; it moves on through clicks and keys alone.
/// </summary>
public static class TourRoad
{
    public const string HudForm = "Prefabs/UI/Main/MainHud.prefab";
    public const string StageForm = "Prefabs/UI/Stage/StageList.prefab";
    public const string MapForm = "Prefabs/UI/WorldMap/WorldMapPanel.prefab";
    public const string SettingsForm = "Prefabs/UI/Settings/SettingsForm.prefab";
    public const string FeedbackForm = "Prefabs/UI/Main/Feedback.prefab";
    public const string TalkForm = "Prefabs/UI/Plot/PlotTalk.prefab";
    public const string BattleObject = "Battle";

    // the screens slide in when they open (a third of a second): a click waits until they have landed
    private const int Landing = 30;

    public static IReadOnlyList<TourStep> Steps() => new TourStep[]
    {
        new("01-launch", "launch screen", () => Current is ProcedureLaunch && Gm?.mLoadingLaunchRoot is { IsDestroyed: false, ActiveInHierarchy: true }, Settle: 10),
        // the start-up screens pass within a second or two, the splash's pictures drawn over them
        new("02-splash", "splash", () => Gm is { SplashScreenState: > 0 }, Settle: 1),
        new("03-download", "download screen", () => Form(ProcedureLoading.DownloadForm) is not null, Settle: 1),
        new("04-loading", "loading screen", () => Form(ProcedureLoading.LoadingForm) is not null, Settle: 1),
        new("05-login", "login screen", () => AutoLogin.WaitingLoginForm() is not null && Gm is { SplashScreenState: -1 }, Settle: Landing),
        new("06-town", "town", InTown, Enter: () => Click(AutoLogin.LoginForm, AutoLogin.LoginButton), Settle: 5),
        new("07-guide", "tutorial guide", () => Gm?.IsInGuide() == true, Settle: 90),
        new("08-stages", "stage carousel", () => Form(StageForm) is not null, Enter: () => Click(HudForm, "StageButton"), Settle: 45),
        new("09-world-map", "world map", () => Form(MapForm) is not null,
            Enter: () => Then(Tap(KeyCode.Escape), Until(() => Form(StageForm) is null && InTown()), Frames(Landing), Click(HudForm, "MapButton"))),
        new("10-settings", "settings form", () => Form(SettingsForm) is not null,
            Enter: () => Then(Click(MapForm, "BackButton"), Until(InTown), Frames(Landing), Click(HudForm, "SettingsButton"))),
        new("11-feedback", "customer-service form", () => Form(FeedbackForm) is not null,
            Enter: () => Then(Click(SettingsForm, "CloseButton"), Until(() => Form(SettingsForm) is null), Frames(Landing), Click(HudForm, "FeedbackButton"))),
        // Escape backs out of a form as its close button does; the story button plays the three
        // stories in turn: a townsman and a tip, a walk the camera follows, a cut-scene into a duel
        // a window under load draws few frames a second: the overlays are caught by what they show
        new("12-story", "story with a tip", () => Story(1) && Overlay(PlotAction_UI.TipsName)?.Transform.Find("Top")?.GameObject.GetComponent<RichText>() is { Text.Length: > 12 },
            Enter: () => Then(Tap(KeyCode.Escape), Until(() => Form(FeedbackForm) is null), Frames(Landing), Click(HudForm, "StoryButton")), Settle: 1),
        new("13-story-camera", "story camera", () => Story(2) && Orbit is { isPlot: true },
            Enter: () => Then(ReadStory(), Until(InTown), Frames(Landing), Click(HudForm, "StoryButton")), Settle: 20),
        new("14-cut-scene", "cut-scene", () => Story(3) && Overlay(PlotAction_UI.CutSceneName)?.GetComponent<Image>() is { Color.A: < 0.6f },
            Enter: () => Then(ReadStory(), Until(() => InTown() && !VideoPlaying), Frames(Landing), Click(HudForm, "StoryButton")), Settle: 1),
        new("15-battle", "cube battle", () => Battle.IsOpen, Enter: () => ReadStory(until: () => Battle.IsOpen), Settle: 60),
        // the board is not seeded: the middle pick turn after turn beats the first stage's rival within a few turns
        new("16-battle-won", "battle won", () => Battle.Won, Enter: () => Battle.Play(), Settle: 120),
        new("17-back-in-town", "town after the battle", () => !Battle.IsOpen && InTown() && !PlotManager.GetInstance().IsInPlaying(),
            Enter: () => Then(Battle.Back(), ReadStory())),
        // through the garden gate into the park: the gate swings open, the area's name shows
        new("18-elm-park", "park behind the gate", () => Banner("Elm Park") && Door(), Settle: 3,
            Enter: () => Then(WalkTo(new Vector3(1.5f, 0, -17.5f), 1f), WalkTo(new Vector3(5.5f, 0, -16.5f), 0.8f))),
        new("19-driving", "car", () => Driving,
            Enter: () => Then(WalkTo(new Vector3(1f, 0, -13f), 1f), Tap(KeyCode.F), Frames(10), Drive(8f)), Settle: 10),
        new("20-fountain", "townswoman by the fountain", () => Banner("Mara"),
            Enter: () => Then(Tap(KeyCode.F), Until(() => !Driving), Frames(Landing), WalkTo(new Vector3(2.5f, 0, 7f), 1.5f)), Settle: 3),
    };

    private static GameManager? Gm => Singleton<GameManager>.GetInstanceNotCreate();
    private static FSMState? Current => Gm?.GetGameBehaviour()?.gameFrame?.getProcedure()?.CurState;
    private static GameObject? Form(string path) => Singleton<UIManager>.GetInstanceNotCreate()?.GetUI(path);

    private static CameraOrbit? Orbit => Camera.Main?.GameObject.GetComponent<CameraOrbit>();
    private static GameObject? Hero => GameObject.Find("Player/Hero");
    private const string PlayerCar = "Vehicles/Car_Yellow";
    private static bool Driving => GameObject.Find(PlayerCar)?.GetComponent<CarUserControl>() is { isPlayerDriving: true };
    private static bool VideoPlaying => VideoManager.GetInstance().GetVideo_PlotCarPath() is { IsDestroyed: false, IsPlaying: true };

    private static bool Story(int id) => PlotManager.GetInstance() is var plot && plot.IsInPlaying() && plot.GetCurPlayStoryId() == id;

    /// <summary>The playing story shows one of its overlays (a tip, a cut-scene's screen).</summary>
    private static GameObject? Overlay(string template)
    {
        if (PlotUIManager.GetInstance().PlotUIRoot is not { } root) return null;
        var name = Path.GetFileNameWithoutExtension(template);
        for (int i = 0; i < root.ChildCount; i++)
            if (root.GetChild(i).GameObject is { ActiveInHierarchy: true } child && child.Name.StartsWith(name, StringComparison.Ordinal)) return child;
        return null;
    }

    /// <summary>The park's gate stands open.</summary>
    private static bool Door() => GameObject.Find("Town/Props/Gate")?.Transform.Find("Leaf") is { LocalEulerAngles.Y: > 1 and < 359 };

    /// <summary>The town's banner line shows and holds <paramref name="text"/>.</summary>
    private static bool Banner(string text) =>
        GameObject.Find("TownBanner") is { } banner && banner.Transform.Find("Panel") is { GameObject.ActiveInHierarchy: true } panel
        && panel.Find("Text")?.GameObject.GetComponent<UIText>()?.Text.Contains(text, StringComparison.Ordinal) == true;

    private static bool InTown() => Current is ProcedureChangeScene && Form(HudForm) is { ActiveSelf: true } && GameObject.Find("Town") is not null;

    // ---- inputs --------------------------------------------------------------------------------

    private static IEnumerable<TourInput?> Then(params IEnumerable<TourInput?>[] parts) => parts.SelectMany(p => p);

    private static IEnumerable<TourInput?> Frames(int n) => Enumerable.Repeat<TourInput?>(null, n);

    private static IEnumerable<TourInput?> Until(Func<bool> done)
    {
        while (!done()) yield return null;
    }

    private static IEnumerable<TourInput?> Tap(KeyCode key)
    {
        yield return TourInput.Tap(key);
    }

    private static IEnumerable<TourInput?> Press(KeyCode key, int frames)
    {
        yield return TourInput.Press(key, frames);
    }

    /// <summary>W held (let go a frame in six) until the driven car has gone <paramref name="distance"/> from where it stood.</summary>
    private static IEnumerable<TourInput?> Drive(float distance)
    {
        var car = GameObject.Find(PlayerCar);
        var start = car?.Transform.Position ?? Vector3.Zero;
        for (int n = 0; n < 100 && car is { IsDestroyed: false } && Flat(car.Transform.Position - start) < distance; n++)
            foreach (var i in Press(KeyCode.W, 5)) yield return i;
    }

    /// <summary>
    /// Walks the hero to a spot as a player does: a click on the ground as far towards it as the
    /// screen's middle shows, and again from where he stops, until he stands within reach of it.
    /// </summary>
    private static IEnumerable<TourInput?> WalkTo(Vector3 spot, float within)
    {
        for (int leg = 0; leg < 12; leg++)
        {
            if (Hero is not { } hero || Flat(hero.Transform.Position - spot) <= within) yield break;
            if (OnScreen(hero.Transform.Position, spot) is not { } at)
            {
                // the way lies off the screen: a few steps back or to the side it lies on turn him that way,
                // and the camera swings round behind him
                foreach (var i in Press(Towards(spot - hero.Transform.Position), 20)) yield return i;
                foreach (var f in Frames(30)) yield return f;
                continue;
            }
            yield return TourInput.ClickAt(at);
            foreach (var f in Frames(10)) yield return f;
            // he has set off: wait until he stands still again
            var last = hero.Transform.Position;
            for (int still = 0; still < 5;)
            {
                yield return null;
                var now = hero.Transform.Position;
                still = Flat(now - last) < 1e-3f ? still + 1 : 0;
                last = now;
            }
        }
    }

    /// <summary>The key that walks him most nearly along <paramref name="way"/>, the camera's heading being forward.</summary>
    private static KeyCode Towards(Vector3 way)
    {
        if (Camera.Main is not { } camera) return KeyCode.S;
        float ahead = Vector3.Dot(camera.Transform.Forward with { Y = 0 }, way), aside = Vector3.Dot(camera.Transform.Right, way);
        if (MathF.Abs(ahead) >= MathF.Abs(aside)) return ahead >= 0 ? KeyCode.W : KeyCode.S;
        return aside > 0 ? KeyCode.D : KeyCode.A;
    }

    private static float Flat(Vector3 d) => MathF.Sqrt(d.X * d.X + d.Z * d.Z);

    /// <summary>The screen point of the farthest of a few points from <paramref name="from"/> to <paramref name="to"/> that shows in the screen's middle, clear of the side panels, the joystick pad and him.</summary>
    private static Vector2? OnScreen(Vector3 from, Vector3 to)
    {
        if (Camera.Main is not { } camera) return null;
        for (int k = 10; k >= 1; k--)
        {
            var p = Vector3.Lerp(from, to, k / 10f);
            // a tap right by him would land on him
            if (k < 10 && Flat(p - from) < 2f) break;
            var s = camera.WorldToScreenPoint(p);
            if (s.Z > 0 && s.X > Screen.width * 0.3f && s.X < Screen.width * 0.7f && s.Y > Screen.height * 0.25f && s.Y < Screen.height * 0.8f)
                return new Vector2(s.X, s.Y);
        }
        return null;
    }

    /// <summary>A click on the middle of an object under a form (by its path, or its name at any depth), once it shows.</summary>
    private static IEnumerable<TourInput?> Click(string form, string name)
    {
        GameObject? target;
        while ((target = Form(form) is { } f ? Find(f.Transform, name) : null) is not { ActiveInHierarchy: true }) yield return null;
        yield return TourInput.ClickAt(Centre(target));
    }

    private static IEnumerable<TourInput?> ClickWhenShown(Func<GameObject?> target)
    {
        GameObject? t;
        while ((t = target()) is not { ActiveInHierarchy: true }) yield return null;
        yield return TourInput.ClickAt(Centre(t));
    }

    /// <summary>"Next" on the talk panel whenever it shows, until the story is over and the panel gone (or until <paramref name="until"/> holds).</summary>
    private static IEnumerable<TourInput?> ReadStory(Func<bool>? until = null)
    {
        var done = until ?? (() => !PlotManager.GetInstance().IsInPlaying() && Form(TalkForm) is null);
        while (!done())
        {
            foreach (var f in Frames(Landing)) yield return f;
            if (!done() && Form(TalkForm) is { } talk && FindDeep(talk.Transform, "NextButton") is { ActiveInHierarchy: true } next)
                yield return TourInput.ClickAt(Centre(next));
        }
    }

    private static GameObject? Find(Transform root, string pathOrName) =>
        pathOrName.Contains('/') ? root.Find(pathOrName)?.GameObject : FindDeep(root, pathOrName);

    private static GameObject? FindDeep(Transform root, string name)
    {
        if (root.GameObject.Name == name) return root.GameObject;
        for (int i = 0; i < root.ChildCount; i++)
            if (FindDeep(root.GetChild(i), name) is { } found) return found;
        return null;
    }

    private static Vector2 Centre(GameObject target) => AutoLogin.ScreenCentre((RectTransform)target.Transform);

    /// <summary>The cube battle as the player sees it: the board's cells under the pointer, the result panel's button.</summary>
    private static class Battle
    {

        private static GameObject? Root => GameObject.Find(BattleObject);
        public static bool IsOpen => Root is not null;
        private static Cubes? Board => Root?.Transform.Find("Board")?.GameObject.GetComponent<Cubes>();

        private static object? Field(string key) =>
            Root?.GetComponent<LuaBehaviour>()?.mLuaModule is LuaTable m ? LuaManager.Env.GetField(m, key) : null;

        public static bool Over => Field("over") is true;
        public static bool Won => Over && Field("won") is true;

        private static bool Waiting => Board is { } b && b.HexadStatus == (int)Cubes.Status.onStandBy && Field("waiting") is null;

        /// <summary>Closes the first-time tutorial if it shows, then picks the middle front cell turn after turn until the battle ends.</summary>
        public static IEnumerable<TourInput?> Play()
        {
            foreach (var f in Frames(Landing)) yield return f;
            if (Root is { } root && FindDeep(root.Transform, BattleGuide.TemplateName) is { } guide)
                foreach (var i in ClickWhenShown(() => guide.IsDestroyed ? null : FindDeep(guide.Transform, "Close"))) yield return i;
            while (!Over)
            {
                if (!Waiting) { yield return null; continue; }
                var board = Board!;
                int id = board.cbFace / 2;
                var cell = board.myCubesVector3![0, id];
                var s = Camera.Main!.WorldToScreenPoint(new Vector3(cell.X, cell.Y, cell.Z));
                yield return TourInput.ClickAt(new Vector2(s.X, s.Y));
                // the pick's chain starts within a few frames; wait until the board leaves its wait
                for (int n = 0; n < 10 && Waiting; n++) yield return null;
            }
        }

        public static IEnumerable<TourInput?> Back() => ClickWhenShown(() => Root?.Transform.Find("Hud/Result/BackButton")?.GameObject);
    }
}
