using System.Numerics;
using Engine;
using NLua;

namespace VornGameFrame;

/// <summary>
/// The hexad board: the outer surface of a w × w × w cube of cubelets, held as six separate
/// w × w grids of cells. A cubelet on an edge shows on two sides and a corner on three; the copies
/// (twin cells) are kept equal by a face sync after each write, the last writer winning. The
/// battle scripts drive the board through its public methods and fields and hear back only
/// through the Lua functions they hand it. Cell id = row × width + column; sides are
/// Front 0, Right 1, Back 2, Left 3, Top 4, Down 5, each seen from outside with row 0 at the top.
/// </summary>
public partial class Cubes : MonoBehaviour
{
    /// <summary>The board's states, the contract with the battle scripts.</summary>
    public enum Status
    {
        onInitial = 0,
        onStandBy = 1,
        onErase = 2,
        onFall = 3,
        onRefill = 4,
        onBreak = 5,
        onJudge = 6,
        onRotate = 7,
        onAfterJudge = 8,
        onHold = 9,
        onRivalAttack = 10,
        onMaxCombo = 11,
        onStageClear = 12,
        onPopupPanel = 13,
        onSkillTartgetPicking = 14,
    }

    /// <summary>Pick patterns.</summary>
    public enum pickTypes
    {
        single = 0,
        sameElement = 1,
        horizontal = 2,
        vertical = 3,
        smallCross = 4,
        threeByThree = 5,
        radiusThree = 6,
        bigCross = 7,
    }

    public enum noteSkin { normal = 0, LED = 1, radar = 2, debug = 3 }
    public enum exploSkin { normal = 0, LED = 1 }
    public enum aimSkin { normal = 0 }

    /// <summary>How a weight change applies.</summary>
    public enum changeType { addP = 0, overwrite = 1 }

    /// <summary>A fly-effect receiver: where effects of one element fly to, and whom to tell.</summary>
    public class ElementPosAndFunc
    {
        public Vector3 pos;
        public LuaFunction? func;
    }

    /// <summary>The widths a board may have.</summary>
    public const int MinWidth = 2, MaxWidth = 6;

    // ---- scene objects and cameras ----

    public Camera? MyCamera;
    public Camera? uiCamera;
    public GameObject? Hexad;
    public GameObject? backgroundPrefab;
    public GameObject? background;
    public GameObject? HexadCore;
    public GameObject? HexadCorePerfab;
    public GameObject? TouchPadPerfab;
    public GameObject? myEdgePer;
    public Vector3 HexadParentPosition;
    public Vector3 HexadParentRotation;
    public Vector3 HexadParentScale = Vector3.One;
    public Vector3 HexadCoreScale = Vector3.One;
    public GameObject? TouchRoot;
    public GameObject?[]? TouchPad;
    public GameObject? EdgeRoot;
    public GameObject?[]? myEdges;
    public Image?[]? myEdgeImages;
    public float oldFov = 50f;

    // ---- size, sides and cell grids ----

    public int cbWd;
    public int cbSpace = 20;
    public int initCbWd;
    public int cbFace;
    public int cbAll;
    public bool[] cbSideActive = new bool[6];
    public bool[]? cbRotateAvailable;
    public bool myEdgeisLocked;
    public bool debug_SingleSide;
    public CUBE[,]? myCubes;
    public CUBE[,]? myCubesRotate;
    public Vector4[,]? myCubesVector3;
    public Vector4[,]? myCubesVector3Gen;
    public EDGEPER[,]? myEdgeRuntime;
    public CUBEPICK?[]? MyCubesPick;

    // ---- types, generation and enhancement ----

    public int cbTypes;
    public CUBEPER? myCubePer;
    public bool cubePerLoaded;
    public bool[,]? myMatch;
    public int[]? cubeCountCache;
    public ROLLVAL? Rolls;
    public List<int>? limitDisableCubeTypes;
    public IDictionary<int, int>? enhanceCubeAttrs;
    public Dictionary<int, float>? cubeTypeReduceHpData;
    public float edgeReduceHp;
    public Dictionary<int, float>? cubeTypeBaseHpData;

    /// <summary>The generator's uniform draws: the engine's shared source unless a test gives another.</summary>
    internal IRandomSource random = GlobalRandom.Source;

    // ---- turn and combo state ----

    public bool UpdateEnable { get; set; }
    public int HexadStatus;
    public int initTimes;
    public int pickType;
    public int pickId = -1;
    public int aimIndex;
    public int comboMax = -1;
    public int _comboCurrent;
    public int breakComboStage;
    public int breakComboStageBase;
    public int breakComboRun;
    public int safetyComboStage;
    public int safetyComboRun;
    public bool onSafetyCombo;
    public int edgeClearMultiCur = 1;
    public bool ignoreEdgeHp;
    public LuaTable? stageHexad;
    public float genSpeed = 1f;
    public float dropSpeed;
    public float dropSpeedMax;
    public float dropSpeedStep;
    public float dropSpeedCurrent;
    public bool onBreakRefill;
    public bool allFallFinish;
    public int curExplodeCount;
    /// <summary>Running fly effects, shared by all boards.</summary>
    public static int curEffectCount;
    /// <summary>The fly-effect cap, shared by all boards.</summary>
    public static int effectCountMax = 10;
    /// <summary>The combo sound's source, fetched on first use.</summary>
    public AudioSource? comboAudioSource;
    public float comboAudioSourcePitch = -1f;
    public LuaFunction? OnReciveCube;
    public LuaFunction? OnComboChange;
    public LuaFunction? OnReceiveCubeBegin;
    public LuaFunction? OnReciveCubeFinish;
    public Dictionary<int, List<ElementPosAndFunc>> elementPosition = new();

    // ---- drag turning ----

    public bool rotMouseDown;
    public bool touchMouseDown;
    public bool rotateButton;
    public int touchpadButton;
    public bool isHaveTounch;
    public float rotSpeed = 4f;
    public int cubeDirection;
    public int moveTo;
    public float moveAdd;
    public float moveLeft;
    public float addLeft;
    public bool transAnime;
    public bool reverseAnime;

    // ---- skins ----

    public int noteSkinID;
    public string skinPath = "";
    public string exploSkinPath = "";
    public string aimSkinPath = "";

    // ---- face sync ----

    private enum Border { Top, Bottom, Left, Right }

    /// <summary>Copies a border cell onto its twins; any other cell is left alone.</summary>
    public void CUBE_NEED_SYNC(int sd, int id, bool perfabSync, bool edgeSync)
    {
        if (IsBorder(id)) CUBE_SYNC(sd, id, perfabSync, edgeSync);
    }

    /// <summary>Copies the cell onto its twins across the top, bottom, left and right borders, in that order.</summary>
    public void CUBE_SYNC(int sd, int id, bool perfabSync, bool edgeSync)
    {
        if (sd is < 0 or > 5 || id < 0 || id >= cbFace || myCubes is not { } cubes) return;
        int w = cbWd, r = id / w, c = id % w;
        if (r == 0) CopyToTwin(Border.Top);
        if (r == w - 1) CopyToTwin(Border.Bottom);
        if (c == 0) CopyToTwin(Border.Left);
        if (c == w - 1) CopyToTwin(Border.Right);

        void CopyToTwin(Border b)
        {
            var (ts, tr, tc) = TwinOf(sd, r, c, w, b);
            CUBE_COPY(sd, id, ts, tr * w + tc, cubes, cubes, perfabSync, edgeSync);
        }
    }

    /// <summary>Copies a cell's content into an existing record; the node and the armour only when asked.</summary>
    public void CUBE_COPY(int sSD, int sID, int tSD, int tID, CUBE[,] sCube, CUBE[,] tCube, bool perfabSync, bool edgeSync)
    {
        var s = sCube[sSD, sID];
        var t = tCube[tSD, tID];
        if (perfabSync) t.pearlNode = s.pearlNode;
        if (edgeSync)
        {
            t.edge = s.edge;
            t.edgeMax = s.edgeMax;
        }
        t.perfabLoaded = s.perfabLoaded;
        t.type = s.type;
        t.name = s.name;
        t.match = s.match;
        t.hp = s.hp;
        t.init = s.init;
        t.pos = s.pos;
    }

    public CUBEPICK cube_get_sync_top(int sd, int id) => TwinPick(sd, id, Border.Top);
    public CUBEPICK cube_get_sync_down(int sd, int id) => TwinPick(sd, id, Border.Bottom);
    public CUBEPICK cube_get_sync_left(int sd, int id) => TwinPick(sd, id, Border.Left);
    public CUBEPICK cube_get_sync_right(int sd, int id) => TwinPick(sd, id, Border.Right);

    // ---- positions ----

    /// <summary>Rest position of a cell and its depth alpha (1 at the front, 0.2 at the back).</summary>
    public Vector4 CALCU_VECTOR3(int sd, int id) => CellPosition(sd, id, spawn: false);

    /// <summary>Spawn position of a cell: its rest position raised to y = 200, with the same alpha.</summary>
    public Vector4 CALCU_VECTOR3GEN(int sd, int id) => CellPosition(sd, id, spawn: true);

    /// <summary>Distance of the main camera along z for a board of the given width.</summary>
    public static float CameraDistance(int width) => CameraDistances[width];

    private static ReadOnlySpan<float> CameraDistances => [-80f, -100f, -120f, -140f, -160f, -210f, -220f, -250f, -280f, -320f];

    // ---- predicates and small reads ----

    public bool isLeft(int id) => id % cbWd == 0;
    public bool isRight(int id) => id % cbWd == cbWd - 1;
    public bool isTop(int id) => id < cbWd;
    public bool isDown(int id) => id >= cbWd * (cbWd - 1);

    public string? getSideString(int sd) => sd switch
    {
        0 => "逻辑正面 ",
        1 => "逻辑右面 ",
        2 => "逻辑背面 ",
        3 => "逻辑左面 ",
        4 => "逻辑顶面 ",
        5 => "逻辑底面 ",
        _ => null,
    };

    public int get_cbFace() => cbFace;
    public int get_cbAll() => cbAll;
    public int cubeTypes => cbTypes;

    /// <summary>The current combo; the setter also tells the scripts and drives the combo sound.</summary>
    public partial int ComboCurrent { get; set; }

    // ---- board build ----

    /// <summary>
    /// Replaces the cell grids, the pick list, the pads and gauges with new ones for a board of
    /// width w and fills both position grids. A width outside 2..6 or a spacing below 1 is
    /// refused before anything changes.
    /// </summary>
    public void BuildBoardGrids(int w)
    {
        CheckWidth(w);
        if (cbSpace < 1) throw new ArgumentOutOfRangeException(nameof(cbSpace), cbSpace, "the cell spacing must be at least 1");
        cbWd = w;
        cbFace = w * w;
        cbAll = 6 * cbFace;
        cbRotateAvailable = new bool[4];
        myCubes = NewGrid(cbFace);
        myCubesRotate = NewGrid(cbFace);
        myCubesVector3 = new Vector4[6, cbFace];
        myCubesVector3Gen = new Vector4[6, cbFace];
        MyCubesPick = new CUBEPICK?[cbAll];
        TouchPad = new GameObject?[cbFace];
        myEdges = new GameObject?[cbFace];
        myEdgeImages = new Image?[cbFace];
        for (int sd = 0; sd < 6; sd++)
            for (int id = 0; id < cbFace; id++)
            {
                myCubesVector3[sd, id] = CALCU_VECTOR3(sd, id);
                myCubesVector3Gen[sd, id] = CALCU_VECTOR3GEN(sd, id);
            }
    }

    /// <summary>Refuses a width the board cannot be built with: the camera table, the pick list and the depth alpha all need 2..6.</summary>
    internal static void CheckWidth(int w)
    {
        if (w is < MinWidth or > MaxWidth)
            throw new ArgumentOutOfRangeException("cubeWidth", w, $"a board is {MinWidth} to {MaxWidth} cells wide, not {w}");
    }

    // ---- helpers ----

    private bool IsBorder(int id) => id >= 0 && id < cbFace && (isTop(id) || isDown(id) || isLeft(id) || isRight(id));

    private CUBEPICK TwinPick(int sd, int id, Border b)
    {
        var pick = new CUBEPICK();
        if (sd is < 0 or > 5) return pick;
        int w = cbWd;
        var (ts, tr, tc) = TwinOf(sd, id / w, id % w, w, b);
        pick.sd = ts;
        pick.id = tr * w + tc;
        return pick;
    }

    /// <summary>The twin (side, row, column) of cell (r, c) of side sd across one border, from the formula alone.</summary>
    private static (int Side, int Row, int Col) TwinOf(int sd, int r, int c, int w, Border b)
    {
        int m = w - 1;
        return (sd, b) switch
        {
            (0, Border.Top) => (4, m, c),
            (0, Border.Bottom) => (5, 0, c),
            (0, Border.Left) => (3, r, m),
            (0, Border.Right) => (1, r, 0),
            (1, Border.Top) => (4, m - c, m),
            (1, Border.Bottom) => (5, c, m),
            (1, Border.Left) => (0, r, m),
            (1, Border.Right) => (2, r, 0),
            (2, Border.Top) => (4, 0, m - c),
            (2, Border.Bottom) => (5, m, m - c),
            (2, Border.Left) => (1, r, m),
            (2, Border.Right) => (3, r, 0),
            (3, Border.Top) => (4, c, 0),
            (3, Border.Bottom) => (5, m - c, 0),
            (3, Border.Left) => (2, r, m),
            (3, Border.Right) => (0, r, 0),
            (4, Border.Top) => (2, 0, m - c),
            (4, Border.Bottom) => (0, 0, c),
            (4, Border.Left) => (3, 0, r),
            (4, Border.Right) => (1, 0, m - r),
            (5, Border.Top) => (0, m, c),
            (5, Border.Bottom) => (2, m, m - c),
            (5, Border.Left) => (3, m, m - r),
            (5, Border.Right) => (1, m, r),
            _ => throw new ArgumentOutOfRangeException(nameof(sd)),
        };
    }

    private Vector4 CellPosition(int sd, int id, bool spawn)
    {
        var s = HexadParentScale;
        if (sd is < 0 or > 5) return new Vector4(0f, 0f, 0f, 0.2f);
        int w = cbWd, r = id / w, c = id % w;
        float span = cbSpace * (w - 1);
        // the half span is kept whole: halving an odd span in integers would part twins that share a point
        float h = span / 2f;
        float xs = c * cbSpace, ys = r * cbSpace;
        var (x, y, z) = sd switch
        {
            0 => (xs - h, h - ys, -h),
            1 => (h, h - ys, xs - h),
            2 => (h - xs, h - ys, h),
            3 => (-h, h - ys, h - xs),
            4 => (xs - h, h, h - ys),
            _ => (xs - h, -h, ys - h),
        };
        float alpha = 1f - 0.8f * (z / span + 0.5f);
        if (spawn) y = 200f;
        return new Vector4(x * s.X, y * s.Y, z * s.Z, alpha);
    }

    private static CUBE[,] NewGrid(int face)
    {
        var grid = new CUBE[6, face];
        for (int sd = 0; sd < 6; sd++)
            for (int id = 0; id < face; id++) grid[sd, id] = new CUBE();
        return grid;
    }
}
