using System.Numerics;
using Engine;
using VornGameFrame;

namespace App;

/// <summary>
/// Fills the board on its object with generated cubes and shows every cell's node from its
/// type's node template, each cubelet once. Dragging with the left button turns the whole board;
/// the aim frame shows on the front cell under the pointer. Nothing else of the battle runs.
/// </summary>
public sealed class BattleBoardView : MonoBehaviour
{
    private const string NodeFolder = "Effects/prefab/xiaochu/";
    private const float AimRadiusPixels = 24f;

    public int Width = 4;
    /// <summary>The node skin of each cube type, in type order.</summary>
    public string[] Skins = Array.Empty<string>();
    public string Rollvals = "";
    /// <summary>Euler degrees the board starts turned by, so more than one side shows.</summary>
    public Vector3 StartTurn;
    public float DegreesPerPixel = 0.4f;

    private Cubes? _board;
    private Camera? _camera;
    private InputState? _input;
    private PearlNode? _aimed;

    public Cubes? Board => _board;

    protected override void Start()
    {
        _input = EngineContext.Current.Input;
        _camera = Camera.Main;
        var board = GetComponent<Cubes>() ?? GameObject.AddComponent<Cubes>();
        _board = board;
        board.cbTypes = Skins.Length;
        board.myMatch = new bool[Skins.Length, Skins.Length];
        for (int t = 0; t < Skins.Length; t++) board.myMatch[t, t] = true;
        Array.Fill(board.cbSideActive, true);
        board.BuildBoardGrids(Width);
        board.ROLLVAL_INIT(Rollvals, null);

        var root = new GameObject("HexadRoot");
        root.Transform.SetParent(Transform, false);
        board.Hexad = root;
        // the solid core hides the far sides' cells behind the near ones
        if (Transform.Find("HexadCore") is { } core)
        {
            board.HexadCore = core.GameObject;
            core.SetParent(root.Transform, false);
            core.LocalScale = new Vector3((Width - 1) * board.cbSpace * 0.9f);
        }
        Fill(board);
        Draw(board, root.Transform);
        board.CUBE_CHECK_PERFAB_ACTIVE();
        root.Transform.LocalRotation = EulerMath.FromEuler(StartTurn);
    }

    protected override void Update()
    {
        if (_board?.Hexad is not { } root || _input is null) return;
        if (_input.GetMouseButton(0) && _input.MouseDelta != Vector2.Zero)
        {
            // turn in world space: a drag right carries the front to the right, a drag up carries it up
            var d = _input.MouseDelta * DegreesPerPixel * (MathF.PI / 180f);
            var turn = Quaternion.CreateFromAxisAngle(Vector3.UnitX, d.Y) * Quaternion.CreateFromAxisAngle(Vector3.UnitY, -d.X);
            root.Transform.Rotation = Quaternion.Normalize(turn * root.Transform.Rotation);
        }
        Aim(_board);
    }

    // each cell in side and id order takes a generated type; the sync hands it to its twins
    private void Fill(Cubes board)
    {
        var cells = board.myCubes!;
        for (int sd = 0; sd < 6; sd++)
            for (int id = 0; id < board.cbFace; id++)
            {
                board.ROLLVAL_RESET();
                var cell = cells[sd, id];
                cell.type = board.CUBE_GEN_SINGLE(sd, id, true);
                cell.name = Skins[cell.type];
                cell.hp = 1f;
                cell.init = true;
                cell.pos = board.myCubesVector3![sd, id];
                board.CUBE_NEED_SYNC(sd, id, false, true);
            }
    }

    private void Draw(Cubes board, Transform root)
    {
        var cells = board.myCubes!;
        var resources = ResourceManager.GetInstance();
        for (int sd = 0; sd < 6; sd++)
            for (int id = 0; id < board.cbFace; id++)
            {
                var cell = cells[sd, id];
                string skin = cell.name!;
                var go = resources.CreateGameObjectSync(NodeFolder + "note_normal_" + skin + ".prefab", "note_normal_" + skin);
                if (go?.GetComponent<PearlNode>() is not { } node)
                {
                    EngineLog.Warning($"battle board: no node template for skin '{skin}'");
                    continue;
                }
                go.Transform.SetParent(root, false);
                node.HideAndReset();
                node.isUse = true;
                go.Transform.LocalPosition = new Vector3(cell.pos.X, cell.pos.Y, cell.pos.Z);
                node.SetPerlAlpha(cell.pos.W);
                node.SetPerlActive(true);
                cell.pearlNode = node;
                cell.perfabLoaded = true;
            }
    }

    // the front cell whose node lies nearest the pointer on screen, within a small radius
    private void Aim(Cubes board)
    {
        if (_camera is null || board.myCubes is not { } cells) return;
        PearlNode? best = null;
        float bestDist = AimRadiusPixels;
        for (int id = 0; id < board.cbFace; id++)
        {
            if (cells[0, id].pearlNode is not { } node) continue;
            var s = _camera.WorldToScreenPoint(node.Transform.Position);
            float dist = Vector2.Distance(new Vector2(s.X, s.Y), _input!.MousePosition);
            if (s.Z > 0f && dist < bestDist) (best, bestDist) = (node, dist);
        }
        if (best == _aimed) return;
        _aimed?.SetAimCircleActive(false);
        best?.SetAimCircleActive(true);
        _aimed = best;
    }
}
