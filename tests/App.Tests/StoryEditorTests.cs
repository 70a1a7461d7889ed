/*
 * Drives the story editor's scene without a window and checks what it plays, writes and connects
 * to. A test first calls StoryEditorScene.Build with a story id, then steps frames through the
 * host so that the simulator can start, and only then looks at PlotManager or calls TryWrite. The
 * app scene made for the test owns the data folder that the output file goes to. The last test
 * needs no frames, since it covers command-line parsing alone.
 */
using DevServices.GameHost;
using Engine;
using VornGameFrame;

namespace App.Tests;

/// <summary>
/// The story-authoring mode of --story-editor, stepped headless: the simulator starts the scripts
/// without the start-up road, they play the story, and its rows are written back as a table that
/// reads as the same story; the simulator's optional logic-server connection.
/// </summary>
[Collection("app")]
public sealed class StoryEditorTests : IDisposable
{
    private readonly AppScene _app = new();
    private readonly EngineHost _host;
    private readonly string _out;

    public StoryEditorTests()
    {
        // A fixed delta of a sixtieth of a second makes game time depend on the number of frames
        // run, not on the machine's speed.
        _host = new EngineHost(_app.Ctx, new HeadlessBackend()) { FixedFrameDelta = 1f / 60f };
        _out = Path.Combine(_app.DataDir, "story.csv");
    }

    public void Dispose() => _app.Dispose();

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void A_story_plays_through_the_scripts_and_its_rows_written_back_read_as_the_same_story(int id)
    {
        Assert.NotNull(StoryEditorScene.Build(id));
        _host.Run(2);
        var plot = PlotManager.GetInstance();
        Assert.True(plot.IsInPlotGame);
        Assert.True(plot.IsPlotEditor());
        Assert.Equal(id, plot.GetCurPlayStoryScriptId());
        var authored = GameObject.FindFirstObjectOfType<StoryAuthoring>()!.Story!;
        // The authored tree must hold one component per action: the actions summed over the
        // story's plot objects equal the components found beneath it.
        Assert.Equal(plot.m_plotStoryMap[id].plotObjectList.Sum(o => o.plotActionList.Count),
            authored.GetComponentsInChildren<PlotActionComponent>().Length);

        // the talk panel's "next" ends each line until the story is over
        Wait.Until(() => !plot.IsInPlaying(), "the story played to its end", () =>
        {
            // Six frames follow each click so the scripts can move on before the end is tested
            // again; 200 rounds is the limit for a story that never ends.
            LuaManager.Env.DoString("require('Game.Demo.DemoStory').Next()", "next");
            _host.Run(6);
        }, maxSteps: 200);

        // These rows are taken before the manager is initialised again and reloaded, and serve as
        // the reference for both comparisons below.
        var written = authored.ToStringList();
        Assert.True(StoryEditorScene.TryWrite(_out, out var message), message);
        plot.Init(false);
        var table = File.ReadAllLines(_out);
        // The file opens with two lines that are not story rows, so the comparison starts at the
        // third.
        Assert.Equal(written, table[2..]);
        plot.Load(table, false);
        var back = new GameObject("back").AddComponent<PlotStoryComponent>();
        back.Init(plot.m_plotStoryMap[id]);
        // The way back: the loaded story is rebuilt as components and listed again, so a field
        // lost in either writing or reading shows up as a differing row.
        Assert.Equal(written, back.ToStringList());
        Assert.Equal(new[] { id }, plot.m_plotStoryMap.Keys);
    }

    [Fact]
    public void A_story_the_table_lacks_writes_nothing()
    {
        // Build succeeds even for an unknown id; the missing story is reported only by TryWrite,
        // which must then leave no file behind.
        Assert.NotNull(StoryEditorScene.Build(77));
        _host.Run(2);
        Assert.False(StoryEditorScene.TryWrite(_out, out var message));
        Assert.Contains("no story 77", message);
        Assert.False(File.Exists(_out));
    }

    [Theory]
    [InlineData("", false)]
    [InlineData("127.0.0.1:{port}", true)]
    [InlineData("127.0.0.1", false)]
    [InlineData("127.0.0.1:notaport", false)]
    public void The_simulator_connects_to_the_logic_server_it_names(string serverIp, bool connects)
    {
        // Port 0 lets the system choose a free port. An attribute can't know it in advance, hence
        // the {port} mark that is replaced once the server is up.
        using var server = GameServer.Start(0, new GameServerOptions(), System.Net.IPAddress.Loopback);
        Assert.NotNull(StoryEditorScene.Build(1));
        GameObject.FindFirstObjectOfType<PlotSimulator>()!.serverIp = serverIp.Replace("{port}", server.Port.ToString(System.Globalization.CultureInfo.InvariantCulture));
        _host.Run(2);
        // A connection can be waited for, but its absence can only be watched: the count has to
        // stay at zero for 300 ms while frames keep running.
        if (connects) Wait.Until(() => server.Connections.Count == 1, "the simulator connected", () => _host.Run(1), Wait.Ms(5000));
        else Wait.Holds(() => server.Connections.Count == 0, "no connection", Wait.Ms(300), () => _host.Run(1));
        // the story plays either way
        Assert.Equal(1, PlotManager.GetInstance().GetCurPlayStoryScriptId());
    }

    [Theory]
    [InlineData(new[] { "--story-editor", "1" }, "--story-out")]
    [InlineData(new[] { "--story-out", "a.csv" }, "--story-editor")]
    [InlineData(new[] { "--story-editor", "0", "--story-out", "a.csv" }, "story id")]
    [InlineData(new[] { "--story-editor", "x", "--story-out", "a.csv" }, "story id")]
    [InlineData(new[] { "--story-editor", "1", "--story-out", "a.csv", "--battle" }, "--battle")]
    public void Story_editor_options_are_checked(string[] args, string named)
    {
        // The rows cover either option without its partner, an id of 0 or one that is no number,
        // and a mode that can't be combined; the message must name the culprit.
        var e = Assert.Throws<AppOptions.UsageException>(() => AppOptions.Parse(args));
        Assert.Contains(named, e.Message);
    }
}
