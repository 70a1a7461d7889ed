using System.Numerics;
using Engine;
using NLua;

namespace VornGameFrame;

// The script side of the board: the callbacks, the fly-effect receivers, the command verbs that
// change the board's rules and contents, and the fly effects.
public partial class Cubes
{
    /// <summary>Seconds of a cell's fly effects, and of the hit shown where one lands.</summary>
    public const float FlySeconds = 0.25f, FlyHitSeconds = 1f;

    /// <summary>The fly effects of this board in flight or showing their hit, so a teardown can end them.</summary>
    [NonSerialized] private readonly List<Flight> _flights = new();

    // ---- registration ----

    public void SetCallback(LuaFunction? onReciveCube, LuaFunction? onReceiveCubeBegin, LuaFunction? onReciveCubeFinish, LuaFunction? onComboChange)
    {
        OnReciveCube = onReciveCube;
        OnReceiveCubeBegin = onReceiveCubeBegin;
        OnReciveCubeFinish = onReciveCubeFinish;
        OnComboChange = onComboChange;
    }

    /// <summary>Adds a receiver of one element's fly effects; registering twice adds two.</summary>
    public void SetElementRecivePosition(int type, Vector3 pos, LuaFunction finishFunc)
    {
        if (!elementPosition.TryGetValue(type, out var list)) elementPosition[type] = list = new List<ElementPosAndFunc>();
        list.Add(new ElementPosAndFunc { pos = pos, func = finishFunc });
    }

    // ---- commands ----

    /// <summary>
    /// Runs one named board effect with its arguments at keys 1 to 3. A verb it does not know does
    /// nothing; a missing argument raises one error naming the verb, after the debug line.
    /// </summary>
    public void SendCommand(string command, LuaTable args)
    {
        LogManager.GetInstance().LogDebug("魔方效果：" + command);
        switch (command)
        {
            case "resetHexad": ResetHexad(); break;
            case "resizeHexad": ResizeHexad(args); break;
            case "removeCube": break;
            case "transformCube": TransformCube(command, args); break;
            case "fillCube": break;
            case "changeEdge": break;
            case "boostEdge": edgeClearMultiCur += Arg(command, args, 1); break;
            case "unBoostEdge": edgeClearMultiCur -= Arg(command, args, 1); break;
            case "property": Property(command, args, 1); break;
            case "unProperty": Property(command, args, -1); break;
            case "changeSaftyAndBreak":
                {
                    int s = Arg(command, args, 1), b = Arg(command, args, 2);
                    safetyComboRun += s;
                    breakComboRun += b;
                    EngineLog.Info("changeSaftyAndBreak " + safetyComboRun.ToString(Inv) + " " + breakComboRun.ToString(Inv));
                    break;
                }
            case "unChangeSaftyAndBreak":
                Arg(command, args, 1);
                Arg(command, args, 2);
                safetyComboRun = safetyComboStage;
                breakComboRun = breakComboStage;
                EngineLog.Info("unChangeSaftyAndBreak " + safetyComboRun.ToString(Inv) + " " + breakComboRun.ToString(Inv));
                break;
            case "reduceEdge": ReduceEdge(Arg(command, args, 1)); break;
            case "ignoreEdgeHp": ignoreEdgeHp = true; break;
            case "unIgnoreEdgeHp": ignoreEdgeHp = false; break;
        }
    }

    /// <summary>
    /// Gives a cell another type and draws it; its twins take the new content. Each twin draws a
    /// node of its own, as every cell of the board has: handed the cell's node, a twin would leave
    /// its old node lent and showing the old type on the same spot, and hiding the twin's copy
    /// would hide the cell's body too.
    /// </summary>
    public void TransformCube(int sd, int id, int tType)
    {
        var cubes = myCubes ?? throw new InvalidOperationException("the board is not built yet (SetStageHexad)");
        cubes[sd, id].type = tType;
        CUBE_DRAW_SINGLE(sd, id);
        if (!IsBorder(id)) return;
        CUBE_NEED_SYNC(sd, id, false, false);
        foreach (var (ts, tid) in TwinsOf(sd, id)) CUBE_DRAW_SINGLE(ts, tid);
        CUBE_CHECK_PERFAB_ACTIVE();
    }

    public void InjectHP(int hp)
    {
        var cubes = myCubes ?? throw new InvalidOperationException("the board is not built yet (SetStageHexad)");
        for (int sd = 0; sd < 6; sd++)
            for (int id = 0; id < cbFace; id++) cubes[sd, id].hp = hp;
    }

    public void InjectHP(int sd, int id, int hp) =>
        (myCubes ?? throw new InvalidOperationException("the board is not built yet (SetStageHexad)"))[sd, id].hp = hp;

    // ---- fly effects ----

    /// <summary>
    /// The fly effects of one cell: for each element of its type, one to each receiver of that
    /// element, from the cell toward the receiver. Over the cap the receiver is told at once.
    /// </summary>
    public void CreateFlyEffect(int sd, int id)
    {
        if (elementPosition.Count == 0 || myCubes is not { } cubes) return;
        foreach (int e in ElementsOf(cubes[sd, id].type))
        {
            if (!elementPosition.TryGetValue(e, out var receivers) || receivers.Count == 0) continue;
            var rest = myCubesVector3![sd, id];
            var s = ScreenOf(new Vector3(rest.X, rest.Y, rest.Z));
            foreach (var r in receivers)
            {
                var t = ScreenOf(r.pos);
                if (curEffectCount > effectCountMax) LuaManager.Env.Invoke(r.func);
                else CreateFlyEffect(e, new Vector3(s.X, s.Y, t.Z), t, FlySeconds, 0, r.func);
            }
        }
    }

    /// <summary>
    /// One fly effect between two screen points, seen through the UI camera: a node of the
    /// type's pool flies a curve to the end (a little off it), calls the function on arrival,
    /// shows its hit and goes back to its pool. A fly type of 0 counts against the cap while it
    /// runs; the count goes up here, so a script's own effect of type 0 cannot push it below zero.
    /// </summary>
    public void CreateFlyEffect(int type, Vector3 beginPos, Vector3 endPos, float time, int flyType, LuaFunction? finishCallback)
    {
        var pools = myCubePer?.cubesCaches;
        if (pools is null || type < 0 || type >= pools.Count)
            throw new ArgumentOutOfRangeException(nameof(type), type, "no node pool for this cube type");
        var cam = uiCamera is { IsDestroyed: false } ui ? ui : MyCamera!;
        var b = cam.ScreenToWorldPoint(beginPos);
        var e = cam.ScreenToWorldPoint(endPos);
        e.X += Between(-1.25f, 0.75f);
        e.Y += Between(-0.3f, 0.4f);
        float d = Between(0.8f, 1.2f);
        var node = pools[type].Get(new Vector4(b, 1f), Quaternion.Identity);
        if (node is null)
        {
            // a type whose template did not load has nothing to fly: the receiver is told at once
            LuaManager.Env.Invoke(finishCallback);
            return;
        }
        node.SetFlyEffectActive(true);
        var m = b + (e - b) * Between(0.1f, 0.5f);
        m.Y += Between(-3f, 3f);
        m.X += Between(-3f, 3f);

        var flight = new Flight(this, node, flyType == 0, finishCallback, node.GameObject.Layer);
        if (flight.Counted) curEffectCount += 1;
        _flights.Add(flight);
        // the flying node is drawn by the camera its points were taken through: on the first layer it draws
        SetLayer(node.GameObject, cam.CullingMask == 0 ? node.GameObject.Layer : BitOperations.TrailingZeroCount(cam.CullingMask));
        node.DoFlyEffectMove(new Vector3(m.X, m.Y, 0f), new Vector3(e.X, e.Y, 0f), time * d, flyType, flight.Arrived);
    }

    /// <summary>Fly effects of this board still running.</summary>
    public int FlightCount => _flights.Count;

    /// <summary>Ends every running fly effect of this board: its node goes back to its pool and a counted one leaves the count.</summary>
    internal void EndFlights()
    {
        for (int i = _flights.Count - 1; i >= 0; i--) _flights[i].End();
    }

    // ---- helpers ----

    private static readonly int[][] Elements = [[0, 1, 2], [0, 1], [0, 2], [1, 2]];

    /// <summary>The elements a cell type sends fly effects for: the mixed types 6 to 9 several, any other itself.</summary>
    private static int[] ElementsOf(int type) => type is >= 6 and <= 9 ? Elements[type - 6] : [type];

    private float Between(float min, float max) => min + (max - min) * random.Value();

    private Vector3 ScreenOf(Vector3 world) => MyCamera is { } cam ? cam.WorldToScreenPoint(world) : world;

    /// <summary>The cell's copies on the other sides: one across each border it lies on.</summary>
    private List<(int Side, int Id)> TwinsOf(int sd, int id)
    {
        int w = cbWd, r = id / w, c = id % w;
        var twins = new List<(int, int)>(3);
        if (r == 0) Add(Border.Top);
        if (r == w - 1) Add(Border.Bottom);
        if (c == 0) Add(Border.Left);
        if (c == w - 1) Add(Border.Right);
        return twins;

        void Add(Border b)
        {
            var (ts, tr, tc) = TwinOf(sd, r, c, w, b);
            twins.Add((ts, tr * w + tc));
        }
    }

    private void ResetHexad() => SetStageHexad(null);

    private void ResizeHexad(LuaTable args)
    {
        if (args[1] is { } width && ArgText(width) is { Length: > 0 } text && stageHexad is { } round) round["cubeWidth"] = text;
        SetStageHexad(null);
    }

    private void TransformCube(string command, LuaTable args)
    {
        var list = BIOS.split2Ints(ArgText(command, args, 1), '|');
        int tType = Arg(command, args, 2), n = Arg(command, args, 3);
        var cubes = myCubes ?? throw new InvalidOperationException("the board is not built yet (SetStageHexad)");
        for (int sd = 0; sd < 6; sd++)
            for (int id = 0; id < cbFace; id++)
            {
                if (Array.IndexOf(list, cubes[sd, id].type) < 0) continue;
                TransformCube(sd, id, tType);
                if (--n <= 0) return;
            }
    }

    private void Property(string command, LuaTable args, int sign)
    {
        int type = Arg(command, args, 1), p = Arg(command, args, 2), limit = Arg(command, args, 3);
        ROLLVAL_SET_SINGLE(type, sign * (p * 100L), (int)changeType.addP);
        ROLLVAL_SET_LIMIT(type, sign * limit);
    }

    private void ReduceEdge(int n)
    {
        var cubes = myCubes ?? throw new InvalidOperationException("the board is not built yet (SetStageHexad)");
        for (int sd = 0; sd < 6; sd++)
            for (int id = 0; id < cbFace; id++)
            {
                if (!IsBorder(id)) continue;
                var cell = cubes[sd, id];
                cell.edge -= edgeReduceHp * n + n;
                if (cell.edge < 0f) cell.edge = 0f;
            }
    }

    private static int Arg(string command, LuaTable args, int key) => BIOS.cInt(ArgText(command, args, key));

    private static string ArgText(string command, LuaTable args, int key) =>
        args[key] is { } v ? ArgText(v) : throw new ArgumentException($"the board command \"{command}\" needs an argument {key}", nameof(args));

    /// <summary>An argument as text: Lua integers (and whole floats) as decimal digits, so the converter reads them.</summary>
    private static string ArgText(object v) => v switch
    {
        string s => s,
        long l => l.ToString(Inv),
        double d when d == Math.Floor(d) && Math.Abs(d) < 1e15 => ((long)d).ToString(Inv),
        IFormattable f => f.ToString(null, Inv),
        _ => v.ToString() ?? "",
    };

    private static void SetLayer(GameObject go, int layer)
    {
        go.Layer = layer;
        var t = go.Transform;
        for (int i = 0; i < t.ChildCount; i++) SetLayer(t.GetChild(i).GameObject, layer);
    }

    /// <summary>One fly effect: its node, whether it counts against the cap, and whom to tell when it lands.</summary>
    private sealed class Flight(Cubes board, PearlNode node, bool counted, LuaFunction? finish, int layer)
    {
        public bool Counted { get; } = counted;
        private bool _ended;

        public void Arrived()
        {
            if (_ended) return;
            LuaManager.Env.Invoke(finish);
            if (_ended || node.IsDestroyed) { End(); return; }
            node.ShowHit(FlyHitSeconds, End);
        }

        /// <summary>The node back to its pool (unless the pool lent it again meanwhile) and the effect off the count; once.</summary>
        public void End()
        {
            if (_ended) return;
            _ended = true;
            board._flights.Remove(this);
            if (Counted) curEffectCount -= 1;
            if (node.IsDestroyed) return;
            SetLayer(node.GameObject, layer);
            node.HideAndReset();
        }
    }
}
