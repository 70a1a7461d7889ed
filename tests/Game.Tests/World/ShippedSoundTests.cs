/*
 * Builds the repository's content folder into the fixture's resource folder, starts the game's
 * resource and sound code on it, and checks the resulting sound object, settings form and loading
 * form. The constructor runs the build and then Start, so a test begins with the launch's sound
 * step already done. Start is kept apart from the build because the restart test runs it a second
 * time on the same data. Time moves through Step, which drives the manual clock and the engine
 * loop together. The tests share process-wide singletons and the current engine context, so Start
 * drops two of the singletons to begin afresh.
 */
using BundleBuilder;
using Engine;
using Game.Tests.Core;
using Game.Tests.Resources;
using GameMain;
using VornGameFrame;

namespace Game.Tests.World;

/// <summary>The demo's sound object, settings form and loading screen, built from content/ as the app ships them.</summary>
[Collection("game")]
public sealed class ShippedSoundTests : IDisposable
{
    private const string SettingsForm = "Prefabs/UI/Settings/SettingsForm.prefab";
    private const string LoadingForm = "Prefabs/UI/Loading/LoadingLoad.prefab";

    private readonly ResourceFixture _f = new();

    public ShippedSoundTests()
    {
        ComponentTypes.Register(typeof(SoundManagerComponent).Assembly, "VornGameFrame");
        // The build has to come before Start, which opens resources from the folder written here.
        // A content error stops the test at this point with the builder's messages, not later as a
        // missing asset.
        var build = new ContentBuilder(Program.ScrambleScript).Build(RepoPaths.Path("content"), _f.Inner);
        Assert.True(build.Ok, string.Join("\n", build.Errors));
        Start();
    }

    public void Dispose() => _f.Dispose();

    private GameManager Gm => GameManager.GetInstance();

    // a restart makes a new engine context
    private static EngineContext Ctx => EngineContext.Current;

    // the app's start as far as sound goes: fixed objects, the sound object from its template
    private void Start()
    {
        Ctx.Audio.Output = new AudioMixLog();
        ResourceManager.InstallHooks();
        _f.Start();
        FixedScene.Build();
        // Dropping both managers after the fixed scene is built makes the next GetInstance create
        // new ones, so a second Start does not go on with managers that hold objects of the
        // earlier run.
        Singleton<GameManager>.Destroy();
        Singleton<UIManager>.Destroy();
        new ProcedureLaunch().CreateSoundPrefab();
    }

    private void Step(float seconds)
    {
        var clock = (ManualClock)Ctx.Clock;
        // The small margin keeps float rounding from adding a frame: Step(0.1f) runs one frame,
        // and Step(2.2f) runs 22. The clock moves before the loop, so a frame already sees its new
        // time.
        for (float t = 0f; t < seconds - 1e-4f; t += 0.1f)
        {
            clock.Advance(0.1f);
            Ctx.Loop.Step(0.1f);
        }
    }

    /// <summary>
    /// NaN for a parameter the mixer does not expose makes the comparison with an expected level
    /// fail.
    /// </summary>
    private float Db(string parameter) => Gm.GetAudioBehaviour()!.audioMixer!.GetFloat(parameter, out var v) ? v : float.NaN;

    private string[] Errors() => _f.Env.LogLines().Where(l => l.Contains(" [ERROR]:", StringComparison.Ordinal)).ToArray();

    [Fact]
    public void TheLaunchMakesTheSoundObjectUnderTheUIRootStartsTheThemeAndButtonsClick()
    {
        var sound = Gm.GetSoundManager()!;
        Assert.Same(Gm.mUISystem, sound.Transform.Parent);
        Assert.Equal(System.Numerics.Vector3.Zero, sound.Transform.LocalPosition);
        var mixer = Gm.GetAudioBehaviour()!.audioMixer!;
        Assert.Equal(new[] { "MasterVolume", "MusicVolume", "SoundEffectVolume", "VocalVolume" }, mixer.ExposedParameters.Order());
        Assert.Same(AudioManager.GetInstance().GetAudioMixerGroup("Music"), sound.mBgm!.OutputGroup);
        // The theme is written as intro|loop, and the path reported for the current music is the
        // loop's, hence index 1.
        Assert.Equal(ProcedureLaunch.MainTheme.Split('|')[1], Gm.GetBGMSoundPath());

        Wait.Until(() => sound.mBgm.IsPlaying, "the main theme", () => Step(0.1f));
        Assert.Equal("bgmMainTheme_Intro", sound.mBgm.Clip!.Name);
        // the loop takes over once the intro has played through (and the loop's load, read on a worker, is there)
        var clock = (ManualClock)Ctx.Clock;
        double started = clock.NowSeconds;
        float intro = sound.mBgm.Clip.Length;
        Wait.Until(() => sound.mBgm.Clip!.Name == "bgmMainTheme_Loop", "the loop", () => Step(0.1f));
        // Only the lower bound is checked, because the loop may come later than the intro's end if
        // its load is slow. The margin of a millisecond takes up rounding.
        Assert.True(clock.NowSeconds - started >= intro - 1e-3, "the loop came before the intro ended");

        var button = GameObject.CreateUI("button");
        button.AddComponent<Button>();
        button.AddComponent<ButtonSound>();
        // The button has no audio source of its own, so its click falls back to the sound object's
        // Click event.
        button.GetComponent<Button>()!.OnClick.Invoke();
        Assert.True(Gm.IsPlaying(ButtonEvent.Click));
        Assert.NotNull(Gm.GetAudioSource(ButtonEvent.battleCubeMatch));
        Assert.Empty(Errors());
    }

    [Fact]
    public void TheSettingsFormSetsTheVolumesAtOnceAndTheyComeBackAfterARestart()
    {
        var world = Gm.mWorldImage!.AddComponent<RawImage>();
        var form = UIManager.GetInstance().LoadUI_Sync(SettingsForm)!;
        Assert.Equal(0.45f, world.Material!.Color.R); // the world behind the form is dimmed
        var rows = form.Transform.Find("Window/Rows")!;
        Assert.Equal(new[] { "musicVolume", "soundVolume", "soundMute" }, Enumerable.Range(0, rows.ChildCount).Select(i => rows.GetChild(i).GameObject.Name));
        Assert.Equal(new[] { 0f, -72f, -144f }, Enumerable.Range(0, rows.ChildCount).Select(i => ((RectTransform)rows.GetChild(i)).AnchoredPosition.Y));
        Assert.Equal(400f, ((RectTransform)form.Transform.Find("Window")!).SizeDelta.Y);
        Assert.Equal(1f, rows.Find("musicVolume/Slider")!.GameObject.GetComponent<Slider>()!.Value);
        Assert.Equal(LanguageManager.GetInstance().GetWord("Str_Settings_Music"), rows.Find("musicVolume/Label")!.GameObject.GetComponent<UIText>()!.Text);

        // The slider is linear and the volume is in decibels: 0.5 gives 20 * log10(0.5) = -6.02,
        // and 0, which has no finite value in decibels, ends at the floor of -80.
        rows.Find("musicVolume/Slider")!.GameObject.GetComponent<Slider>()!.Value = 0.5f;
        rows.Find("soundVolume/Slider")!.GameObject.GetComponent<Slider>()!.Value = 0f;
        Step(0.1f);
        var audio = AudioManager.GetInstance();
        Assert.Equal((-6.02f, -80f), ((float)Math.Round(audio.mMusicVolume, 2), audio.mSoundVolume));
        Assert.Equal((-6.02f, -80f), ((float)Math.Round(Db("MusicVolume"), 2), Db("SoundEffectVolume")));
        Assert.Equal("50%", rows.Find("musicVolume/Value")!.GameObject.GetComponent<UIText>()!.Text);
        rows.Find("soundMute/Toggle")!.GameObject.GetComponent<Toggle>()!.IsOn = true;
        // Mute acts on the master parameter without waiting for a frame, and leaves the music and
        // effect levels as they were, as the checks after the restart show.
        Assert.Equal(-80f, Db("MasterVolume"));
        form.Transform.Find("Window/CloseButton")!.GameObject.GetComponent<Button>()!.OnClick.Invoke();
        Assert.False(UIManager.GetInstance().ExistUI(SettingsForm));
        Step(0.1f);
        Assert.Equal(1f, world.Material!.Color.R);
        Assert.False(Ctx.Prefs.HasUnsavedChanges);

        // a new run on the same data folder
        string inner = Ctx.Paths.StreamingAssetsPath, outer = Ctx.Paths.PersistentDataPath;
        ResetList.ResetAll();
        // The reset replaces the engine context, so the two folders read before it are put back
        // before Start. Without them the new run would find neither the built content nor the
        // stored settings.
        Ctx.Paths.StreamingAssetsPath = inner;
        Ctx.Paths.PersistentDataPath = outer;
        Start();
        // Start repeats just the sound part of the launch, so the stored volumes are brought back
        // by calling the Lua module directly.
        LuaManager.Env.DoString("require('UI.Settings.SoundSettings').Restore()", "restore");
        audio = AudioManager.GetInstance();
        Assert.Equal((-6.02f, -80f), ((float)Math.Round(audio.mMusicVolume, 2), audio.mSoundVolume));
        Assert.Equal((-6.02f, -80f, -80f), ((float)Math.Round(Db("MusicVolume"), 2), Db("SoundEffectVolume"), Db("MasterVolume")));
        Assert.Empty(Errors());
    }

    [Fact]
    public void TheLoadingScreenShowsTheHeroPanelsInTurnAndGivesTheSkeletonBack()
    {
        // Lists the loaded character assets with their use counts; an empty string means that none
        // is loaded.
        string Hero() => string.Join(" ", _f.Rm.GetAllGameAssets().Where(a => a.assetPath.StartsWith("characters/", StringComparison.Ordinal)).Select(a => a.assetPath + ":" + a.refUseCnt));
        Assert.Equal("", Hero());
        var form = UIManager.GetInstance().LoadUI_Sync(LoadingForm)!;
        var panels = form.Transform.Find("Panels")!;
        // One digit for each panel in child order, so "100" means that the first is active and the
        // other two are not.
        string Shown() => string.Concat(Enumerable.Range(0, panels.ChildCount).Select(i => panels.GetChild(i).GameObject.ActiveSelf ? "1" : "0"));
        var run = panels.Find("Run")!.GameObject.GetComponent<SkeletonGraphic>()!;
        Assert.Equal(("100", "run", true), (Shown(), run.AnimationName, run.SkeletonData?.Atlas is not null));
        Assert.NotEqual("", Hero());
        // One panel's turn takes 0.4 + 1.2 + 0.4 = 2.0 seconds, so 2.2 lands 0.2 seconds into the
        // second panel's turn.
        Step(2.2f); // 0.4 s in, 1.2 s shown, 0.4 s out
        Assert.Equal("010", Shown());
        Assert.Equal("attack", panels.Find("Attack")!.GameObject.GetComponent<SkeletonGraphic>()!.AnimationName);
        UIManager.GetInstance().CloseUI(LoadingForm);
        Step(0.1f);
        Assert.Equal("", Hero());
        Assert.Empty(Errors());
    }
}
