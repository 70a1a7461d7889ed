using System.Globalization;
using System.Numerics;
using Engine;
using NLua;

namespace VornGameFrame;

// Stage set-up: type templates, node pools, cameras and skins once per stage; the board build and
// fill once per round; the board's scene objects and their teardown.
public partial class Cubes
{
    private const string NodeTemplateFolder = "Effects/prefab/xiaochu/";
    private const string TouchPadTag = "TouchPad";
    private const float BattleFieldOfView = 45f;

    // ---- entry points for the scripts ----

    /// <summary>Once per stage: the type templates, match table and node pools, the cameras and the skins.</summary>
    public void Init(LuaTable stageHexadList, LuaTable cubeMarryData)
    {
        var named = GetStateCubeList(stageHexadList);
        LOAD_CUBFERFAB(cubeMarryData, named);

        var gm = GameManager.GetInstance();
        MyCamera = gm.mMainCamera?.GetComponent<Camera>() ?? throw new InvalidOperationException("the scene has no main camera for the board");
        uiCamera = gm.mUICamera?.GetComponent<Camera>();
        MyCamera.Transform.Rotation = Quaternion.Identity;
        oldFov = MyCamera.FieldOfView;
        MyCamera.FieldOfView = BattleFieldOfView;

        BIOS.CON_GREEN("=================");
        BIOS.CON_GREEN("==Start CUBE_INIT with round data=====");
        BIOS.CON_GREEN("=================");
        onBreakRefill = true;
        UpdateEnable = true;
        setNoteSkin(0);
        setAimCircle(0);
        setExplo(0);
    }

    /// <summary>
    /// Builds and fills the board of one round; null rebuilds from the round table given last.
    /// Every value of the round is read and checked before the board changes, so a bad round
    /// raises one error and leaves the board as it was.
    /// </summary>
    public void SetStageHexad(LuaTable? stageHexad)
    {
        ignoreEdgeHp = false;
        var round = stageHexad ?? this.stageHexad
            ?? throw new InvalidOperationException("no round table was given before, so there is nothing to rebuild");
        int breakCombo = RoundInt(round, "Break");
        int safetyCombo = RoundInt(round, "Safty");
        string? starterText = Text(round["selectedStarter"]);
        int starter = string.IsNullOrEmpty(starterText) ? -1 : ParseInt(starterText, "selectedStarter");
        if (starter >= 0) CheckPickType(starter);
        int w = RoundInt(round, "cubeWidth");
        CheckWidth(w);
        int edgeHp = RoundInt(round, "edgeHP");
        string surface = Text(round["enableSide"]) ?? throw new ArgumentException("the round has no \"enableSide\"");
        SurfaceEntries(surface); // checked now, applied once the board is built
        string? initialCubes = Text(round["initialCubes"]);
        CheckInitialCubes(initialCubes, w);

        if (stageHexad is not null) this.stageHexad = stageHexad;
        breakComboStage = breakComboStageBase = breakComboRun = breakCombo;
        safetyComboStage = safetyComboRun = safetyCombo;
        if (comboMax == -1) comboMax = 100;
        set_cbPickType(0);
        if (starter >= 0) set_cbPickType(starter);
        ROLLVAL_INIT(round);

        AIMCIRCLE_DESTORY();
        HexadInit(w);
        EDGE_INJECT(edgeHp);
        EDGE_RUMTIME_INIT();
        BuildSurface(surface);
        BIOS.CON_WHITE(w.ToString(Inv));
        CUBE_INIT(w, true, initialCubes ?? "");
        cbWd = w;
        EDGE_CHECK();
    }

    /// <summary>
    /// Fills the board of the current build; wd 0 keeps its width. A width other than the built
    /// one is refused: the grids are only made anew by a round build.
    /// </summary>
    public void CUBE_INIT(int wd, bool isInit, string initialCubes)
    {
        var cubes = myCubes ?? throw new InvalidOperationException("the board is not built yet (SetStageHexad)");
        var per = myCubePer ?? throw new InvalidOperationException("the cube types are not loaded yet (Init)");
        int built = (int)MathF.Round(MathF.Sqrt(cubes.GetLength(1)));
        if (wd != 0 && wd != built)
            throw new ArgumentOutOfRangeException(nameof(wd), wd, $"the board is built {built} wide; a round build changes the width");
        var fixedTypes = GetInitialCubesTypes(initialCubes, built * built);
        CheckTypes(fixedTypes);

        HexadStatus = (int)Status.onInitial;
        if (initTimes > 0) AIMCIRCLE_DESTORY();
        cbWd = built;
        cbFace = built * built;
        cbAll = 6 * cbFace;
        for (int sd = 0; sd < 6; sd++)
            for (int id = 0; id < cbFace; id++)
            {
                ROLLVAL_RESET();
                var cell = cubes[sd, id];
                cell.type = fixedTypes is not null ? fixedTypes[sd, id] : CUBE_GEN_SINGLE(sd, id, true);
                var template = per.cubesPerData[cell.type];
                cell.match = template.match;
                cell.name = template.name;
                cell.hp = template.hp;
                cell.init = true;
                cell.pos = myCubesVector3![sd, id];
                CUBE_NEED_SYNC(sd, id, false, true);
            }
        CUBE_DRAW_ALL();
        CUBE_CHECK_PERFAB_ACTIVE();
        if (isInit || initTimes == 0)
        {
            TOUCHPAD_INIT();
            EDGE_INIT();
        }
        else EDGE_REINJECT();
        aimIndex = -1;
        refreshCubeName(false);
        initTimes++;
        ComboCurrent = 0;
        dropSpeedCurrent = dropSpeed;
    }

    /// <summary>
    /// The type templates from the rows of the type table, the match table and one node pool per
    /// type. Pools of an earlier stage are given up first: their nodes are destroyed and their
    /// templates released, so stage after stage the pools do not pile up.
    /// </summary>
    public void LOAD_CUBFERFAB(LuaTable cubeMarryData, List<int> cubesList)
    {
        var rows = Rows(cubeMarryData);
        AIMCIRCLE_DESTORY();
        DiscardPools();
        var per = new CUBEPER(Transform);
        myCubePer = per;
        int n = rows.Count;
        cbTypes = n;
        myMatch = new bool[n, n];
        cubeCountCache = new int[n];
        var resources = ResourceManager.GetInstance();
        for (int i = 0; i < n; i++)
        {
            var row = rows[i];
            var template = new CUBE
            {
                name = Text(row["name"]),
                type = BIOS.cInt(Text(row["cubeID"]) ?? ""),
                hp = BIOS.cInt(Text(row["hp"]) ?? ""),
                skin = Text(row["skin"]),
            };
            string skin = template.skin ?? "";
            template.pearlNode = (resources.LoadAssetSyncAtPath(NodeTemplateFolder + "note_normal_" + skin + ".prefab", "note_normal_" + skin)
                as GameObject)?.GetComponent<PearlNode>();
            per.cubesPerData.Add(template);
            for (int j = 0; j < n; j++) myMatch[i, j] = BIOS.cBool(Text(row["match" + j.ToString(Inv)]));
        }
        per.InitCache(cubesList);
        cubePerLoaded = true;
        BIOS.CON_GREEN("LOAD_CUBEPERFAB is Done");
    }

    public void set_cbSideActive(bool front, bool right, bool back, bool left, bool top, bool down)
    {
        cbSideActive[0] = front;
        cbSideActive[1] = right;
        cbSideActive[2] = back;
        cbSideActive[3] = left;
        cbSideActive[4] = top;
        cbSideActive[5] = down;
    }

    /// <summary>Hides the body of every node on sides 1 to 5.</summary>
    public void CUBE_FRONTONLY()
    {
        foreach (var (sd, _, node) in Nodes())
            if (sd != 0) node.SetPerlActive(false);
    }

    /// <summary>Sets the pick pattern; any pattern but the single cell raises the break-combo threshold by 20.</summary>
    public void set_cbPickType(int pkType)
    {
        CheckPickType(pkType);
        pickType = pkType;
        breakComboStage = pkType != 0 ? breakComboStageBase + 20 : breakComboStageBase;
        BIOS.CON_WHITE("选取方式已切换至" + pkType.ToString(Inv));
    }

    public void setNoteSkin(int ns)
    {
        string name = ns is >= 0 and < (int)noteSkin.debug ? ((noteSkin)ns).ToString() : nameof(noteSkin.debug);
        skinPath = "play/Note/Prefabs/" + name + "/note_" + name + "_";
        BIOS.CON_WHITE("Cube皮肤已被设定为: " + skinPath);
    }

    /// <summary>There is one aim skin, whatever the number.</summary>
    public void setAimCircle(int ns)
    {
        string name = nameof(aimSkin.normal);
        aimSkinPath = "play/Aim/Prefabs/" + name + "/aim_" + name + "_";
        BIOS.CON_WHITE("Aim皮肤已被设定为: " + aimSkinPath);
    }

    public void setExplo(int ns)
    {
        string name = ns == (int)exploSkin.LED ? nameof(exploSkin.LED) : nameof(exploSkin.normal);
        exploSkinPath = "play/Explo/Prefabs/" + name + "/explo_" + name + "_";
        BIOS.CON_WHITE("Explo皮肤已被设定为: " + exploSkinPath);
    }

    public void SetAllAlpha(float value)
    {
        foreach (var (_, _, node) in Nodes()) node.SetPerlAlpha(value);
    }

    /// <summary>Every node's alpha from its own world depth: 1.0 at the board's front plane, 0.1 at its back plane.</summary>
    public void ResetAllAlpha()
    {
        float z0 = Transform.Position.Z;
        float span = cbSpace * (cbWd - 1);
        foreach (var (_, _, node) in Nodes())
        {
            float z = node.Transform.Position.Z;
            node.SetPerlAlpha((1f - (z - (z0 - span / 2f)) / span) * 0.9f + 0.1f);
        }
    }

    /// <summary>Speed 0 or below gives every node its idle look; then the core's two animated children take the speeds.</summary>
    public void SetCubeAniSpeed(float speed, float speed1)
    {
        foreach (var (_, _, node) in Nodes())
        {
            if (speed <= 0f) node.SetPeralNodeToIdleMaterial();
            else node.ResetPeralNodeMaterial();
        }
        if (HexadCore is not { } core || core.IsDestroyed) return;
        var t = core.Transform;
        if (t.ChildCount > 0) t.GetChild(0).GameObject.GetComponent<ICoreAnimation>()?.SetSpeed(speed);
        if (t.ChildCount > 1) t.GetChild(1).GameObject.GetComponent<ICoreAnimation>()?.SetSpeed(speed1);
    }

    /// <summary>
    /// Restores the camera's field of view and destroys the board root, the touch pads, the gauges
    /// and the backdrop. Runs when the component is destroyed; a script may call it to clear the
    /// board, and the lent nodes then go back to their pools first, so a later round can use them.
    /// </summary>
    public void Teardown()
    {
        EndFlights();
        HexadDestory();
        if (myCubePer is { } per)
            foreach (var cache in per.cubesCaches)
                foreach (var node in cache.cubes)
                    if (!node.IsDestroyed) node.Transform.SetParent(per.parent, false);
        DestroyBoardObjects();
    }

    protected override void OnDestroy()
    {
        EndFlights();
        DestroyBoardObjects();
        // the nodes go with this object; the templates they were copied from are no longer needed
        ReleaseTemplates();
    }

    // ---- internal operations ----

    /// <summary>The types that any round's weights name, after the enhancement rewrite; repeats kept, an empty piece is type 0.</summary>
    internal List<int> GetStateCubeList(LuaTable stageHexadList)
    {
        var list = new List<int>();
        foreach (var value in stageHexadList.Values)
        {
            if (value is not LuaTable round) continue;
            string rollvals = Text(round["rollvals"]) ?? throw new ArgumentException("a round of the stage has no \"rollvals\"");
            foreach (var piece in ChangeCubeRollvals(rollvals).Split('|'))
                list.Add(BIOS.cInt(piece.Split('@')[0]));
        }
        return list;
    }

    /// <summary>Places the camera, makes the board root if there is none, and makes the grids and the core for width w.</summary>
    internal void HexadInit(int w)
    {
        CheckWidth(w);
        set_camera_distance(w);
        BIOS.CON_ORANGE("HEXAD_INIT started");
        if (!Alive(Hexad)) Hexad = new GameObject("HexadRoot") { Layer = LayerMask.NameToLayer("UI") };
        var root = Hexad!.Transform;
        root.Position = HexadParentPosition;
        root.Rotation = EulerMath.FromEuler(HexadParentRotation);
        root.LocalScale = HexadParentScale;
        BuildBoardGrids(w);
        HexadCoreScale = new Vector3(w - 1);
        if (!Alive(HexadCore) && HexadCorePerfab is { } corePrefab)
        {
            HexadCore = EngineObject.Instantiate(corePrefab);
            HexadCore.Transform.Position = root.Position;
            HexadCore.Transform.Rotation = Quaternion.Identity;
        }
        if (Alive(HexadCore))
        {
            var core = HexadCore!.Transform;
            core.SetParent(root, true);
            core.LocalScale = HexadCoreScale;
            HexadCore.Name = "HexadCore #" + (initTimes + 1).ToString(Inv) + " Scale: " + ((float)(w - 1)).ToString(Inv);
        }
    }

    /// <summary>The camera at its distance for the width, and a new backdrop sized to its view.</summary>
    internal void set_camera_distance(int cubeWidth)
    {
        if (MyCamera is { } cam) cam.Transform.Position = new Vector3(0f, 0f, CameraDistance(cubeWidth));
        if (Alive(background)) EngineObject.Destroy(background);
        background = null;
        if (backgroundPrefab is null) return;
        background = EngineObject.Instantiate(backgroundPrefab);
        if (MyCamera is { } camera) background.GetComponent<SnapTexture>()?.Build(camera);
    }

    /// <summary>
    /// Only Front is active at first. One entry makes a Front-only board with every border locked;
    /// with more, the borders are open and the other sides join once the edge check finds them broken.
    /// </summary>
    internal void BuildSurface(string surface)
    {
        var entries = SurfaceEntries(surface);
        Array.Fill(cbSideActive, false);
        cbSideActive[0] = true;
        if (entries.Length == 1)
        {
            CUBE_FRONTONLY();
            EDGE_ROTATE_LOCK();
            return;
        }
        myEdgeisLocked = false;
    }

    /// <summary>The fixed types of the six sides, side by side, each side's ids ascending; null for none or a list too short.</summary>
    internal static int[,]? GetInitialCubesTypes(string? initialCubes, int cbFace)
    {
        if (string.IsNullOrEmpty(initialCubes)) return null;
        var pieces = initialCubes.Split('|');
        if (pieces.Length < 6 * cbFace)
        {
            LogManager.GetInstance().LogError("initialCubes长度不够：" + pieces.Length.ToString(Inv) + " of " + (6 * cbFace).ToString(Inv) + ": " + initialCubes);
            return null;
        }
        var types = new int[6, cbFace];
        for (int k = 0; k < 6; k++)
            for (int id = 0; id < cbFace; id++)
                types[k, id] = ParseInt(pieces[k * cbFace + id], "initialCubes");
        return types;
    }

    /// <summary>One pad per Front cell at its rest position, named by the cell id and tagged for the pointer ray.</summary>
    internal void TOUCHPAD_INIT()
    {
        TOUCHPAD_DESTORY();
        var touchRoot = new GameObject("TouchRoot") { Layer = LayerMask.NameToLayer("UI") };
        TouchRoot = touchRoot;
        if (TouchPadPerfab is not { } prefab) return;
        var pads = TouchPad!;
        for (int a = 0; a < cbFace; a++)
        {
            var pad = FrontCopy(prefab, a, touchRoot.Transform);
            pad.Name = a.ToString(Inv);
            pad.Tag = TouchPadTag;
            pads[a] = pad;
        }
    }

    internal void TOUCHPAD_DESTORY()
    {
        if (Alive(TouchRoot)) EngineObject.Destroy(TouchRoot);
        TouchRoot = null;
        if (TouchPad is { } pads) Array.Clear(pads);
    }

    /// <summary>Every cell's node back to its pool.</summary>
    internal void HexadDestory() => AIMCIRCLE_DESTORY();

    // ---- helpers ----

    /// <summary>The cells that have a node, sides 0 to 5 and ids ascending.</summary>
    private IEnumerable<(int Side, int Id, PearlNode Node)> Nodes()
    {
        if (myCubes is not { } cubes) yield break;
        int face = cubes.GetLength(1);
        for (int sd = 0; sd < 6; sd++)
            for (int id = 0; id < face; id++)
                if (cubes[sd, id].pearlNode is { } node) yield return (sd, id, node);
    }

    /// <summary>A copy of a template at Front cell a's rest position, turned as the root and put under it.</summary>
    private GameObject FrontCopy(GameObject template, int a, Transform root)
    {
        var copy = EngineObject.Instantiate(template);
        var rest = myCubesVector3![0, a];
        copy.Transform.Position = new Vector3(rest.X, rest.Y, rest.Z);
        copy.Transform.Rotation = root.Rotation;
        copy.Transform.SetParent(root, true);
        return copy;
    }

    private void DestroyBoardObjects()
    {
        if (MyCamera is { IsDestroyed: false } cam) cam.FieldOfView = oldFov;
        foreach (var go in (ReadOnlySpan<GameObject?>)[Hexad, TouchRoot, EdgeRoot, background])
            if (Alive(go)) EngineObject.Destroy(go);
        Hexad = HexadCore = TouchRoot = EdgeRoot = background = null;
    }

    /// <summary>Destroys the nodes of the current pools and releases the templates they were copied from.</summary>
    private void DiscardPools()
    {
        if (myCubePer is not { } per) return;
        foreach (var cache in per.cubesCaches)
            foreach (var node in cache.cubes)
                if (Alive(node.GameObject)) EngineObject.Destroy(node.GameObject);
        ReleaseTemplates();
        myCubePer = null;
        cubePerLoaded = false;
    }

    private void ReleaseTemplates()
    {
        if (myCubePer is not { } per) return;
        var resources = ResourceManager.GetInstanceNotCreate();
        foreach (var template in per.cubesPerData)
        {
            if (template.pearlNode is { } node) resources?.UnloadAsset(node.GameObject);
            template.pearlNode = null;
        }
    }

    private static bool Alive(EngineObject? o) => EngineObject.IsAlive(o);

    private static List<LuaTable> Rows(LuaTable array)
    {
        var rows = new List<LuaTable>();
        for (long i = 1; array[i] is { } v; i++)
            rows.Add(v as LuaTable ?? throw new ArgumentException($"row {i} of the cube type table is not a table"));
        return rows;
    }

    private static int RoundInt(LuaTable round, string key) =>
        ParseInt(Text(round[key]) ?? throw new ArgumentException($"the round has no \"{key}\""), key);

    private static int ParseInt(string text, string what) =>
        int.TryParse(text, NumberStyles.Integer, Inv, out int v) ? v : throw new FormatException($"\"{what}\" must be a decimal integer, not '{text}'");

    private static void CheckPickType(int pkType)
    {
        // a pattern without cells would start an erase that empties nothing
        if (pkType is < (int)pickTypes.single or > (int)pickTypes.bigCross)
            throw new ArgumentOutOfRangeException(nameof(pkType), pkType, "a pick pattern is 0 to 7");
    }

    private static string[] SurfaceEntries(string surface)
    {
        var entries = surface.Split('|');
        // the entries select no side, but each must read as a number
        if (entries.Length > 1)
            foreach (var e in entries)
                if (e.Length > 0) ParseInt(e, "enableSide");
        return entries;
    }

    private void CheckInitialCubes(string? initialCubes, int w)
    {
        if (string.IsNullOrEmpty(initialCubes)) return;
        var pieces = initialCubes.Split('|');
        int needed = 6 * w * w;
        for (int i = 0; i < Math.Min(needed, pieces.Length); i++) CheckType(ParseInt(pieces[i], "initialCubes"));
    }

    private void CheckTypes(int[,]? types)
    {
        if (types is null) return;
        foreach (int t in types) CheckType(t);
    }

    private void CheckType(int type)
    {
        if (type < 0 || type >= cbTypes)
            throw new ArgumentOutOfRangeException("initialCubes", type, $"\"initialCubes\" names cube type {type}, but the type table has {cbTypes} rows");
    }
}
