/*
 * Tests the components with which an author edits stories, starting from rows loaded into the plot
 * manager. A story is bound to a PlotStoryComponent, written out with ToStringList, and loaded
 * again to show that nothing was lost. Other tests set public fields on the components, let a
 * frame pass so that the fields are synced, and call UpdatePlotData to build the action from them.
 * The shared fixture holds the manager, the logs and the sent messages; loading another table
 * replaces the stories a test looks at.
 */
using System.Globalization;
using System.Numerics;
using Engine;
using VornGameFrame;
using static Game.Tests.Story.StoryFixture;

namespace Game.Tests.Story;

/// <summary>
/// The authoring components over a loaded table: rows written and read back, the per-frame sync of
/// the author's fields, building actions, and the editor's NPC look-up.
/// </summary>
[Collection("game")]
public sealed class PlotAuthoringTests : IDisposable
{
    private readonly StoryFixture _f = new();

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// A story can be registered under two ids after its id was edited, so duplicates are dropped.
    /// Sorting by id gives the lists before and after a reload the same order.
    /// </summary>
    private PlotStory[] Stories => _f.Plot.m_plotStoryMap.OrderBy(kv => kv.Key).Select(kv => kv.Value).Distinct().ToArray();

    /// <summary>
    /// Reads the engine console and keeps only entries of error severity; the fixture's own Errors
    /// list is checked separately.
    /// </summary>
    private string[] EngineErrors() => _f.T.Console.Where(c => c.Severity == LogSeverity.Error).Select(c => c.Text).ToArray();

    /// <summary>
    /// Lets the components run their per-frame sync; fields set by a test are not reflected in
    /// names and data before this.
    /// </summary>
    private void Frame() => _f.Run(0.01f);

    private static PlotStoryComponent Component(PlotStory story)
    {
        // Makes a new scene object on each call, so two calls for the same story give two
        // independent components.
        var c = new GameObject("story").AddComponent<PlotStoryComponent>();
        c.Init(story);
        return c;
    }

    /// <summary>Every field a row carries, per action in story order, without the row number.</summary>
    private static string Signature(PlotStory s) => FormattableString.Invariant($"{s.storyScriptId}/{s.storyId}: ") + string.Join(" ; ",
        s.plotObjectList.SelectMany(o => o.plotActionList).Select(a =>
        {
            // Numbers are formatted without regard to culture and the delay with "R", so equal
            // text means equal values. The parameters are joined with "^" because they can
            // themselves contain "|", as the vectors do.
            var d = a.m_plotData;
            return FormattableString.Invariant(
                $"{d.plotType}|{d.plotTypeANT}|{d.ANT}|{d.objectName}|{d.plotActionType}|{d.objectIndex}|{d.actionDelayTime:R}|{string.Join("^", d.paramList)}");
        }));

    /// <summary>Writes every loaded story, loads what was written, and checks the stories and a second writing are the same.</summary>
    private void AssertRoundTrip()
    {
        // ToArray matters here: it takes the text before the next Load. A lazy query would be
        // evaluated after it and compare the new stories with themselves.
        var before = Stories.Select(s => (Signature(s), Component(s).ToStringList())).ToArray();
        // An empty table would make the comparisons below pass without testing anything, so it
        // fails here and shows what the reader logged.
        Assert.True(before.Length > 0, string.Join("\n", _f.Errors.Concat(_f.Warnings)));
        _f.Load(before.SelectMany(b => b.Item2).ToArray());
        var after = Stories;
        Assert.Equal(before.Select(b => b.Item1), after.Select(Signature));
        Assert.Equal(before.Select(b => b.Item2), after.Select(s => Component(s).ToStringList()));
    }

    [Fact]
    public void The_demo_stories_written_and_read_back_are_the_same_stories()
    {
        // The demo table is read from the repository, so adding or removing a demo story there
        // also changes the count expected below.
        _f.Plot.Load(PlotTableReader.SplitRows(File.ReadAllText(RepoPaths.Path("content/Prefabs/subStoryScript.csv"))), false);
        Assert.Equal(3, Stories.Length);
        AssertRoundTrip();
        Assert.Empty(_f.Errors);
    }

    /// <summary>
    /// The pools from which the random rows are drawn. They mix colours, vectors, numbers, plain
    /// words, non-ASCII text and blanks, so many cells will not suit the action they land on. None
    /// contains a comma or line break, which the writer would refuse.
    /// </summary>
    private static readonly string[] Types = ["npc", "camera", "ui", "battle"];
    private static readonly string[] Actors = ["", "role", "2001", "7"];
    private static readonly string[] Texts = ["", "role", "2001", "Str_Story_Greet_1", "#00FF00FF", "1.5|-2|0.33", "说话", "a b", "-0.5", "none"];

    [Fact]
    public void Random_action_tables_written_and_read_back_are_the_same_stories()
    {
        // The fixed seed makes a failure repeatable. Adding or reordering a draw changes the
        // tables that come after it.
        var rng = new Random(33);
        int tried = 0;
        for (int round = 0; round < 60; round++)
        {
            var rows = new List<string>();
            // The upper bound is drawn again before each pass, so a table gets one to three
            // stories. The number of rows per story, by contrast, is drawn once in the inner
            // loop's initializer.
            for (int story = 1; story <= rng.Next(1, 4); story++)
            {
                for (int a = 0, n = rng.Next(1, 7); a < n; a++)
                {
                    string type = Types[rng.Next(Types.Length)];
                    // Takes one of the enum's values at positions 1 to 21, leaving out the first.
                    var action = Enum.GetValues<PlotActionType>()[rng.Next(1, 22)];
                    // The delay is blank, a whole number from 0 to 4, or a multiple of an eighth
                    // up to 49.875. Eighths are exact in binary, so the text form loses nothing.
                    string delay = rng.Next(3) switch { 0 => "", 1 => rng.Next(0, 5).ToString(CultureInfo.InvariantCulture), _ => (rng.Next(0, 400) / 8f).ToString(CultureInfo.InvariantCulture) };
                    var p = Enumerable.Range(0, 7).Select(_ => Texts[rng.Next(Texts.Length)]).ToArray();
                    // The ids stand on the first row of a story only; blank ids attach the later
                    // rows to it. Ten ids per round keep them apart: story 2 of round 5 is 52.
                    rows.Add(Row(a == 0 ? (round * 10 + story).ToString(CultureInfo.InvariantCulture) : "", a == 0 ? story.ToString(CultureInfo.InvariantCulture) : "",
                        type, Actors[rng.Next(Actors.Length)], action.ToString().ToLowerInvariant(), rng.Next(0, 6).ToString(CultureInfo.InvariantCulture), delay, p));
                }
            }
            // the reader skips rows whose parameters do not fit their action; what it kept must come back
            _f.Load(rows.ToArray());
            // AssertRoundTrip insists on at least one story, so tables the reader rejected
            // entirely are passed over and not counted.
            if (Stories.Length == 0) continue;
            AssertRoundTrip();
            tried++;
        }
        // Keeps the test from passing on a run in which the reader threw nearly everything away: a
        // third of the 60 tables must have been compared.
        Assert.True(tried >= 20, FormattableString.Invariant($"only {tried} tables loaded a story"));
    }

    [Fact]
    public void Two_objects_of_two_actions_write_four_rows_with_the_ids_on_the_first_and_read_back_as_four_objects()
    {
        // The second and fourth rows leave type and actor blank and take them from the row above,
        // so the table holds two objects with two actions each.
        _f.Load(Row("100", "7", "npc", "3", "talk", "1", "1.5", "0"), Row("", "", "", "", "hide", "2"),
            Row("", "", "camera", "", "setpos", "0", "", "1.00|2.50|-3.00"), Row("", "", "", "", "cameraanimator", "3", "2"));
        var rows = Component(Stories[0]).ToStringList();
        // The written rows repeat the type and actor on each line, which is why reading them back
        // gives four objects. A blank delay comes out as 0, and action names take the enum's
        // spelling.
        Assert.Equal(new[]
        {
            "0,100,,7,,,npc,,,3,Talk,1,1.5,0,,,,,,",
            "1,,,,,,npc,,,3,Hide,2,0,,,,,,,",
            "2,,,,,,camera,,,,SetPos,,0,1.00|2.50|-3.00,,,,,,",
            "3,,,,,,camera,,,,CameraAnimator,3,2,,,,,,,",
        }, rows);
        _f.Load(rows.ToArray());
        Assert.Equal("100/7: npc@1 Talk:3 | npc@2 Hide:3 | camera@0 SetPos: | camera@3 CameraAnimator:", _f.Shape());
        // Index 2 is the third object of the reloaded story. In the first load the same action
        // belonged to the second object.
        Assert.Equal(new Vector3(1, 2.5f, -3), BIOS.cVector3(Stories[0].plotObjectList[2].plotActionList[0].m_plotData.paramList[0], '|'));
    }

    [Fact]
    public void A_story_without_actions_writes_one_row_that_keeps_it_in_the_table()
    {
        // Only the two ids are given; the row written for them has the ids, a delay of 0 and
        // blanks elsewhere.
        _f.Load(Row("10", "4"));
        Assert.Equal(new[] { "0,10,,4,,,,,,,,,0,,,,,,," }, Component(Stories[0]).ToStringList());
    }

    /// <summary>
    /// Cell 9 is the object name, and the seven parameters fill cells 13 to 19, so the last two
    /// cases hit the first and the last parameter. Either character would shift or split the row
    /// when it is read again.
    /// </summary>
    [Theory]
    [InlineData(9, "a,b")]
    [InlineData(13, "x\r\ny")]
    [InlineData(19, "1,2")]
    public void A_cell_that_holds_a_comma_or_line_break_is_refused_naming_the_row_and_cell(int cell, string text)
    {
        _f.Load(Row("10", "4", "npc", "3", "talk"), Row("", "", "", "", "hide"));
        var story = Stories[0];
        // The change is made to the second action, which is row 1 because rows count from 0. The
        // text goes straight into the loaded data and is not put through the reader.
        var data = story.plotObjectList[0].plotActionList[1].m_plotData;
        if (cell == 9) data.objectName = text;
        else data.paramList[cell - PlotData.FixedCells] = text;
        var e = Assert.Throws<PlotRowException>(() => Component(story).ToStringList());
        Assert.StartsWith(FormattableString.Invariant($"row 1, cell {cell} "), e.Message);
    }

    [Fact]
    public void Text_forms_vector_float_and_the_padded_parameter_list()
    {
        // a comma-decimal culture changes nothing that is written
        var culture = CultureInfo.CurrentCulture;
        // German writes 1.5 as "1,5", and that comma would be taken for a cell border.
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("de-DE");
        try
        {
            Assert.Equal("1.00|2.50|-3.00", PlotActionComponent.Vector3ToString(new Vector3(1, 2.5f, -3)));
            _f.Load(Row("100", "7", "npc", "3", "talk", "12", "1.5"));
            Assert.Equal("0,100,,7,,,npc,,,3,Talk,12,1.5,,,,,,,", Component(Stories[0]).ToStringList().Single());
        }
        finally
        {
            // The culture is restored even when an assertion fails, so code that runs later is not
            // affected.
            CultureInfo.CurrentCulture = culture;
        }
        Assert.Equal(new Vector3(1, 2.5f, -3), BIOS.cVector3("1.00|2.50|-3.00", '|'));
        var six = new List<string> { "a", "b", "c", "d", "e", "f" };
        PlotActionComponent.AutoFillUpParamList(six);
        // Short lists are padded to seven entries; longer ones, like the eight below, are left as
        // they are and not cut.
        Assert.Equal(7, six.Count);
        var eight = Enumerable.Repeat("x", 8).ToList();
        PlotActionComponent.AutoFillUpParamList(eight);
        Assert.Equal(8, eight.Count);
    }

    // ---- per-frame sync ----

    [Fact]
    public void A_new_id_registers_the_story_in_the_next_frame_and_the_old_id_keeps_it()
    {
        _f.Load(Row("100", "1", "npc", "3", "talk"));
        var story = Stories[0];
        var c = Component(story);
        // The first frame names the object after the id taken over in Init. The edit below is
        // noticed in the next frame by the same sync.
        Frame();
        Assert.Equal("PlotStory --- 100", c.GameObject.Name);
        c.mPlotScriptId = 101;
        Frame();
        Assert.Equal("PlotStory --- 101", c.GameObject.Name);
        Assert.Same(story, _f.Plot.m_plotStoryMap[100]);
        Assert.Same(story, _f.Plot.m_plotStoryMap[101]);
        // Only the map gains an entry. The story's own storyScriptId stays 100, so the two can
        // differ after an edit.
        Assert.Equal(100, story.storyScriptId);
        Assert.Empty(_f.Errors);

        // an id another story holds is refused
        _f.Load(Row("100", "1", "npc", "3", "talk"), Row("200", "2", "npc", "3", "talk"));
        var first = Component(_f.Plot.m_plotStoryMap[100]);
        // Id 200 belongs to the other story, so this edit is answered with one error in the engine
        // console.
        first.mPlotScriptId = 200;
        Frame();
        Assert.Equal(new[] { "----------- Exist Same PlotStoryId -----------" }, EngineErrors());
    }

    [Fact]
    public void Playing_a_story_without_an_id_logs_and_plays_nothing_and_one_with_an_id_plays_alone()
    {
        _f.Load(Row("100", "1", "npc", "3", "popup"), Row("101", "2", "npc", "3", "popup"));
        var c = Component(_f.Plot.m_plotStoryMap[100]);
        // Zero counts as no id. PlayPlotStory reads the field directly, so no frame is needed
        // between the assignment and the call.
        c.mPlotScriptId = 0;
        c.PlayPlotStory();
        Assert.Equal(new[] { "Please Change PlotStoryId" }, EngineErrors());
        Assert.Empty(_f.Messages);
        c.mPlotScriptId = 100;
        c.PlayPlotStory();
        Assert.Equal(new[] { "PlotStoryBegin 0" }, _f.Sent());
        // The begin id is the story's own and the end id is 0, so play does not run on into story
        // 101.
        Assert.Equal((100, 100, 0), (_f.Plot.GetCurPlayStoryScriptId(), _f.Plot.m_BeginScriptId, _f.Plot.m_EndScriptId));
    }

    [Fact]
    public void Authoring_a_new_story_object_and_action_in_the_scene()
    {
        _f.Load(Row("100", "1", "npc", "3", "talk"));
        var story = Stories[0];
        var sc = Component(story);
        // The new object goes to the end of the story's list, where the component and the list
        // share the same instance.
        var oc = sc.CreatePlotObject()!;
        Assert.Equal("PlotObject --- none", oc.GameObject.Name);
        Assert.Same(oc.GetPlotObject(), story.plotObjectList[^1]);

        // the type the author picks names the object and becomes the story object's
        oc.mType = PlotType.ui;
        Frame();
        Assert.Equal("PlotObject --- ui", oc.GameObject.Name);
        Assert.Equal(PlotType.ui, oc.GetPlotObject()!.mPlotType);

        var ac = oc.CreatePlotAction()!;
        Assert.Equal("PlotAction --- none", ac.GameObject.Name);
        // Creating the component does not create an action: GetPlotAction stays null and active
        // false until UpdatePlotData is called.
        Assert.Null(ac.GetPlotAction());
        ac.mPlotActionType = PlotActionType.CutScene;
        ac.beginColor = new Color(1, 0, 0, 1);
        ac.backEndColor = new Color(0, 0, 1, 1);
        ac.changeTime = 1.5f;
        ac.actionIndex = 2;
        ac.actionDelayTime = 0.5f;
        // A frame renames the object after the chosen type but builds nothing, as the check of
        // active below shows.
        Frame();
        Assert.Equal("PlotAction --- CutScene", ac.GameObject.Name);
        Assert.False(ac.active);
        ac.UpdatePlotData();
        Assert.True(ac.active);
        var built = ac.GetPlotAction()!;
        // The object's type, ui, decides the class of the action, and the action joins that
        // object's list.
        Assert.IsType<PlotAction_UI>(built);
        Assert.Same(built, oc.GetPlotObject()!.plotActionList.Single());
        Assert.Equal(new[] { "#FF0000FF", "#FFFFFFFF", "1.5", "0", "True", "#FF0000FF", "" }, built.m_plotData.paramList);
        // The script and story ids come from the story, while the index and delay are the author's
        // fields.
        Assert.Equal((100, 1, 2, 0.5f), (built.m_plotData.scriptId, built.m_plotData.storyId, built.m_plotData.objectIndex, built.m_plotData.actionDelayTime));

        // the step the author changes sends the object to the end of the story
        oc.MoveUp();
        Assert.Same(oc.GetPlotObject(), story.plotObjectList[0]);
        ac.actionIndex = 3;
        Frame();
        Assert.Same(oc.GetPlotObject(), story.plotObjectList[^1]);

        // a type change drops the built action until it is built again
        ac.mPlotActionType = PlotActionType.Popup;
        // The sync notices that the type no longer matches the built action, removes the action
        // from the story and clears active.
        Frame();
        Assert.Empty(oc.GetPlotObject()!.plotActionList);
        Assert.False(ac.active);
        ac.UpdatePlotData();
        Assert.True(ac.active);
        // A Popup on a ui object builds no action, yet active is true. A caller must therefore
        // still check GetPlotAction for null.
        Assert.Null(ac.GetPlotAction());

        // removing the object from the scene takes it out of the story
        EngineObject.DestroyImmediate(oc.GameObject);
        Assert.Single(story.plotObjectList);
    }

    private sealed class Npc : MonoBehaviour, IPlotNpc
    {
        /// <summary>
        /// Stands for an NPC placed in the scene. Its role id matches the object name "2001" in the
        /// test's row.
        /// </summary>
        public string BaseRoleID => "2001";
        public string DefaultFace => "guide";
    }

    [Fact]
    public void An_npc_show_takes_the_npc_in_the_scene_and_its_overrides_round_trip_through_init()
    {
        _f.Load(Row("100", "1", "npc", "2001", "show", "", "", "2|0|3", "guide", "jingyabiaoqing", "idle", "hit"));
        var story = Stories[0];
        var obj = story.plotObjectList[0];
        var ac = new GameObject("action").AddComponent<PlotActionComponent>();
        ac.Init(story, obj, obj.plotActionList[0]);
        // Init reads parameters 1 to 4 as default face, current face, default animation and
        // current animation. The two current values are parsed to enum members.
        Assert.Equal(("guide", PlotNpcFaceType.jingyabiaoqing, "idle", PlotNpcAnimationType.hit),
            (ac.npcDefaultFace, ac.npcCurrentFace, ac.npcDefaultAction, ac.npcCurrentAction));

        var npc = new GameObject("npc");
        npc.AddComponent<Npc>();
        npc.Transform.LocalPosition = new Vector3(4, 0, -1.25f);
        ac.npcGameObject = npc;
        // An edit the sync takes back: with an NPC assigned, the next frame sets the default
        // animation to "idle" again.
        ac.npcDefaultAction = "hit";
        Frame();
        Assert.Equal("idle", ac.npcDefaultAction);
        ac.UpdatePlotData();
        var d = ac.GetPlotAction()!.m_plotData;
        Assert.Equal("2001", d.objectName);
        // The position comes from the scene object and replaces the row's "2|0|3". The four
        // overrides keep their places, and blanks fill the list up to seven.
        Assert.Equal(new[] { "4.00|0.00|-1.25", "guide", "jingyabiaoqing", "idle", "hit", "", "" }, d.paramList);

        // an override that is no skin's name is the caller's error
        _f.Load(Row("100", "1", "npc", "2001", "show", "", "", "0|0|0", "guide", "smile"));
        var bad = new GameObject("bad").AddComponent<PlotActionComponent>();
        var o = Stories[0].plotObjectList[0];
        // "smile" is in the place of the current face, which has to name a PlotNpcFaceType, so
        // Init throws.
        Assert.Throws<FormatException>(() => bad.Init(Stories[0], o, o.plotActionList[0]));
    }

    [Fact]
    public void A_camera_move_takes_its_poses_from_the_camera_object_and_its_orbit()
    {
        _f.Load(Row("100", "1", "camera", "", "cameramove"));
        var story = Stories[0];
        var obj = story.plotObjectList[0];
        var ac = new GameObject("action").AddComponent<PlotActionComponent>();
        ac.Init(story, obj, obj.plotActionList[0]);
        var cam = new GameObject("Main Camera");
        var orbit = cam.AddComponent<CameraOrbit>();
        // With the orbit switched off the camera keeps the pose set by hand; its pivotOffset is
        // still read.
        orbit.Enabled = false;
        ac.cameraGameObject = cam;
        cam.Transform.LocalPosition = new Vector3(0, 6, -12);
        orbit.pivotOffset = new Vector3(0, 2, 0);
        // The pose is copied when this is called, so the same camera can be moved afterwards and
        // read again for the end pose.
        ac.SetCameraMoveBeginPosition();
        cam.Transform.LocalPosition = new Vector3(1, 2, 3);
        cam.Transform.LocalEulerAngles = new Vector3(30, 0, 0);
        ac.SetCameraMoveEndPosition();
        ac.cameraAnimatorTime = 2;
        Frame();
        Assert.Equal("Main Camera", obj.plotActionList[0].m_plotData.plotTypeANT);
        ac.UpdatePlotData();
        var p = ac.GetPlotAction()!.m_plotData.paramList;
        // Three vectors for the start, three for the end, each in the order position, angles,
        // pivot offset, and then the seconds. The pivot was not changed between the calls and
        // appears twice.
        Assert.Equal(new[] { "0.00|6.00|-12.00", "0.00|0.00|0.00", "0.00|2.00|0.00", "1.00|2.00|3.00", "30.00|0.00|0.00", "0.00|2.00|0.00", "2" }, p);
        Assert.IsType<PlotAction_Camera>(ac.GetPlotAction());
    }

    // ---- the editor's NPC look-up ----

    [Theory]
    [InlineData("", "", null)]
    [InlineData("n2", "", "n2/r2")]
    [InlineData("", "r1", "n1/r1")]
    [InlineData("", "n2", null)]
    [InlineData("nx", "r3", "n3/r3")]
    [InlineData("n1", "r3", "n1/r1")]
    [InlineData("nx", "rx", null)]
    public void The_editor_npc_look_up_takes_the_first_row_of_either_id(string npcId, string baseRoleId, string? found)
    {
        // The title row gives the columns the names by which a found row is read. These tables are
        // static, and assigning by key lets each case fill them again without a duplicate-key
        // error.
        PlotEditorData.baseNpcTitle = ["key", "npcId", "roleId"];
        PlotEditorData.baseNpc["a"] = ["a", "n1", "r1"];
        PlotEditorData.baseNpc["b"] = ["b", "n2", "r2"];
        PlotEditorData.baseNpc["c"] = ["c", "n3", "r3"];
        PlotEditorData.baseNpc["d"] = ["d", "n3", "r3"];
        using var t = PlotEditorData.GetBaseNpc(npcId, baseRoleId);
        // The first row matching either id wins: "n1" with "r3" stops at row a, before r3 is
        // reached. An id is compared only with its own column, so "n2" given as a role finds
        // nothing, and blanks match no row.
        Assert.Equal(found, t is null ? null : t["npcId"] + "/" + t["roleId"]);
        if (t is not null) Assert.NotNull(t["key"]);
    }
}
