/*
 * Feeds comma-separated story rows to the plot manager through the shared fixture and compares the
 * stories that come out with a compact text picture of them. A single row is also parsed directly
 * through PlotData to pin which cell fills which field. Good tables must load without errors,
 * while a bad one must name the row and cell at fault and still load the rest. The last tests read
 * a real file in editor mode and check that a failed load leaves the earlier stories in place. The
 * class sits in the "game" collection, which xUnit does not run in parallel with itself.
 */
using VornGameFrame;
using static Game.Tests.Story.StoryFixture;

namespace Game.Tests.Story;

/// <summary>The story script table: cells, keywords, grouping into stories, objects and actions, and bad rows.</summary>
[Collection("game")]
public sealed class PlotTableTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test and each theory entry, so stories and
    /// logged errors from one case do not reach the next through this field.
    /// </summary>
    private readonly StoryFixture _f = new();

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Entries hold a reason, the rows and the expected shape, written as script id/story id, then
    /// type@step and action:actor. Commas part actions, "|" parts objects and ";" parts stories. A
    /// filled, nonzero cell 1 starts a story, a type in cell 6 starts an object, and a row with
    /// neither continues the last object. So in the first continuation case, the second row's story
    /// id 99 and actor 8 are dropped and it prints as Move:7.
    /// </summary>
    public static TheoryData<string, string[], string> Groupings => new()
    {
        { "headers only", Array.Empty<string>(), "" },
        {
            "a continuation row takes the object's type, actor and story id, whatever its own cells hold",
            new[] { Row("10", "5", "npc", "7", "talk"), Row("", "99", "", "8", "Move") },
            "10/5: npc@0 Talk:7,Move:7"
        },
        {
            "a new object in the current story takes the ids of the action before it and keeps its own actor",
            new[] { Row("10", "5", "npc", "7", "talk", "1"), Row("0", "99", "NPC", "8", "popup", "2") },
            "10/5: npc@1 Talk:7 | npc@2 Popup:8"
        },
        {
            "keywords: upper or mixed case, any name with camera, location reads as none and continues",
            new[] { Row("10", "1", "Npc", "7", "TALK"), Row("", "", "MainCamera", "", "setpos"), Row("", "", "camera2", "role", "cameramove"),
                Row("", "", "location", "9", "cameraanimator") },
            "10/1: npc@0 Talk:7 | camera@0 SetPos: | camera@0 CameraMove:role,CameraAnimator:role"
        },
        {
            "a battle object's action is a battle whatever cell 10 says, and goes last",
            new[] { Row("10", "1", "battle", "", "talk", "3", "", "stage1"), Row("", "", "ui", "", "pass") },
            "10/1: battle@9999 Battle: | ui@0 Pass:"
        },
        {
            "a sound object gets no actions and its continuation rows are dropped",
            new[] { Row("10", "1", "sound", "", ""), Row("", "", "", "", "talk"), Row("", "", "", "", "talk"), Row("", "", "npc", "3", "hide") },
            "10/1: sound@-1  | npc@0 Hide:3"
        },
        {
            "a story row without a type makes a story without objects and drops its continuation rows",
            new[] { Row("10", "1"), Row("", "", "", "3", "talk"), Row("11", "2", "ui", "", "ui") },
            "10/1:  ; 11/2: ui@0 UI:"
        },
        {
            "empty rows and rows of commas alone are skipped",
            new[] { Row("10", "1", "npc", "3", "talk"), "", ",,,,,,,,,,,,,,,,,,,", Row("", "", "", "", "hide"), "", "" },
            "10/1: npc@0 Talk:3,Hide:3"
        },
    };

    [Theory]
    [MemberData(nameof(Groupings))]
    public void Rows_group_into_stories_objects_and_actions(string why, string[] rows, string shape)
    {
        _f.Load(rows);
        // Assert.True is used because it accepts a message, so a failure shows the reason for the
        // entry and the actual shape.
        Assert.True(shape == _f.Shape(), why + "\n  got: " + _f.Shape());
        // Rows dropped by the grouping rules, such as those continuing a sound object, must not be
        // reported as errors.
        Assert.Empty(_f.Errors);
    }

    [Fact]
    public void Cells_read_by_their_column()
    {
        // Cells count from 0: "3" is cell 0, Move is cell 10, the step is 11, the delay is 12 and
        // the seven parameters are 13 to 19. The lone lower-case "t" in cell 4 reads as false.
        var d = new PlotData("3,12,TRUE,7,t,4,npc,cam,note,role,Move,2,2.75,1|2|3,10,,,,,last,extra");
        Assert.Equal((3, 12, true, 7, false, 4), (d.index, d.scriptId, d.enable, d.storyId, d.isInitial, d.lineIndex));
        Assert.Equal((PlotType.npc, "cam", "note", "role", PlotActionType.Move, 2, 2.75f),
            (d.plotType, d.plotTypeANT, d.ANT, d.objectName, d.plotActionType, d.objectIndex, d.actionDelayTime));
        Assert.Equal(new[] { "1|2|3", "10", "", "", "", "", "last" }, d.paramList); // cell 20 is ignored

        // The row ends at cell 12, the last one that must be present; the absent parameter cells
        // are filled up to seven empty strings.
        var shortest = new PlotData("0,1,,,,,,,,,,,");
        Assert.Equal(new[] { "", "", "", "", "", "", "" }, shortest.paramList);
        Assert.Equal((0, 0f, false, false), (shortest.objectIndex, shortest.actionDelayTime, shortest.enable, shortest.isInitial));

        // Case matters only for the single letter: "T" is true and "t" is false, while "true" is
        // accepted in each casing tried here.
        foreach (var (text, value) in new[] { ("'t", true), ("T", true), ("true", true), ("True", true), ("t", false), ("yes", false), ("1", false), ("", false) })
            Assert.True(new PlotData("0,1," + text + ",,,,,,,,,,").enable == value, text);
    }

    [Fact]
    public void Line_ends_of_any_kind_give_the_same_stories()
    {
        var rows = new[] { Row("10", "1", "npc", "3", "talk"), Row("", "", "", "", "hide"), Row("11", "2", "ui", "", "ui") };
        _f.Load(rows);
        var crlf = _f.Shape();
        Assert.Equal("10/1: npc@0 Talk:3,Hide:3 ; 11/2: ui@0 UI:", crlf);
        foreach (var end in new[] { "\n", "\r" })
        {
            // Table joins its lines with CRLF, so replacing that pair yields the same rows with
            // bare LF or bare CR.
            _f.Plot.Load(PlotTableReader.SplitRows(Table(rows).Replace("\r\n", end, StringComparison.Ordinal)), false);
            Assert.Equal(crlf, _f.Shape());
        }
    }

    [Fact]
    public void A_duplicate_story_id_keeps_the_first_story_and_the_later_rows_go_to_the_second()
    {
        // Stories are keyed by script id, so the second 10 clashes although its story id differs.
        // The hide row continues the second story, which is why the first keeps only Talk:3.
        _f.Load(Row("10", "1", "npc", "3", "talk"), Row("10", "2", "npc", "4", "popup"), Row("", "", "", "", "hide"));
        Assert.Equal("10/1: npc@0 Talk:3", _f.Shape());
        // This complaint is looked up in the engine's console, and it carries no row number,
        // unlike the errors for bad rows.
        Assert.Equal(new[] { "----------- Exist Same PlotStoryId -----------" }, _f.T.Console
            .Where(c => c.Severity == Engine.LogSeverity.Error).Select(c => c.Text));

        // the editor's list still holds the second story with its rows
        _f.Plot.Load(PlotTableReader.SplitRows(Table(Row("10", "1", "npc", "3", "talk"), Row("10", "2", "npc", "4", "popup"), Row("", "", "", "", "hide"))), true);
        // With the editor flag set, the list keeps both stories, and hide takes actor 4 from the
        // row above it.
        Assert.Equal(new[] { "10/1: npc@0 Talk:3", "10/2: npc@0 Popup:4,Hide:4" }, _f.Plot.PlotStoryList.Select(Describe));
    }

    /// <summary>
    /// Entries hold a reason, the rows, the start of the error and the surviving shape. The header
    /// is row 1, so the first data row is reported as row 2, while cells count from 0. How much is
    /// lost depends on the row refused: a bad continuation loses only itself, a bad object row also
    /// loses its continuations, and a bad story row loses everything up to the next story row. With
    /// "npcc", rows 3 and 4 go, but the ui row still joins story 10.
    /// </summary>
    public static TheoryData<string, string[], string, string> BadRows => new()
    {
        { "a row of 12 cells", new[] { "0,11,,1,,,npc,,,3,talk,", Row("12", "1", "npc", "3", "talk") }, "row 2: cell 12 (\"\"): the row ends", "12/1: npc@0 Talk:3" },
        { "a step that is no number", new[] { Row("10", "1", "npc", "3", "talk"), Row("", "", "", "", "hide", "x") }, "row 3: cell 11 (\"x\")", "10/1: npc@0 Talk:3" },
        { "a delay that is no number", new[] { Row("10", "1", "npc", "3", "talk"), Row("", "", "", "", "hide", "", "2s") }, "row 3: cell 12 (\"2s\")", "10/1: npc@0 Talk:3" },
        { "a delay without end", new[] { Row("10", "1", "npc", "3", "talk"), Row("", "", "", "", "hide", "", "Infinity") }, "row 3: cell 12 (\"Infinity\")", "10/1: npc@0 Talk:3" },
        { "a plot type that is no type's name takes its rows along", new[] { Row("10", "1", "npc", "3", "talk"), Row("", "", "npcc", "4", "talk"), Row("", "", "", "", "hide"), Row("", "", "ui", "", "pass") },
            "row 3: cell 6 (\"npcc\"): not a plot type", "10/1: npc@0 Talk:3 | ui@0 Pass:" },
        { "an action that is no action's name", new[] { Row("10", "1", "npc", "3", "talk"), Row("", "", "", "", "walk") }, "row 3: cell 10 (\"walk\"): not an action", "10/1: npc@0 Talk:3" },
        { "an actor that is no base role id", new[] { Row("10", "1", "npc", "bob", "talk"), Row("11", "1", "camera", "", "setpos") }, "row 2: cell 9 (\"bob\")", "11/1: camera@0 SetPos:" },
        { "a negative step", new[] { Row("10", "1", "npc", "3", "talk", "-2"), Row("11", "1", "npc", "3", "talk") }, "row 2: cell 11 (\"-2\"): a step number below 0", "11/1: npc@0 Talk:3" },
        { "a vector part that is no number (two parts are the zero vector)", new[] { Row("10", "1", "npc", "3", "move", "", "", "1|2", "", "2"), Row("", "", "", "", "move", "", "", "1|a|3") },
            "row 3: cell 13 (\"1|a|3\")", "10/1: npc@0 Move:3" },
        { "a colour that is no colour", new[] { Row("10", "1", "ui", "", "pass"), Row("", "", "ui", "", "cutscene", "", "", "#000000FF", "#12", "1", "0.5") },
            "row 3: cell 14 (\"#12\")", "10/1: ui@0 Pass:" },
        { "an object row before the first story row", new[] { Row("", "", "npc", "3", "talk"), Row("", "", "", "", "hide"), Row("10", "1", "ui", "", "ui") },
            "row 2: an object row before the first story row", "10/1: ui@0 UI:" },
        { "a story id that is no number takes its story along", new[] { Row("1x", "1", "npc", "3", "talk"), Row("", "", "ui", "", "ui"), Row("11", "2", "ui", "", "pass") },
            "row 2: cell 1 (\"1x\")", "11/2: ui@0 Pass:" },
    };

    [Theory]
    [MemberData(nameof(BadRows))]
    public void A_bad_row_is_named_and_skipped_and_the_rest_is_read(string why, string[] rows, string error, string shape)
    {
        _f.Load(rows);
        // Exactly one error is allowed, so rows lost along with the refused one must not add
        // errors of their own.
        var e = Assert.Single(_f.Errors);
        Assert.StartsWith(PlotManager.TablePath + " " + error, e, StringComparison.Ordinal);
        Assert.EndsWith("; the row is skipped", e, StringComparison.Ordinal);
        Assert.True(shape == _f.Shape(), why + "\n  got: " + _f.Shape());
    }

    [Fact]
    public void Rows_that_belong_to_a_refused_row_are_skipped_with_a_warning_naming_it()
    {
        // Row 3 fails on "walk". Rows 4 and 5 would continue its object, so both warnings name row
        // 3, the root cause, and row 5 does not blame row 4. Attaching them to the earlier npc 3
        // instead would give the wrong actor those actions.
        _f.Load(Row("10", "1", "npc", "3", "talk"), Row("", "", "npc", "4", "walk"), Row("", "", "", "", "hide"), Row("", "", "", "", "talk"));
        Assert.Single(_f.Errors);
        Assert.Equal(new[] { PlotManager.TablePath + " row 4 is skipped with row 3", PlotManager.TablePath + " row 5 is skipped with row 3" }, _f.Warnings);
    }

    [Fact]
    public void The_editor_reads_the_file_as_gb2312_lines_and_lists_rows_for_review()
    {
        // made by tools/fixtures/story_gb2312.py
        var file = Path.Combine(Engine.Application.streamingAssetsPath, "resources", PlotManager.TablePath);
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        // This overload of File.Copy throws when the target exists, so the streaming assets folder
        // must not already hold the table.
        File.Copy(RepoPaths.Path("tests/Fixtures/story/subStoryScript-gb2312.csv"), file);

        _f.Plot.Init(true);
        // Story 11 has no story id and reads as 0; story 12 has no type and so stays without
        // objects. Both still enter the map.
        Assert.Equal("10/1: npc@0 Talk:3,Hide:3 ; 11/0: ui@0 UI: ; 12/2: ", _f.Shape());
        var talk = _f.Plot.m_plotStoryMap[10].plotObjectList[0].plotActionList[0].m_plotData;
        // The Chinese text matches only if the file's bytes are decoded as GB2312; another
        // encoding would garble it while the ASCII cells still looked right.
        Assert.Equal(("村口的对话", "你好，旅行者。"), (talk.ANT, talk.paramList[5]));

        // every story, marked where it lacks a story id or a type, and the row that names neither a type nor an action
        var list = _f.Plot.PlotStoryList;
        // The fourth entry, with script id 0, is the row naming neither type nor action. It exists
        // only in the editor's list, carries its row in plotEditorData and is kept out of the
        // playable map.
        Assert.Equal(new[] { (10, false), (11, true), (12, true), (0, true) }, list.Select(s => (s.storyScriptId, s.isReviewTips)));
        Assert.Equal("写给编辑的备注", list[3].plotEditorData!.ANT);
        Assert.DoesNotContain(list[3], _f.Plot.m_plotStoryMap.Values);
        // the row numbers go to the engine's warnings so a row that fails can be found
        Assert.Equal(new[] { "2", "3", "4", "5", "6" }, _f.T.Console.Where(c => c.Severity == Engine.LogSeverity.Warning).Select(c => c.Text));
    }

    [Fact]
    public void A_table_that_cannot_be_loaded_raises_and_keeps_the_stories()
    {
        // A story is loaded first so that the check after the exception can tell whether the
        // failed Init wiped or replaced the map.
        _f.Load(Row("10", "1", "npc", "3", "talk"));
        Assert.Throws<InvalidOperationException>(() => _f.Plot.Init(false));
        Assert.Equal("10/1: npc@0 Talk:3", _f.Shape());
    }
}
