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
        new("05-login", "login screen", () => Current is ProcedureLogin && Current.getStateProgress() == FSMState.Waitting
            && Form(AutoLogin.LoginForm) is { ActiveInHierarchy: true } && Gm is { SplashScreenState: -1 }, Settle: Landing),
        new("06-town", "town", InTown, Enter: () => Click(AutoLogin.LoginForm, AutoLogin.LoginButton), Settle: 5),
        new("07-guide", "tutorial guide", () => Gm?.IsInGuide() == true, Settle: 90),
        new("08-stages", "stage carousel", () => Form(StageForm) is not null, Enter: () => Click(HudForm, "StageButton"), Settle: 45),
        new("09-world-map", "world map", () => Form(MapForm) is not null,
            Enter: () => Then(Tap(KeyCode.Escape), Until(() => Form(StageForm) is null && InTown()), Frames(Landing), Click(HudForm, "MapButton"))),
        new("10-settings", "settings form", () => Form(SettingsForm) is not null,
            Enter: () => Then(Click(MapForm, "BackButton"), Until(InTown), Frames(Landing), Click(HudForm, "SettingsButton"))),
        new("11-feedback", "customer-service form", () => Form(FeedbackForm) is not null,
            Enter: () => Then(Click(SettingsForm, "CloseButton"), Until(() => Form(SettingsForm) is null), Frames(Landing), Click(HudForm, "FeedbackButton"))),
        // Escape backs out of a form as its close button does
        new("12-story", "story", () => Form(TalkForm) is not null && PlotManager.GetInstance().IsInPlaying(),
            Enter: () => Then(Tap(KeyCode.Escape), Until(() => Form(FeedbackForm) is null), Frames(Landing), Click(HudForm, "StoryButton"))),
        new("13-battle", "cube battle", () => Battle.IsOpen, Enter: () => Then(ReadStory(), Until(InTown), Frames(Landing), Click(HudForm, "BattleButton")), Settle: 60),
        // the board is not seeded: the middle pick turn after turn beats the first stage's rival within a few turns
        new("14-battle-won", "battle won", () => Battle.Won, Enter: () => Battle.Play(), Settle: 120),
        new("15-back-in-town", "town after the battle", () => !Battle.IsOpen && InTown(), Enter: () => Battle.Back()),
        // still to come, one entry each: a car driven through the town, a door walked through into
        // another area of the streamed town, a story with its NPCs, camera moves, cut-scene and tips
    };

    private static GameManager? Gm => Singleton<GameManager>.GetInstanceNotCreate();
    private static FSMState? Current => Gm?.GetGameBehaviour()?.gameFrame?.getProcedure()?.CurState;
    private static GameObject? Form(string path) => Singleton<UIManager>.GetInstanceNotCreate()?.GetUI(path);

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

    /// <summary>"Next" on the talk panel until the story is over.</summary>
    private static IEnumerable<TourInput?> ReadStory()
    {
        while (Form(TalkForm) is { } talk)
        {
            foreach (var f in Frames(Landing)) yield return f;
            if (FindDeep(talk.Transform, "NextButton") is { ActiveInHierarchy: true } next) yield return TourInput.ClickAt(Centre(next));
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
