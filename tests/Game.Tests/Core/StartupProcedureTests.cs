/*
 * Runs the start-up procedures on bundles built from the content folder, from launch through
 * splash and policy check to the update download. The ShippedContent fixture builds those bundles
 * once for the class, and the constructor prepares the engine context, scene and GameManager for
 * each test. Step drives the rest: it updates the procedure, moves the manual clock and lets the
 * engine loop run, so times are counted in frames of 0.05 s. Where the number of frames is not
 * known beforehand, Wait.Until repeats a Step until its condition holds.
 */
using System.Globalization;
using BundleBuilder;
using DevServices;
using Engine;
using Game.Tests.Resources;
using GameMain;
using VornGameFrame;

namespace Game.Tests.Core;

/// <summary>The shipped content built once for the start-up tests, read as the inner resource root.</summary>
public sealed class ShippedContent : IDisposable
{
    /// <summary>
    /// Made by the initializer, so the folder exists before the constructor body builds into it.
    /// </summary>
    public string StreamingAssets { get; } = Directory.CreateTempSubdirectory("vorn-shipped-").FullName;

    public ShippedContent()
    {
        // The output goes into a resources subfolder because the inner root is the streaming
        // assets path plus "resources".
        var build = new ContentBuilder(BundleBuilder.Program.ScrambleScript).Build(RepoPaths.Path("content"), Path.Combine(StreamingAssets, "resources"));
        // A failed build stops here with its own error list, so the start-up tests do not run on
        // partial content.
        Assert.True(build.Ok, string.Join("\n", build.Errors));
        // as the app ships it beside the bundles
        File.Copy(RepoPaths.Path("src/App/version.txt"), Path.Combine(StreamingAssets, "resources", "version.txt"));
    }

    public void Dispose()
    {
        // A file that is still in use must not fail a finished run, so these two errors are
        // swallowed and the folder may stay behind.
        try { Directory.Delete(StreamingAssets, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}

/// <summary>
/// Launch, splash, policy and download, frame by frame on a scripted clock with the shipped
/// screens: procedure updates are stepped by hand, the engine loop runs the tweens between them.
/// </summary>
[Collection("game")]
public sealed class StartupProcedureTests : IDisposable, IClassFixture<ShippedContent>
{
    /// <summary>
    /// Seconds per frame: 2.5 s of splash is 50 frames.
    /// </summary>
    private const float Frame = 0.05f;
    private readonly ResourceFixture _f = new();
    private readonly RecordingAnalytics _sdk = new();
    private readonly FSM _fsm = new();

    public StartupProcedureTests(ShippedContent shipped)
    {
        ComponentTypes.Register(typeof(SoundManagerComponent).Assembly, "VornGameFrame");
        Ctx.Paths.StreamingAssetsPath = shipped.StreamingAssets;
        Ctx.Audio.Output = new AudioMixLog();
        NativePlatform.Analytics = _sdk;
        ResourceManager.InstallHooks();
        _f.Start();
        FixedScene.Build();
        // Replaces a manager left by an earlier test, and does so with the fixed scene already in
        // place, as the tests reach the launch root and the UI root through it.
        Singleton<GameManager>.Destroy();
        // The expected English texts below depend on this choice.
        LanguageManager.GetInstance().curLanguageType = LanguageType.en_US;
    }

    public void Dispose() => _f.Dispose();

    private static EngineContext Ctx => EngineContext.Current;
    private static GameManager Gm => GameManager.GetInstance();
    private FSMState? State => _fsm.CurState;

    /// <summary>One frame: the procedure's update and late update, then the loop (tweens, deferred destroys).</summary>
    private void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++)
        {
            // The procedure acts first, then time moves, then the loop runs. An object that the
            // procedure destroys in a frame is therefore gone when Step returns.
            _fsm.Update();
            _fsm.LateUpdate();
            ((ManualClock)Ctx.Clock).Advance(Frame);
            Ctx.Loop.Step(Frame);
        }
    }

    /// <summary>
    /// Gives null when the screen is not open, the path does not exist or the object has no
    /// MultiLanguage, so callers that expect a label fail at once.
    /// </summary>
    private static MultiLanguage? Label(string path) => DownloadScreen.Open()?.Form.Transform.Find(path)?.GameObject.GetComponent<MultiLanguage>();

    private string[] Events(string prefix) => _sdk.Log.Where(e => e.StartsWith(prefix, StringComparison.Ordinal)).ToArray();

    [Fact]
    public void Without_expansion_files_the_chain_takes_its_frames_and_the_splash_plays_over_the_next_procedures()
    {
        _fsm.ChangeState<ProcedureLaunch>();
        Step();
        Assert.Equal(new[] { "002 - GoogleObb[001]Begin {Begin=Success}" }, Events("002 - GoogleObb[001]"));
        Assert.NotNull(Gm.GetSoundManager());
        Assert.IsType<ProcedureLaunch>(State);
        // Held in a local so that it can still be checked after the splash procedure has taken
        // over.
        var launch = Gm.mLoadingLaunchRoot!;
        Step();
        Assert.IsType<ProcedureSplash>(State);
        Assert.True(launch.IsDestroyed);

        // splash: the update table, the sequence, then the download screen with its versions
        Step();
        Assert.False(Gm.mUIImage!.ActiveSelf);
        Assert.Equal("Fetching server settings…", LanguageManager.GetInstance().GetUpdateWord("Str_GetPolicy"));
        Assert.Equal(1, Gm.SplashScreenState);
        // Step has already moved the clock on by one frame since the splash began, so that frame
        // is taken off again.
        float splashStart = Time.time - Frame;
        Step(2);
        // textKey holds whatever was put on the label: finished text for the versions here, a word
        // key for the status further down.
        Assert.Equal("Client version: 1.0.0000", Label(DownloadScreen.ClientVersionPath)!.textKey);
        Assert.Equal("Resource version: 1.00.00", Label(DownloadScreen.ResourceVersionPath)!.textKey);
        Assert.False(DownloadScreen.Open()!.Value.Form.Transform.Find(DownloadScreen.BarPath)!.GameObject.ActiveSelf);
        Assert.IsType<ProcedureSplash>(State);
        Step();
        Assert.IsType<ProcedureGetPolicy>(State);
        Step();
        Assert.Equal("Str_GetPolicy", Label(DownloadScreen.StatusPath)!.textKey);

        // images 2 and 3 come 2.5 s apart, the screen closes at 7.5 s; it stays in front meanwhile
        var seen = new List<(int State, float At)>();
        // Runs half a second past the expected close at 7.5 s, so that a late change would still
        // be recorded.
        while (Time.time - splashStart < 8f)
        {
            Step();
            // Adds an entry only when the state differs from the last one, with the time since the
            // splash began. The first entry is the image 1 that was already showing.
            if (seen.Count == 0 || seen[^1].State != Gm.SplashScreenState) seen.Add((Gm.SplashScreenState, Time.time - splashStart));
            if (Gm.SplashScreenState != -1) Assert.Same(Gm.mSplashScreen!.Transform, Gm.mUISystem!.GetChild(Gm.mUISystem.ChildCount - 1));
        }
        Assert.Equal(new[] { 1, 2, 3, -1 }, seen.Select(s => s.State));
        // Allows one frame early and two frames late: image 2 may be seen from 2.45 to 2.6 s.
        Assert.InRange(seen[1].At, 2.5f - Frame, 2.5f + 2 * Frame);
        Assert.InRange(seen[2].At, 5f - Frame, 5f + 2 * Frame);
        Assert.InRange(seen[3].At, 7.5f - Frame, 7.5f + 2 * Frame);
        Assert.Null(UIManager.GetInstance().GetUI(ProcedureSplash.SplashForm));
        Assert.Null(Gm.GetSplashScreen());
    }

    [Fact]
    public void The_update_table_has_every_start_up_word_in_all_six_languages()
    {
        var words = LanguageManager.GetInstance();
        words.InitUpdateLanguage();
        string[] keys = { "Str_ClientVersion", "Str_ResourceVersion", "Str_GetPolicy", "Str_PleaseGotoStoreDownload", "Str_checkDownload",
                          "Str_DownloadRes", "Str_Downloading", ProcedureGetPolicy.TimeoutKey, "Str_GotoStore", "Str_Retry", "Str_UpdateFailed",
                          "Str_Continue", "Str_Quit" };
        foreach (var language in new[] { LanguageType.zh_CN, LanguageType.zh_TW, LanguageType.en_US, LanguageType.ko_KR, LanguageType.ja_JP, LanguageType.ru_RU })
        {
            words.curLanguageType = language;
            // Getting the key itself back counts as a missing word, just like null or empty text.
            foreach (var key in keys) Assert.False(string.IsNullOrEmpty(words.GetUpdateWord(key)) || words.GetUpdateWord(key) == key, language + " " + key);
        }
    }

    /// <summary>The launch screen's parts as the app scene has them, under the fixed "UISystem/LoadingLaunch".</summary>
    private static void BuildLaunchScreen()
    {
        // Returns the new part so that calls can nest: the inner call makes Updating first, and
        // Text is then put under it.
        GameObject Part(string name, Transform parent)
        {
            var go = GameObject.CreateUI(name);
            go.Transform.SetParent(parent, false);
            return go;
        }
        var panel = Part("Panel", Gm.mLoadingLaunchRoot!.Transform);
        // Starts hidden, so that the test can see the launch procedure show it.
        panel.SetActive(false);
        Part("Bg", panel.Transform).AddComponent<Image>();
        Part("SpineUIRoot", panel.Transform);
        var inner = Part("Panel", panel.Transform);
        var outer = Part("Text", Part("Updating", inner.Transform).Transform);
        outer.AddComponent<UIText>();
        Part("Text", outer.Transform).AddComponent<UIText>();
        // Starts full, so that the test can see the launch procedure set it to 0.
        Part("Progress", Part("ProgressBg", inner.Transform).Transform).AddComponent<Image>().FillAmount = 1;
    }

    private void PutExpansionFiles()
    {
        // The same package name is used in this setting, the folder and both file names, so that
        // the launch finds the files.
        WuxSettings.package = "com.vorn.game";
        var folder = Path.Combine(Ctx.Paths.ExternalStoragePath, "Android", "obb", "com.vorn.game");
        Directory.CreateDirectory(folder);
        // The main file is small, with 3 entries of 20000 characters, and the patch much larger
        // with 40, so unpacking goes on for a while after the main file is in.
        foreach (var (file, entries) in new[] { ("main.0.com.vorn.game.obb", 3), ("patch.0.com.vorn.game.obb", 40) })
        {
            // Disposing writes the zip's directory, so each file is complete only when its pass of
            // the outer loop ends.
            using var zip = System.IO.Compression.ZipFile.Open(Path.Combine(folder, file), System.IO.Compression.ZipArchiveMode.Create);
            for (int i = 0; i < entries; i++)
            {
                // Closed at the end of each pass, because an archive in Create mode allows only
                // one open entry at a time.
                using var w = new StreamWriter(zip.CreateEntry($"resources/obb/{file}-{i}.txt").Open());
                w.Write(new string('x', 20000));
            }
        }
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void With_expansion_files_the_comic_comes_once_the_main_file_is_in_and_one_sound_object_either_way(bool comicLoads)
    {
        // Both the screen and the files must be there before the launch state is entered.
        BuildLaunchScreen();
        PutExpansionFiles();
        // a broken comic bundle in the outer root, which is read first
        if (!comicLoads) _f.PutText(_f.Outer, "prefabs/obbcomic/obbcomic.prefab", "not a bundle");
        var root = Gm.mLoadingLaunchRoot!.Transform;
        var bg = root.Find("Panel/Bg")!.GameObject;
        var sounds = new HashSet<SoundManagerComponent>();
        GameObject? comic = null;
        obbComic? player = null;
        _fsm.ChangeState<ProcedureLaunch>();
        Step();
        Assert.True(root.Find("Panel")!.GameObject.ActiveSelf);
        Assert.Equal("0.0<size=80>%</size>", root.Find("Panel/Panel/Updating/Text/Text")!.GameObject.GetComponent<UIText>()!.Text);
        Assert.Equal(0f, root.Find("Panel/Panel/ProgressBg/Progress")!.GameObject.GetComponent<Image>()!.FillAmount);
        Assert.Null(Gm.GetSoundManager());

        // Unpacking takes an unknown number of frames, so each poll runs one frame and notes what
        // has appeared.
        Wait.Until(() => State is ProcedureSplash, "the splash", () =>
        {
            // Taken before Step, which may leave the launch state; a comic made in that same frame
            // can then still be reached.
            var launch = State as ProcedureLaunch;
            Step();
            if (comic is null && launch?.obbComicGameObject is { } made) (comic, player) = (made, made.GetComponent<obbComic>());
            // The set keeps distinct objects, so a single entry at the end shows that no second
            // sound object was made.
            if (Gm.GetSoundManager() is { } s) sounds.Add(s);
            // Once the main file is unpacked, the sound object must exist even while the launch is
            // still running.
            if (UpdateManager.GetInstance().UnzipMianObbOver() && State is ProcedureLaunch) Assert.NotNull(Gm.GetSoundManager());
        }, TimeSpan.FromSeconds(20));
        Assert.Single(sounds);
        Assert.False(UpdateManager.GetInstance().IsObbFailed());
        if (comicLoads)
        {
            Assert.NotNull(comic);
            Assert.NotNull(player);
            Assert.False(bg.ActiveSelf);
            Assert.True(comic!.IsDestroyed);
        }
        else
        {
            Assert.Null(comic);
            // Without a comic nothing hides the background, so it is either still shown or already
            // gone with the launch screen.
            Assert.True(bg.ActiveSelf || bg.IsDestroyed);
        }
        Assert.True(root.IsDestroyed);
    }

    /// <summary>
    /// Does by hand what the splash does in a full run, for tests that start at a later procedure.
    /// </summary>
    private void OpenDownloadScreen()
    {
        LanguageManager.GetInstance().InitUpdateLanguage();
        Assert.NotNull(UIManager.GetInstance().LoadUI_Sync(ProcedureLoading.DownloadForm));
    }

    [Fact]
    public void A_forced_update_sends_its_events_once_and_shows_the_store_panel_with_one_click_handler()
    {
        OpenDownloadScreen();
        WuxSettings.isNeedDownload = true;
        PlatformManager.GetInstance().InitPlatformManager("a", "1", "m", "p", "v", "en_US");
        _fsm.ChangeState<ProcedureGetPolicy>();
        // Far more frames than the decision needs, so that a repeated event or click handler would
        // show.
        Step(12);
        Assert.IsType<ProcedureGetPolicy>(State);
        // The prefix is 15 characters long, so the slice starts at the "[". The search for a space
        // starts at 16, past the spaces inside the prefix, and leaves "[001]Begin" from the first
        // entry.
        Assert.Equal(new[] { "[001]Begin", "[002]GetPolicy", "[003]GetPolicyOver", "[004]NeedDownload" },
            Events("003 - GetPolicy").Select(e => e["003 - GetPolicy".Length..e.IndexOf(' ', 16)]));
        Assert.Equal("Str_PleaseGotoStoreDownload", Label(DownloadScreen.StatusPath)!.textKey);
        var panel = DownloadScreen.Open()!.Value.ForcePanel()!;
        Assert.True(panel.ActiveSelf);
        var store = panel.Transform.GetChild(0).GameObject.GetComponent<Button>()!;
        // its click sound and the store page, however often the panel was asked for
        Assert.Equal(2, store.OnClick.ListenerCount);
        // the driver's package id is not the app's: the store page stays closed
        store.OnClick.Invoke();
        Assert.DoesNotContain(_f.Env.ConsoleTexts(), t => t.StartsWith("open url requested", StringComparison.Ordinal));
    }

    [Fact]
    public void A_policy_wait_without_an_answer_times_out_with_a_retry_and_goes_on_once_the_sdk_has_started()
    {
        OpenDownloadScreen();
        _fsm.ChangeState<ProcedureGetPolicy>();
        // Turns the timeout into frames; the cast drops any fraction, and two extra frames make
        // sure that the limit is passed.
        Step((int)(ProcedureGetPolicy.WaitTimeoutSeconds / Frame) + 2);
        Assert.Equal(ProcedureGetPolicy.TimeoutKey, Label(DownloadScreen.StatusPath)!.textKey);
        var retry = DownloadScreen.Open()!.Value.Form.Transform.Find(ProcedureGetPolicy.RetryPath)!.GameObject;
        Assert.True(retry.ActiveSelf);
        Assert.Single(_f.Env.LogMessages(), m => m.StartsWith("[ProcedureGetPolicy]: no answer", StringComparison.Ordinal));

        // Retry hides the button and brings the waiting text back, but the procedure moves on only
        // after the start below.
        retry.GetComponent<Button>()!.OnClick.Invoke();
        Assert.False(retry.ActiveSelf);
        Assert.Equal("Str_GetPolicy", Label(DownloadScreen.StatusPath)!.textKey);
        PlatformManager.GetInstance().InitPlatformManager("a", "1", "m", "p", "v", "en_US");
        Step(4);
        Assert.IsType<ProcedureCheckDownload>(State);
    }

    /// <summary>
    /// Sizes are divided by 1048576: 1572864 gives 1.5 and 3145728 gives 3.0, a fill of 0.5. A
    /// total of 0 has to give a fill of 0.
    /// </summary>
    [Theory]
    [InlineData(1572864L, 3145728L, "Downloading: res_2.zip     1.5/3.0M", 0.5f)]
    [InlineData(0L, 0L, "Downloading: res_2.zip     0.0/0.0M", 0f)]
    [InlineData(52428800L, 104857600L, "Downloading: res_2.zip     50.0/100.0M", 0.5f)]
    public void The_download_text_and_bar_use_invariant_numbers_and_an_unknown_total_shows_an_empty_bar(long cur, long total, string text, float fill)
    {
        var culture = CultureInfo.CurrentCulture;
        // German writes a decimal comma, so text built with the current culture would read 1,5/3,0
        // and fail the comparison.
        CultureInfo.CurrentCulture = new CultureInfo("de-DE");
        try
        {
            Assert.Equal(text, ProcedureCheckDownload.DownloadText("Downloading: ", "res_2.zip", cur, total));
            OpenDownloadScreen();
            new ProcedureCheckDownload().UpdateDownloadProgress(text, cur, total);
            var bar = DownloadScreen.Open()!.Value.Form.Transform.Find(DownloadScreen.BarPath)!;
            Assert.True(bar.GameObject.ActiveSelf);
            Assert.Equal(fill, bar.Find("Progress")!.GameObject.GetComponent<Image>()!.FillAmount);
            Assert.Equal(text, Label(DownloadScreen.TextPath)!.textKey);
            // Min picks 0.999, which must read 99.9 with a point even under the German culture.
            Assert.Equal("99.9<size=80>%</size>", ProcedureLaunch.ObbPercentText(MathF.Min(0.9995f, 0.999f)));
        }
        finally { CultureInfo.CurrentCulture = culture; }
    }

    [Fact]
    public void A_failed_update_shows_its_reason_and_a_retry_runs_it_again_to_the_end()
    {
        OpenDownloadScreen();
        var serverRoot = Path.Combine(_f.Env.Root, "update-server");
        Directory.CreateDirectory(serverRoot);
        // An empty pack list leaves nothing to download, so the retry can run through to the end.
        File.WriteAllText(Path.Combine(serverRoot, "patcher.txt"), "<packs />\n");
        using var server = UpdateServer.Start(serverRoot);
        // nothing listens on the first address: the patch list cannot be had
        PlatformManager.GetInstance()._platformUpdateUrl = "127.0.0.1:1";
        _fsm.ChangeState<ProcedureCheckDownload>();
        Wait.Until(() => UIManager.GetInstance().GetUI(UpdateErrDlg.Form) is not null, "the update dialog", () => Step(), TimeSpan.FromSeconds(20));
        var dlg = UIManager.GetInstance().GetUI(UpdateErrDlg.Form)!.GetComponent<UpdateErrDlg>()!;
        Assert.Equal("Download patcher.txt fail", dlg.info!.Text);
        Assert.Equal("Str_checkDownload", Label(DownloadScreen.StatusPath)!.textKey);
        // Five more frames show that the procedure waits behind the open dialog.
        Step(5);
        Assert.IsType<ProcedureCheckDownload>(State);

        // Switched before the click, so that the second run asks the working server.
        PlatformManager.GetInstance()._platformUpdateUrl = server.BaseUrl;
        dlg.retryButton!.OnClick.Invoke();
        Wait.Until(() => State is ProcedureLoading, "loading", () => Step(), TimeSpan.FromSeconds(20));
        Assert.Null(UpdateManager.GetInstance().GetLastError());
        Assert.Null(UIManager.GetInstance().GetUI(UpdateErrDlg.Form));
        // Two entries are expected over the failed run and the retry together.
        Assert.Equal(2, Events("004 - Download[010]UpdateFinish").Length);
    }
}
