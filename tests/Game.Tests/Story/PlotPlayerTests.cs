using Engine;
using NLua;
using VornGameFrame;
using static Game.Tests.Story.StoryFixture;

namespace Game.Tests.Story;

/// <summary>The story player: steps, runs, delays on its clock, failure and replay, the NPC registry and the messages.</summary>
[Collection("game")]
public sealed class PlotPlayerTests : IDisposable
{
    private readonly StoryFixture _f = new();
    private readonly List<string> _trace = new();
    private readonly Dictionary<string, Stub> _stubs = new();

    public void Dispose() => _f.Dispose();

    private PlotManager Plot => _f.Plot;

    /// <summary>An action that notes when it plays and ends at once, unless it waits to be ended.</summary>
    private sealed class Stub : PlotAction
    {
        private readonly List<string> _trace;
        private readonly string _name;
        public bool Wait;
        public Action? OnPlay;

        public Stub(PlotObject o, PlotData d, string name, List<string> trace) : base(o, d)
        {
            _name = name;
            _trace = trace;
        }

        public override void Play()
        {
            if (isPlayEnd || !enablePlay) return;
            _trace.Add(_name);
            OnPlay?.Invoke();
            if (!Wait) PlayEnd();
        }
    }

    /// <summary>A story of one-action objects, each given by its step index, name and delay, mapped under its id.</summary>
    private PlotStory Story(int scriptId, params (int Index, string Name, float Delay)[] objects)
    {
        var story = new PlotStory(scriptId + 90, scriptId);
        foreach (var (index, name, delay) in objects)
        {
            var o = new PlotObject(PlotType.npc);
            var stub = new Stub(o, new PlotData(scriptId, story.storyId, PlotType.npc, "1", PlotActionType.Talk, index, delay, new()), name, _trace);
            o.AddPlotAction(stub);
            story.AddPlotObject(o);
            _stubs[name] = stub;
        }
        Plot.AddPlotStoryMap(scriptId, story);
        return story;
    }

    private static PlotAction_Battle Battle(PlotStory story, float delay)
    {
        var o = new PlotObject(PlotType.battle);
        var data = new PlotData(story.storyScriptId, story.storyId, PlotType.battle, "", PlotActionType.None, 0, delay, new() { "stage7" });
        var battle = (PlotAction_Battle)o.CreatePlotAction(data)!;
        o.AddPlotAction(battle);
        story.AddPlotObject(o);
        return battle;
    }

    // a registered actor, so NPC actions play at once
    private void Actor(int storyId, int baseRoleId) => Plot.AddPlotGameObject(storyId, baseRoleId, new GameObject("npc " + baseRoleId));

    private void Frames(int n)
    {
        for (int i = 0; i < n; i++) Plot.Update();
    }

    [Fact]
    public void Steps_play_by_object_index_and_a_finished_step_is_noticed_in_the_next_frame()
    {
        var story = Story(10, (2, "a", 0), (0, "b", 0), (2, "c", 0));
        var battle = Battle(story, 0);
        Plot.SetTaskStoryId(77);

        Plot.PlayOneStory(10);
        Assert.Equal(new[] { "b" }, _trace);
        Assert.Equal(new[] { "PlotStoryBegin 77" }, _f.Sent()); // sent during the call, after the first step started
        Assert.Equal((100, 10, true), (Plot.GetCurPlayStoryId(), Plot.GetCurPlayStoryScriptId(), Plot.IsInPlaying()));

        Frames(1);
        Assert.Equal(new[] { "b", "a", "c" }, _trace);
        Frames(1);
        var (name, args) = _f.Messages[^1];
        Assert.Equal(("PlotBattle", "stage7"), (name, args["stageId"]));
        Assert.Same(battle, args["plotAction"]);
        Assert.True(Plot.IsInBattle);

        Frames(3); // the battle stays open until the scripts end it
        Assert.True(Plot.IsInPlaying());
        battle.PlayEnd();
        Assert.False(Plot.IsInBattle);
        Assert.Equal(2, _f.Messages.Count);
        Frames(1);
        Assert.Equal("PlotStoryEnd 77", _f.Sent()[^1]);
        Assert.Equal((0, 0, false), (Plot.GetCurPlayStoryId(), Plot.GetCurPlayStoryScriptId(), Plot.IsInPlaying()));
    }

    [Fact]
    public void A_run_plays_its_range_in_order_passing_missing_ids_and_empty_stories_without_recursing()
    {
        Story(10, (0, "10", 0));
        Story(12);
        // an object without actions (a sound row) holds no step open
        Story(13, (0, "13", 0)).AddPlotObject(new PlotObject(PlotType.sound));
        Story(20, (0, "20", 0));
        Story(2_000_000_000, (0, "far", 0));

        Plot.PlayStory(10, 15);
        Frames(5);
        Assert.Equal(new[] { "10", "13" }, _trace);
        Assert.Equal(new[] { "PlotStoryBegin 0", "PlotStoryEnd 0" }, _f.Sent());

        // an end below the begin walks up through every larger id and ends after the last story
        _trace.Clear();
        Plot.PlayStory(13, 5);
        Frames(5);
        Assert.Equal(new[] { "13", "20", "far" }, _trace);
        Assert.Equal("PlotStoryEnd 0", _f.Sent()[^1]);

        // a gap of two billion ids is one step, not one call per id
        _trace.Clear();
        Plot.PlayStory(21, int.MaxValue);
        Frames(2);
        Assert.Equal(new[] { "far" }, _trace);

        // no story can begin at 0, the value of "no run"
        int sent = _f.Messages.Count;
        Plot.PlayOneStory(0);
        Assert.Equal(sent, _f.Messages.Count);
        Assert.Equal("a story run cannot begin at story id 0", Assert.Single(_f.Errors));
        // ids that are all missing send nothing
        Plot.PlayStory(30, 40);
        Assert.Equal(sent, _f.Messages.Count);
    }

    [Fact]
    public void Delays_are_whole_seconds_on_the_players_clock_and_a_battle_ignores_its_delay()
    {
        Story(10, (0, "slow", 1.9f), (0, "short", 0.5f), (0, "now", 0));
        Plot.PlayOneStory(10);
        Assert.Equal(new[] { "now" }, _trace);
        Frames(1);
        Assert.Equal(new[] { "now" }, _trace); // a fraction of a second waits until the clock has moved
        _f.Clock.Milliseconds += 1;
        Frames(1);
        Assert.Equal(new[] { "now", "short" }, _trace);
        _f.Clock.Milliseconds += 999;
        Frames(1);
        Assert.Equal(new[] { "now", "short" }, _trace);
        _f.Clock.Milliseconds += 1;
        Frames(1);
        Assert.Equal(new[] { "now", "short", "slow" }, _trace);

        var battle = Battle(Story(11), 5);
        Plot.PlayOneStory(11);
        Assert.Equal("PlotBattle", _f.Messages[^2].Name);
        Assert.False(battle.isPlayEnd);
    }

    [Fact]
    public void Ending_an_action_twice_counts_once()
    {
        Story(10, (0, "a", 0));
        var o = Plot.m_plotStoryMap[10].plotObjectList[0];
        var second = new Stub(o, o.plotActionList[0].m_plotData, "b", _trace) { Wait = true };
        o.AddPlotAction(second);
        _stubs["a"].Wait = true;
        Plot.PlayOneStory(10);

        _stubs["a"].PlayEnd();
        _stubs["a"].PlayEnd();
        Assert.False(o.GetPlotEnableNextStory());
        Frames(2);
        Assert.True(Plot.IsInPlaying());
        second.PlayEnd();
        Assert.True(o.GetPlotEnableNextStory());
        Frames(1);
        Assert.False(Plot.IsInPlaying());
    }

    [Fact]
    public void Failure_replay_and_clear()
    {
        Story(10, (0, "a", 0), (1, "b", 0));
        _stubs["b"].Wait = true;

        Plot.SetStoryFailure(); // no story: nothing to say
        Plot.ReplayStory(); // no run yet: only the battle flag is cleared
        Assert.Empty(_f.Messages);

        Plot.PlayOneStory(10);
        Frames(1);
        Plot.IsInBattle = true;
        _stubs["b"].SetStoryOver();
        Assert.Equal(new[] { "PlotStoryBegin 0", "PlotStoryFailure 0" }, _f.Sent());
        Assert.False(Plot.IsInPlaying() || Plot.IsInBattle);

        // a replay starts the run's first story from its first step, announced again
        _stubs["b"].PlayFailure();
        Assert.Equal("PlotStoryBegin 0", _f.Sent()[^1]);
        Frames(1);
        Assert.Equal(new[] { "a", "b", "a", "b" }, _trace);

        // clear drops the story without a word and empties the registry
        var npc = new GameObject("npc");
        Plot.AddPlotGameObject(100, 1, npc);
        int sent = _f.Messages.Count;
        Plot.Clear();
        Assert.Equal(sent, _f.Messages.Count);
        Assert.Equal((false, 0, false), (Plot.IsInPlaying(), Plot.GetCurPlayStoryId(), Plot.ContainsPlotGameObject(100, 1)));
        Frames(2);
        Assert.Equal(sent, _f.Messages.Count);
    }

    [Fact]
    public void An_action_that_throws_fails_its_story_and_later_frames_go_on()
    {
        Story(10, (0, "a", 0), (0, "b", 0), (1, "later", 0));
        _stubs["a"].OnPlay = () => throw new InvalidOperationException("prop missing");

        Plot.PlayOneStory(10);
        Assert.Equal(new[] { "a" }, _trace); // the rest of the step does not start
        Assert.Equal(new[] { "PlotStoryFailure 0" }, _f.Sent());
        var e = Assert.Single(_f.Errors);
        Assert.StartsWith("story 10: Talk of npc \"1\" failed, the story is aborted: System.InvalidOperationException: prop missing", e, StringComparison.Ordinal);
        Frames(3);
        Assert.False(Plot.IsInPlaying());
    }

    [Fact]
    public void Script_handlers_may_call_back_into_the_player_inside_its_messages()
    {
        // a talk ended by its handler at once, and a story end that starts the next story
        _f.Load(
            Row("10", "1", "npc", "3", "talk"), Row("", "", "", "", "popup", "1"),
            Row("11", "2", "npc", "4", "talk"));
        Actor(1, 3);
        Actor(2, 4);
        _f.OnMessage = (name, args) =>
        {
            if (name == "PlotNpcTalk") ((PlotAction)_f.Env.GetField(args, "plotAction")!).PlayEnd();
            if (name == "PlotStoryEnd" && Plot.GetCurPlayStoryScriptId() == 10) Plot.PlayOneStory(11);
        };
        Plot.PlayOneStory(10);
        Frames(1);
        Assert.Equal(11, Plot.GetCurPlayStoryScriptId());
        Frames(1);
        Assert.Equal(new[] { "PlotNpcTalk 1", "PlotNpcPopup 1", "PlotStoryBegin 0", "PlotStoryEnd 0", "PlotNpcTalk 2", "PlotStoryBegin 0", "PlotStoryEnd 0" }, _f.Sent());

        // a replay from inside the first action's handler: the old step stops, and one begin is sent
        _f.Messages.Clear();
        _f.OnMessage = (name, _) =>
        {
            if (name == "PlotNpcTalk" && _f.Messages.Count == 1) Plot.ReplayStory();
        };
        Plot.PlayOneStory(11);
        Assert.Equal(new[] { "PlotNpcTalk 2", "PlotNpcTalk 2", "PlotStoryBegin 0" }, _f.Sent());
    }

    [Fact]
    public void Talk_and_popup_hand_the_scripts_the_action_its_actor_story_and_parameters()
    {
        _f.Load(Row("10", "5", "npc", "3", "talk", "", "", "0", "", "", "", "", "Str_Talk_1"), Row("", "", "", "", "popup"));
        Actor(5, 3);
        PlotManager.message_plotNpcPopup = "Bubble";
        try
        {
            Plot.PlayOneStory(10);
        }
        finally
        {
            PlotManager.message_plotNpcPopup = "PlotNpcPopup";
        }
        var talk = _f.Plot.m_plotStoryMap[10].plotObjectList[0].plotActionList[0];
        Assert.Equal(new[] { "PlotNpcTalk 5", "Bubble 5", "PlotStoryBegin 0" }, _f.Sent());
        var args = _f.Messages[0].Args;
        Assert.Same(talk, args["plotAction"]);
        Assert.Equal("3", args["baseRoleId"]);
        Assert.Equal(new object?[] { "0", "", "", "", "", "Str_Talk_1", "" }, (object?[])args["params"]!);
        Assert.False(talk.isPlayEnd); // a talk waits for the scripts

        // the same table as the scripts see it
        var check = (LuaFunction)_f.Env.DoString("return function(t) return #t.params, t.params[6], math.type(t.storyId) end", "check")![0]!;
        using var p = talk.GetMessageParams();
        Assert.Equal(new object?[] { 7L, "Str_Talk_1", "integer" }, _f.Env.CallResults(check, p));
    }

    [Fact]
    public void Scripts_build_and_play_a_story_through_CS()
    {
        Actor(50, 3);
        _f.Env.DoString("""
            local CS = require("CS")
            local plot = CS.PlotManager.GetInstance()
            local story = CS.PlotStory(50, 5)
            local obj = CS.PlotObject(CS.PlotType.npc)
            story:AddPlotObject(obj)
            obj:AddPlotAction(obj:CreatePlotAction(CS.PlotData("0,5,,50,,,npc,,,3,popup,,,,,,,,,")))
            plot:AddPlotStoryMap(5, story)
            plot:SetTaskStoryId(9)
            plot:PlayOneStory(5)
            """, "story");
        Assert.Equal(new[] { "PlotNpcPopup 50", "PlotStoryBegin 9" }, _f.Sent());
        Assert.Empty(_f.Errors);
    }

    [Fact]
    public void The_registry_finds_actors_by_story_and_base_role_and_a_second_one_replaces_the_first()
    {
        var first = new GameObject("first");
        var second = new GameObject("second");
        Plot.AddPlotGameObject(5, 7, first);
        Plot.AddPlotGameObject(5, 7, second);
        Assert.Equal("Find Same Npc In Plot ----- 5 ------ 7", Assert.Single(_f.Errors));
        Assert.Same(second, Plot.GetPlotGameObject(5, 7));
        Assert.False(first.IsDestroyed);
        Assert.Null(Plot.GetPlotGameObject(5, 8));
        Assert.Null(Plot.GetPlotGameObject(6, 7));

        Plot.RemovePlotGameObject(5, 7, null);
        Assert.False(Plot.ContainsPlotGameObject(5, 7));
        Assert.False(second.IsDestroyed);
    }
}
