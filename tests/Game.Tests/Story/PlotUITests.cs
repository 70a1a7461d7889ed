/*
 * Plays short plot scripts through PlotManager and checks what the player sees: sent messages,
 * overlay objects, world roots and the camera's vignette. A plot test loads table rows through the
 * fixture, starts story 10, then moves time with Run, which steps the engine loop and the story in
 * turn. Overlays come from asset bundles, so ShipOverlays has to run before the story that shows
 * them. The switch test calls Plot.Update by hand and changes the active world between calls,
 * while the vignette test steps only the engine loop.
 */
using System.Text;
using System.Text.Json.Nodes;
using Engine;
using VornGameFrame;
using static Game.Tests.Story.StoryFixture;

namespace Game.Tests.Story;

/// <summary>UI and battle actions, the plot UI switch and the vignette control.</summary>
[Collection("game")]
public sealed class PlotUITests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so each one gets its own
    /// fixture and Dispose tears it down.
    /// </summary>
    private readonly StoryFixture _f = new();

    public void Dispose() => _f.Dispose();

    private PlotManager Plot => _f.Plot;

    private void Run(float seconds) => _f.Run(seconds);

    /// <summary>
    /// Looked up again on each read, so it follows a reload. It throws if story 10 is not loaded,
    /// and so can only be read after Load with a row whose scriptId is "10".
    /// </summary>
    private PlotAction First => Plot.m_plotStoryMap[10].plotObjectList[0].plotActionList[0];

    /// <summary>The shipped overlay templates, in bundles of their own under the resource root.</summary>
    private static void ShipOverlays(params string[] paths)
    {
        var inner = Common.GetAssetsInnerPath(false, false);
        var manifest = new AssetBundleManifest();
        foreach (var path in paths)
        {
            // The bundle key, also used as its file path, is the whole path in lower case, while
            // the asset inside keeps the file name's own case.
            var key = path.ToLowerInvariant();
            var file = System.IO.Path.Combine(inner, key);
            Directory.CreateDirectory(System.IO.Path.GetDirectoryName(file)!);
            // Takes the template JSON from the repository's content folder, so the tests run
            // against the real layout with only its fonts removed.
            var json = WithoutFonts(JsonNode.Parse(File.ReadAllText(RepoPaths.Path("content/" + path)))!).ToJsonString();
            File.WriteAllBytes(file, AssetBundleWriter.Build(key, [(System.IO.Path.GetFileName(path), Encoding.UTF8.GetBytes(json))]));
            manifest.Add(key, [], []);
        }
        // With no paths the loop creates no folder, so the root is made here before the manifest
        // is written. An empty call thus leaves a valid manifest that lists no bundles.
        Directory.CreateDirectory(inner);
        File.WriteAllBytes(System.IO.Path.Combine(inner, BundleKeys.ManifestBundle), AssetBundleWriter.BuildManifest(manifest));
        // Drops the current resource manager only once the bundles and manifest are on disk, so
        // that the next instance starts from them.
        Singleton<ResourceManager>.Destroy();
        ComponentTypes.Register(typeof(MultiLanguage).Assembly, "VornGameFrame");
    }

    // the font references go: the test ships no font bundles
    private static JsonNode WithoutFonts(JsonNode node)
    {
        // Edits the tree in place and returns the same node, so the recursive calls can ignore the
        // result. JSON nulls appear as C# nulls and are skipped.
        if (node is JsonObject o)
        {
            o.Remove("FontAsset");
            o.Remove("FontSharedMaterial");
            foreach (var (_, child) in o.ToList()) if (child is not null) WithoutFonts(child);
        }
        else if (node is JsonArray a)
            foreach (var child in a) if (child is not null) WithoutFonts(child);
        return node;
    }

    /// <summary>
    /// Tries the name an instantiated copy gets first, then the bare name; null when neither is
    /// found.
    /// </summary>
    private static GameObject? Overlay(string name) => GameObject.Find(name + "(Clone)") ?? GameObject.Find(name);

    /// <summary>
    /// The four actions share one row, and each picks its own parameters from it. For "screen" the
    /// first cell becomes type, the second key and the third number. Only "ui" leaves its action
    /// running after the call.
    /// </summary>
    [Theory]
    [InlineData("ui", "PlotUI_UI", "path=Pages/Bag plotAction", false)]
    [InlineData("pass", "PlotUI_Pass", "key=Pages/Bag plotAction", true)]
    [InlineData("screen", "PlotUI_Screen", "key=shake number=3 type=Pages/Bag", true)]
    [InlineData("closeui", "PlotUI_CloseUI", "close=Pages/Bag", true)]
    public void The_ui_hand_offs_send_their_message_and_parameters(string action, string message, string args, bool endsAtOnce)
    {
        _f.Load(Row("10", "5", "ui", "", action, "", "", "Pages/Bag", "shake", "3"));
        Plot.PlayOneStory(10);
        var (name, got) = _f.Messages[0];
        Assert.Equal(message, name);
        // Ordinal sorting makes the text independent of the order in the Lua table. The plotAction
        // value is an object, so only its key is printed and its identity is checked separately.
        Assert.Equal(args, string.Join(" ", got.OrderBy(kv => kv.Key, StringComparer.Ordinal)
            .Select(kv => kv.Key == "plotAction" ? kv.Key : kv.Key + "=" + kv.Value)));
        if (got.TryGetValue("plotAction", out var sent)) Assert.Same(First, sent);
        Assert.Equal(endsAtOnce, First.isPlayEnd);
    }

    /// <summary>
    /// The row gives a fade of 1 s and a hold of 0.5 s, so the plain case ends at 1.5 s. Fading
    /// back adds another 1 s, which makes 2.5 s.
    /// </summary>
    [Theory]
    [InlineData("", "", 1.5f, 0f)]               // F + H, ends clear
    [InlineData("True", "", 2.5f, 1f)]           // fades back to the start colour
    [InlineData("true", "#FF000080", 2.5f, 0.5f)] // fades back to p5
    public void A_cut_scene_fades_holds_and_fades_back_before_it_goes(string fadeBack, string backColour, float seconds, float endAlpha)
    {
        ShipOverlays(PlotAction_UI.CutScenePath);
        _f.Load(Row("10", "5", "ui", "", "cutscene", "", "", "#000000FF", "#00000000", "1", "0.5", fadeBack, backColour));
        Plot.PlayOneStory(10);
        // The component is kept in a variable because the checks after the end still need it once
        // the overlay is destroyed. Its alpha is 1 before any frame has run, so the start colour
        // is set by the play call itself.
        var image = Overlay("PlotCutScene")!.GetComponent<Image>()!;
        Assert.Equal(1f, image.Color.A);
        Run(1.02f);
        Assert.Equal(0f, image.Color.A, 2);
        // Brings the total to 0.08 s short of the end, 1.42 s or 2.42 s; the last run of 0.15 s
        // then crosses it.
        Run(seconds - 1.1f);
        Assert.False(First.isPlayEnd);
        // Compared to one decimal, as the fade is not quite over. Hex 80 is 128/255, about 0.502,
        // hence 0.5.
        if (seconds > 2f) Assert.Equal(endAlpha, image.Color.A, 1);
        Run(0.15f);
        Assert.True(First.isPlayEnd);
        Assert.True(image.IsDestroyed);
        if (backColour.Length > 0) Assert.Equal(1f, image.Color.R);
        Assert.Empty(_f.Errors);
    }

    [Fact]
    public void An_overlay_without_its_template_is_one_error_and_the_story_goes_on()
    {
        ShipOverlays();
        // The second row has no ids, so it continues the same story. Each of the two actions fails
        // on its own template, which gives two errors, and both must end for the story to finish.
        _f.Load(Row("10", "5", "ui", "", "cutscene", "", "", "#000000FF", "#00000000", "1", "0"),
            Row("", "", "", "", "uitips", "", "", "Str_Tip", "1"));
        Plot.PlayOneStory(10);
        Run(0.02f);
        Assert.False(Plot.IsInPlaying());
        Assert.Equal(2, _f.Errors.Count(e => e.Contains("could not be made", StringComparison.Ordinal)));
        _f.T.Console.Clear();
    }

    /// <summary>
    /// The inline data gives middle before typewriter, but the row takes them the other way round.
    /// A middle tip uses child 0, any other child 1; with the typewriter on, the text is still
    /// empty straight after the play call.
    /// </summary>
    [Theory]
    [InlineData("True", "False", 0, "Hello there")]
    [InlineData("", "True", 1, "")]
    public void A_tip_shows_its_text_on_the_line_asked_for_and_goes_after_its_seconds(string middle, string typewriter, int line, string shownAtOnce)
    {
        ShipOverlays(PlotAction_UI.TipsPath);
        // Fills 16 language slots with the same text, so the result does not depend on which of
        // them is current.
        LanguageManager.GetInstance().languageMap["Str_Tip"] = Enumerable.Repeat<string?>("Hello there", 16).ToArray();
        _f.Load(Row("10", "5", "ui", "", "uitips", "", "", "Str_Tip", "2", typewriter, middle, "#FF0000FF"));
        Plot.PlayOneStory(10);
        var tips = Overlay("PlotTips")!;
        var text = tips.Transform.GetChild(line).GameObject;
        var other = tips.Transform.GetChild(1 - line).GameObject;
        Assert.Equal("Str_Tip", text.GetComponent<MultiLanguage>()!.m_textKey);
        Assert.Equal("", other.GetComponent<MultiLanguage>()!.m_textKey);
        Assert.Equal(Color.Red, text.GetComponent<RichText>()!.Color);
        Assert.Equal(shownAtOnce, text.GetComponent<RichText>()!.Text);
        Run(1.9f);
        Assert.False(First.isPlayEnd);
        Run(0.15f);
        Assert.True(First.isPlayEnd);
        Assert.True(tips.IsDestroyed);
    }

    /// <summary>
    /// One play lasts 2 s, a fade of 1 s and a hold of 1 s. The replay starts at 1 s, so at 1.5 s
    /// of the second play the first would already be 0.5 s past its end.
    /// </summary>
    [Fact]
    public void A_story_played_again_takes_its_overlay_away()
    {
        ShipOverlays(PlotAction_UI.CutScenePath);
        _f.Load(Row("10", "5", "ui", "", "cutscene", "", "", "#000000FF", "#00000000", "1", "1"));
        Plot.PlayOneStory(10);
        var first = Overlay("PlotCutScene")!;
        Run(1f);
        Plot.PlayOneStory(10);
        Run(0.01f);
        Assert.True(first.IsDestroyed);
        Run(1.49f);
        Assert.False(First.isPlayEnd); // the first fade's timer would have ended it now
        Run(0.6f);
        Assert.True(First.isPlayEnd);
    }

    // ---- the plot UI switch ----

    private static GameWorld World(string name)
    {
        // Adds the world without making it current, which is why the first check in the switch
        // test finds all the roots off.
        var w = new GameWorld(name);
        GameWorldManager.GetInstance().AddWorld(w, false);
        return w;
    }

    [Fact]
    public void The_plot_ui_switch_hides_the_main_ui_while_a_story_plays_and_the_plot_ui_during_its_battle()
    {
        // Set before the worlds are added, so that they get an empty in-memory script source.
        EcsHost.Source = () => new MemoryScriptSource();
        var main = World(PlotUIManager.mWorldMainType);
        var plotUI = World(PlotUIManager.mWorldPlotUIType);
        var battle = World(PlotUIManager.mWorldBattleType);
        _f.T.Console.Clear(); // the worlds have no scripts here
        var worlds = GameWorldManager.GetInstance();
        var ui = PlotUIManager.GetInstance();
        // The flags are in the order main, plot UI, battle.
        string Shown() => $"{main.rootUI.GameObject.ActiveSelf} {plotUI.rootUI.GameObject.ActiveSelf} {battle.rootUI.GameObject.ActiveSelf}";

        // no current world: nothing changes (a world put aside has its roots off)
        Plot.Update();
        Assert.Equal("False False False", Shown());

        worlds.ActiveWorld(main);
        Plot.Update();
        Assert.Equal("True False False", Shown());

        // A "ui" action does not end by itself, so the story is still playing during the updates
        // that follow.
        _f.Load(Row("10", "5", "ui", "", "ui", "", "", "Pages/Bag"));
        Plot.PlayOneStory(10);
        Plot.Update();
        Assert.Equal("False True False", Shown());
        worlds.ActiveWorld(battle);
        Plot.Update();
        Assert.Equal("False False True", Shown());

        Plot.Clear();
        worlds.ActiveWorld(main);
        Plot.Update();
        Assert.Equal("True False False", Shown());
        // The forced flag puts the plot UI in place of the main UI even though the story was
        // cleared.
        ui.IsForceOpen = true;
        Plot.Update();
        Assert.Equal("False True False", Shown());
        Assert.Same(plotUI.rootUI, ui.PlotUIRoot);
    }

    // ---- the vignette ----

    [Fact]
    public void The_vignette_control_shares_its_colour_parameter_with_the_main_cameras_profile()
    {
        var camera = new GameObject("Main Camera");
        var holder = new GameObject("plot camera");
        var control = holder.AddComponent<PlotCameraControl>();
        control.MainCamera = () => camera;
        control.mVignetteEnable = true;
        _f.T.Ctx.Loop.Step(0.02f);
        Assert.Null(control.mMainCameraVignette); // a camera without post effects: nothing to do

        var profile = new PostEffectProfile();
        // Starts inactive, so the later check proves that the control switched it on.
        var vignette = profile.AddSettings(new Vignette { Intensity = 0.4f, Active = false });
        camera.AddComponent<PostEffectVolume>().Profile = profile;
        _f.T.Ctx.Loop.Step(0.02f);
        Assert.Same(vignette, control.mMainCameraVignette);
        Assert.True(vignette.Active);
        // Both sides hold one parameter object, so a colour written through the control reaches
        // the profile without being copied each frame.
        Assert.Same(control.mVignetteColor, vignette.Color);
        control.mVignetteColor.Value = Color.Red;
        Assert.Equal(Color.Red, vignette.Color.Value);

        control.mVignetteEnable = false;
        _f.T.Ctx.Loop.Step(0.02f);
        Assert.False(vignette.Active);
    }
}
