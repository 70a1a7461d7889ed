/*
 * Feeds comma-separated rows into a Story component and checks the story objects and log text that
 * come out. xUnit builds a new instance of the class for each case, so a case starts with its own
 * environment and a fresh component. Read stores the raw rows in three fields and runs three init
 * methods: the packs build myStoryRuns, then classic and animated rows join those runs by story
 * id. The lookups for type, action and object are called directly, without rows.
 */
using Engine;
using Game.Tests.Core;
using VornGameFrame;
using VornGameFrame.BattleTables;
using BattleStory = VornGameFrame.BattleTables.Story;

namespace Game.Tests.Battle;

/// <summary>The battle's story tables: packs, classic and animated lines, names to values, objects, and bad rows.</summary>
[Collection("game")]
public sealed class BattleStoryTableTests : IDisposable
{
    /// <summary>
    /// Cells count from 0, as in the error texts: 1 is the story id, 2 the next story, 3 the
    /// display kind, 4 and 5 the quest, 6 the beacon, 7 the objects, 8 the reward flag, 9 and 10
    /// gold and exp, 11 and 12 items and their counts.
    /// </summary>
    private const string Classic = "s,501,502,classic,2,npc7,1.5|0|-2,Gate|Key,TRUE,300,40,11|12,1|2";
    private const string Animated = "s,502,0,animation,0,,0|0|0,,FALSE,0,0,,";
    private const string Popup = "s,503,0,popup,5,,0|0|0,,FALSE,0,0,,";

    /// <summary>
    /// Must stay above _story: field initializers run in textual order, so the environment exists
    /// before the GameObject is created.
    /// </summary>
    private readonly TestEnv _env = new();
    private readonly BattleStory _story = new GameObject("Story").AddComponent<BattleStory>();

    public void Dispose() => _env.Dispose();

    private string[] Errors => _env.Tagged(" [ERROR]:");
    private string[] Debugs => _env.Tagged(" [DEBUG]:");

    /// <summary>
    /// A table left null is read as an empty one. The packs have to go first, or the other two
    /// tables would find no story to add their lines to.
    /// </summary>
    private void Read(string[] packs, string[]? classic = null, string[]? animation = null)
    {
        _story.fData = packs;
        _story.fDataClassic = classic ?? Array.Empty<string>();
        _story.fDataAnimation = animation ?? Array.Empty<string>();
        _story.STORYPACK_CSV_DATA_INIT();
        _story.STORY_CLASSIC_CSV_DATA_INIT();
        _story.STORY_ANIMATION_CSV_DATA_INIT();
    }

    [Fact]
    public void Pack_lines_read_by_column_with_one_empty_story_of_their_kind()
    {
        Assert.Equal(-1, _story.storyStatus);
        Read(new[] { Classic, Animated, Popup, "s,504,0,comic,0,,0|0|0,,FALSE,0,0,," });

        var run = _story.myStoryRuns[0];
        var p = run.story!;
        Assert.Equal((501L, 501L, 502L, 0, 2, "npc7", true, 300L, 40L), (run.storypackID, p.storyID, p.nextStoryID, p.displayType, p.questType, p.questVal, p.showReward, p.getGold, p.getExp));
        Assert.Equal(new[] { 1.5f, 0f, -2f }, p.beaconPos);
        Assert.Equal(new[] { "Gate", "Key" }, p.missionObject);
        Assert.Equal(new[] { 11L, 12L }, p.getItems);
        Assert.Equal(new[] { 1, 2 }, p.getItemCounts);
        Assert.Empty(p.classicStory!.lines);
        Assert.Null(p.animationStory);

        Assert.Equal(1, _story.myStoryRuns[1].story!.displayType);
        Assert.Empty(_story.myStoryRuns[1].story!.animationStory!.lines);
        var popup = _story.myStoryRuns[2].story!;
        Assert.Equal(2, popup.displayType);
        Assert.Empty(popup.popupStory!.lines);
        Assert.Null(popup.classicStory);

        // An unknown kind keeps its row but leaves displayType at 0, the same number as classic,
        // so 0 alone does not promise a classicStory.
        var comic = _story.myStoryRuns[3].story!;
        Assert.Equal(0, comic.displayType);
        Assert.Null(comic.classicStory);
        Assert.Contains("<color=#ff0000>The DisplayType is incorrect at 3: 504</color>", Debugs);
        Assert.Contains("<color=#60ffff>STORY_PACK_CSV initialed</color>", Debugs);
        // Tuple parts are evaluated left to right, so the lookup runs before the index is read.
        // Finding 503 in row 2 also stores 2 in myStoryRunsIndex; the miss on the next line
        // returns -1 and leaves that 2 in place.
        Assert.Equal((2, 2), (_story.GET_INDEX_BY_STORYID(503), _story.myStoryRunsIndex));
        Assert.Equal((-1, 2), (_story.GET_INDEX_BY_STORYID(999), _story.myStoryRunsIndex));
        Assert.Empty(Errors);
    }

    [Fact]
    public void Classic_and_animated_lines_join_their_story()
    {
        // The list cells of the first classic row hold one entry per role, and the x in "TRUE|x"
        // reads as false without an error.
        Read(new[] { Classic, Animated },
            new[] { "501,1,8|9,0|2,1|-1,TRUE|x,Hello there,TRUE,battle1", "501,2,8,1,0,T,Bye,,", },
            new[] { "502,1,NPC,a,b,TRUE,1,0.5,2.25,Kick,hi|there,p", "502,2,Camera,,,FALSE,0,,,Zoom,,", "502,3,Subtitle,,,,0,,,Show,,", "502,4,Light,,,,0,,,Show,," });

        var lines = _story.myStoryRuns[0].story!.classicStory!.lines;
        Assert.Equal(2, lines.Count);
        Assert.Equal(new[] { 8L, 9L }, lines[0].baseRoleID);
        Assert.Equal(new[] { 0, 2 }, lines[0].pos);
        Assert.Equal(new[] { 1, -1 }, lines[0].face);
        Assert.Equal(new[] { true, false }, lines[0].lookout);
        Assert.Equal(("Hello there", true, "battle1"), (lines[0].line, lines[0].clear, lines[0].bgm));
        Assert.Equal((false, ""), (lines[1].clear, lines[1].bgm));

        var anim = _story.myStoryRuns[1].story!.animationStory!.lines;
        Assert.Equal(4, anim.Count);
        Assert.Equal((0, true, 1, 0.5f, 2.25f, (int)BattleStory.ANIME_NPC_ACTS.Kick, "p"),
            (anim[0].selfType, anim[0].showBeforeStart, anim[0].spinDirection, anim[0].startTime, anim[0].duration, anim[0].action, anim[0].parameter));
        Assert.Equal(new[] { "hi", "there" }, anim[0].contents);
        // Lines with unknown names stay in the story, with -1 for the number. Zoom is no action of
        // type 2, Show gives -1 for type 3, and Light is no type, so both its numbers are -1. The
        // blank time cells raise no error.
        Assert.Equal((2, -1), (anim[1].selfType, anim[1].action));
        Assert.Equal((3, -1), (anim[2].selfType, anim[2].action));
        Assert.Equal((-1, -1), (anim[3].selfType, anim[3].action));
        Assert.Contains("<color=#ff7200>Anime csv data loaded, total =4</color>", Debugs);
        Assert.Empty(Errors);
    }

    [Theory]
    [InlineData("NPC", 0, false)]
    [InlineData("BGM", 9, false)]
    [InlineData("TransformImage", 5, false)]
    [InlineData("Light", -1, true)]
    [InlineData("npc", -1, true)]
    [InlineData("", -1, true)]
    public void set_selfType_names_the_ten_types(string name, int type, bool warned)
    {
        Assert.Equal(type, _story.set_selfType(name));
        Assert.Equal(warned, Debugs.Contains("<color=#ff0000>Warnning!!!! selfType incorrect !</color>"));
    }

    [Theory]
    [InlineData(0, "JumpTo", 5, false)]
    [InlineData(0, "Blur", -1, true)]
    [InlineData(4, "Hide", 3, false)]
    [InlineData(5, "Orbit", -1, true)]
    [InlineData(8, "Bind", 7, false)]
    [InlineData(9, "Show", -1, true)]
    [InlineData(1, "DepthOfField", 2, false)]
    [InlineData(6, "OnFocus", 1, false)]
    [InlineData(7, "Kick", -1, false)]
    [InlineData(3, "Show", -1, true)]
    [InlineData(-1, "Show", -1, true)]
    [InlineData(10, "Blur", -1, true)]
    public void set_action_looks_in_the_list_of_the_type(int type, string name, int action, bool warned)
    {
        // The name is looked up among the actions of selfType, so an object with that one field
        // set is enough. A miss gives -1 and a warning, except for type 7, where Kick gives -1
        // silently.
        Assert.Equal(action, _story.set_action(new STORY_ANIMATION_SINGLE { selfType = type }, name));
        Assert.Equal(warned, Debugs.Contains("<color=#ff0000>Warnning!!!! the action is null!!!</color>"));
    }

    [Fact]
    public void set_object_gives_the_main_player_the_given_object_or_none()
    {
        GlobalMember.Init();
        var player = new GameObject("Hero");
        GlobalMember.mBIOS!.myMainPlayer = player;
        _story.Init();
        var given = new GameObject("Given");

        // For type 0 the id "-1" stands for the main player and the given object is ignored; types
        // 1 and 2 return the given one.
        Assert.Same(player, _story.set_object(given, 0, "-1"));
        Assert.Same(given, _story.set_object(given, 1, "-1"));
        Assert.Same(given, _story.set_object(given, 2, "-1"));
        Assert.Same(given, _story.set_object(given, 5, "17"));
        // Nothing here matches "17": types 0 and 7 then give null, while types 5 and 11 return the
        // given object.
        Assert.Null(_story.set_object(given, 0, "17"));
        Assert.Null(_story.set_object(given, 7, "17"));
        Assert.Same(given, _story.set_object(given, 11, "17"));
        Assert.Contains("<color=#ff0000>Warning!!!!!  the GameObject is not found at 17</color>", Debugs);
        Assert.Contains("<color=#60ffff>Hero</color>", Debugs);

        // the story keeps the object it took after the holder lets it go
        var bios = _story.myBIOS;
        GlobalMember.Init();
        Assert.Same(bios, _story.myBIOS);
    }

    /// <summary>
    /// Each case puts one faulty row beside a good one, so that skipping a row can be told from
    /// giving up on its table. The last text is the start of the expected error.
    /// </summary>
    public static TheoryData<string, string[], string[], string[], string> BadRows => new()
    {
        { "a pack with a bad id", new[] { Classic.Replace("501", "5x1"), Animated }, new string[0], new string[0], "Story.fData row 0: cell 1 (\"5x1\"): not a number" },
        { "a pack beacon of two numbers", new[] { Classic.Replace("1.5|0|-2", "1.5|0"), Animated }, new string[0], new string[0], "Story.fData row 0: cell 6 (\"1.5|0\"): 3 parts" },
        { "a short pack", new[] { Classic, "s,502,0,animation" }, new string[0], new string[0], "Story.fData row 1: cell 4 (\"\"): missing" },
        { "a classic line of no story", new[] { Classic, Animated }, new[] { "777,1,8,0,1,T,Hi,T,", "501,1,8,0,1,T,Hi,T," }, new string[0], "Story.fDataClassic row 0: cell 0 (\"777\"): no story pack" },
        { "a classic line of an animated story", new[] { Classic, Animated }, new[] { "502,1,8,0,1,T,Hi,T,", "501,1,8,0,1,T,Hi,T," }, new string[0], "Story.fDataClassic row 0: cell 0 (\"502\"): the story is not shown the classic way" },
        { "a classic line with a bad role", new[] { Classic, Animated }, new[] { "501,1,8|a,0,1,T,Hi,T,", "501,1,8,0,1,T,Hi,T," }, new string[0], "Story.fDataClassic row 0: cell 2 (\"a\"): not a number" },
        { "an animated line with a bad time", new[] { Classic, Animated }, new string[0], new[] { "502,1,NPC,,,T,0,soon,1,Kick,,", "502,2,NPC,,,T,0,1,1,Kick,," }, "Story.fDataAnimation row 0: cell 7 (\"soon\"): not a number" },
        { "an animated line of a classic story", new[] { Classic, Animated }, new string[0], new[] { "501,1,NPC,,,T,0,1,1,Kick,,", "502,2,NPC,,,T,0,1,1,Kick,," }, "Story.fDataAnimation row 0: cell 0 (\"501\"): the story is not shown as an animation" },
    };

    [Theory]
    [MemberData(nameof(BadRows))]
    public void A_bad_row_is_one_error_naming_table_row_and_cell_and_is_skipped(string why, string[] packs, string[] classic, string[] animation, string error)
    {
        Read(packs, classic, animation);

        var errors = Errors;
        Assert.True(errors.Length == 1, why + ": " + string.Join(" / ", errors));
        Assert.StartsWith(error, errors[0]);
        // The trailing space matters: "Story.fData " matches pack errors but not
        // "Story.fDataClassic". A bad pack leaves 2 - 1 = 1 run; a bad line in another table
        // leaves both.
        Assert.Equal(packs.Length - (error.StartsWith("Story.fData ", StringComparison.Ordinal) ? 1 : 0), _story.myStoryRuns.Length);
        var stories = _story.myStoryRuns.Select(r => r.story!).ToArray();
        // A table of two rows must give one line in total, and an empty table none.
        Assert.Equal(classic.Length - (classic.Length > 0 ? 1 : 0), stories.Sum(s => s.classicStory?.lines.Count ?? 0));
        Assert.Equal(animation.Length - (animation.Length > 0 ? 1 : 0), stories.Sum(s => s.animationStory?.lines.Count ?? 0));
    }
}
