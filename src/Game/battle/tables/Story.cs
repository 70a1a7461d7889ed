using System.Globalization;
using Engine;

namespace VornGameFrame.BattleTables;

/// <summary>
/// Reads the battle story tables held in its line fields into story packs with their classic and
/// animated lines. Read the packs first: classic and animation lines attach to packs read before
/// them. A line that cannot be read is logged once with its table, row and cell and skipped; the
/// other lines are read. (The story script player of the town is another thing; see PlotManager.)
/// </summary>
public class Story : MonoBehaviour
{
    public enum QUEST_TYPE { gotoSomewhere = 0, followSomeone = 1, shotSomebody = 2, activeSomething = 3, getSomething = 4, getInFight = 5 }

    public enum DISPLAY_TYPE { classic = 0, animation = 1, popup = 2 }

    public enum ANIME_TYPE
    {
        NPC = 0,
        SightPoint = 1,
        Camera = 2,
        Subtitle = 3,
        TransformText = 4,
        TransformImage = 5,
        ParticleEffect = 6,
        CameraEffect = 7,
        Sound = 8,
        BGM = 9,
        Light = 10,
    }

    public enum ANIME_NPC_ACTS { WalkTo = 0, RunTo = 1, Wave = 2, Kick = 3, Punch = 4, JumpTo = 5 }

    public enum ANIME_TRASFORM_ACTS { FadeIn = 0, FadeOut = 1, Show = 2, Hide = 3 }

    public enum ANIME_GAMEOBJECT_ACTS { Orbit = 0, SetPos = 1, DoMove = 2, DoRotate = 3, Play = 4, Stop = 5, LookAt = 6, Bind = 7 }

    public enum ANIME_CAMERAEFFECT_ACTS { Blur = 0, OnFocus = 1, DepthOfField = 2 }

    public BIOS? myBIOS;
    public STORYPACKRUN[] myStoryRuns = Array.Empty<STORYPACKRUN>();
    /// <summary>The index of the last story found by id.</summary>
    public int myStoryRunsIndex;
    /// <summary>Story pack lines.</summary>
    public string[] fData = Array.Empty<string>();
    public string[] fDataClassic = Array.Empty<string>();
    public string[] fDataAnimation = Array.Empty<string>();
    /// <summary>Pop-up lines; no reader reads them.</summary>
    public string[] fDataPopup = Array.Empty<string>();
    public int classicClick;
    public int storyStatus = -1;

    private static readonly CultureInfo Inv = CultureInfo.InvariantCulture;

    /// <summary>Takes the battle object the holder has now.</summary>
    public void Init() => myBIOS = GlobalMember.mBIOS;

    public void STORYPACK_CSV_DATA_INIT()
    {
        var runs = new List<STORYPACKRUN>();
        TableRow.ReadAll("Story.fData", fData, (i, row) => runs.Add(ReadPack(i, row)));
        myStoryRuns = runs.ToArray();
        BIOS.CON_GREEN("STORY_PACK_CSV initialed");
    }

    public void STORY_CLASSIC_CSV_DATA_INIT()
    {
        TableRow.ReadAll("Story.fDataClassic", fDataClassic, (_, row) =>
        {
            var pack = PackOf(row);
            if (pack.classicStory is null) throw new TableCellException(0, row.Text(0), "the story is not shown the classic way");
            row.Int(1);
            var line = new STORY_CLASSIC_SINGLE
            {
                baseRoleID = row.Texts(2, '|').Select(p => TableRow.Lng(2, p)).ToList(),
                pos = row.Texts(3, '|').Select(p => TableRow.Int(3, p)).ToList(),
                face = row.Texts(4, '|').Select(p => TableRow.Int(4, p)).ToList(),
                lookout = row.Texts(5, '|').Select(p => BIOS.cBool(p)).ToList(),
                line = row.Text(6),
                clear = row.Bool(7),
                bgm = row.Text(8),
            };
            pack.classicStory.lines.Add(line);
        });
    }

    public void STORY_ANIMATION_CSV_DATA_INIT()
    {
        STORY_ANIMATION? last = null;
        TableRow.ReadAll("Story.fDataAnimation", fDataAnimation, (_, row) =>
        {
            var pack = PackOf(row);
            if (pack.animationStory is null) throw new TableCellException(0, row.Text(0), "the story is not shown as an animation");
            row.Int(1);
            var line = new STORY_ANIMATION_SINGLE { selfType = set_selfType(row.Text(2)) };
            line.showBeforeStart = row.Bool(5);
            line.spinDirection = row.Int(6);
            line.startTime = row.Float(7);
            line.duration = row.Float(8);
            line.action = set_action(line, row.Text(9));
            line.contents = row.Texts(10, '|');
            line.parameter = row.Text(11);
            pack.animationStory.lines.Add(line);
            last = pack.animationStory;
        });
        BIOS.CON_ORANGE("Anime csv data loaded, total =" + (last?.lines.Count ?? 0).ToString(Inv));
    }

    /// <summary>The index of the first run of this story pack id (also kept in <see cref="myStoryRunsIndex"/>), else -1.</summary>
    public int GET_INDEX_BY_STORYID(long sID)
    {
        int i = Array.FindIndex(myStoryRuns, r => r.storypackID == sID);
        if (i >= 0) myStoryRunsIndex = i;
        return i;
    }

    /// <summary>The animation type named; any other name (also "Light") is -1 with a warning.</summary>
    public int set_selfType(string s)
    {
        if (BattleEnums.TryByName(s, out ANIME_TYPE t) && t != ANIME_TYPE.Light) return (int)t;
        BIOS.CON_RED("Warnning!!!! selfType incorrect !");
        return -1;
    }

    /// <summary>The action named, in the action list of the line's type; -1 when there is none.</summary>
    public int set_action(STORY_ANIMATION_SINGLE obj, string s)
    {
        switch ((ANIME_TYPE)obj.selfType)
        {
            case ANIME_TYPE.NPC:
                if (BattleEnums.TryByName(s, out ANIME_NPC_ACTS npc)) return (int)npc;
                break;
            case ANIME_TYPE.TransformText or ANIME_TYPE.TransformImage:
                if (BattleEnums.TryByName(s, out ANIME_TRASFORM_ACTS tr)) return (int)tr;
                break;
            case ANIME_TYPE.Sound or ANIME_TYPE.BGM:
                if (BattleEnums.TryByName(s, out ANIME_GAMEOBJECT_ACTS go)) return (int)go;
                break;
            case ANIME_TYPE.SightPoint or ANIME_TYPE.Camera or ANIME_TYPE.ParticleEffect or ANIME_TYPE.CameraEffect:
                // no match in this list goes without a word
                return BattleEnums.TryByName(s, out ANIME_CAMERAEFFECT_ACTS ce) ? (int)ce : -1;
        }
        BIOS.CON_RED("Warnning!!!! the action is null!!!");
        return -1;
    }

    /// <summary>
    /// The object a line acts on: "-1" names the main player for an NPC and the given object for
    /// the other types; an NPC id can name no object (see <see cref="find_npc"/>).
    /// </summary>
    public GameObject? set_object(GameObject? obj, int type, string npcID)
    {
        switch ((ANIME_TYPE)type)
        {
            case ANIME_TYPE.NPC:
                if (npcID != "-1") return find_npc(npcID);
                var player = myBIOS?.myMainPlayer;
                BIOS.CON_GREEN(player?.Name ?? "");
                return player;
            case ANIME_TYPE.SightPoint:
                if (npcID != "-1") return find_npc(npcID);
                BIOS.CON_GREEN(obj?.Name ?? "");
                return obj;
            case ANIME_TYPE.Camera or ANIME_TYPE.CameraEffect:
                return npcID == "-1" ? obj : find_npc(npcID);
        }
        if (type > (int)ANIME_TYPE.BGM) BIOS.CON_RED("Warning!!!!!  the GameObject is not found at " + npcID);
        return obj;
    }

    /// <summary>NPCs are not looked up by id: always no object.</summary>
    public GameObject? find_npc(string _) => null;

    private STORYPACKRUN ReadPack(int i, TableRow row)
    {
        long id = row.Lng(1);
        var pack = new STORYPACKPER { storyID = id, nextStoryID = row.Lng(2) };
        switch (row.Text(3))
        {
            case "classic":
                pack.displayType = (int)DISPLAY_TYPE.classic;
                pack.classicStory = new STORY_CLASSIC();
                break;
            case "animation":
                pack.displayType = (int)DISPLAY_TYPE.animation;
                pack.animationStory = new STORY_ANIMATION();
                break;
            case "popup":
                pack.displayType = (int)DISPLAY_TYPE.popup;
                pack.popupStory = new STORY_POPUP();
                break;
            default:
                BIOS.CON_RED("The DisplayType is incorrect at " + i.ToString(Inv) + ": " + id.ToString(Inv));
                break;
        }
        pack.questType = row.Int(4);
        pack.questVal = row.Text(5);
        var beacon = TableRow.Split(6, row.Text(6), '|', 3);
        pack.beaconPos = new[] { TableRow.Float(6, beacon[0]), TableRow.Float(6, beacon[1]), TableRow.Float(6, beacon[2]) };
        pack.missionObject = row.Texts(7, '|');
        pack.showReward = row.Bool(8);
        pack.getGold = row.Lng(9);
        pack.getExp = row.Lng(10);
        pack.getItems = Array.ConvertAll(row.Texts(11, '|'), p => TableRow.Lng(11, p));
        pack.getItemCounts = Array.ConvertAll(row.Texts(12, '|'), p => TableRow.Int(12, p));
        return new STORYPACKRUN { story = pack, storypackID = id };
    }

    private STORYPACKPER PackOf(TableRow row)
    {
        int i = GET_INDEX_BY_STORYID(row.Lng(0));
        if (i < 0) throw new TableCellException(0, row.Text(0), "no story pack has this story id");
        return myStoryRuns[i].story!;
    }
}
