using System.Diagnostics;
using System.Numerics;
using App;
using Engine;
using HeroBattle;
using VornGameFrame;

namespace Bench;

/// <summary>
/// Whole frames of the demo battle in a window: the harness scene of <c>--battle</c> drawn through
/// the window backend, a pick in the middle of the board turn after turn, and the host time of each
/// frame (update and drawing, without the pacer's wait) taken while the combo chain runs with fly
/// effects in the air, beside the frames of the same scene with the board waiting for a pick.
/// Aim: a chain frame under 4 ms.
/// Run: xvfb-run -a -s "-screen 0 1280x720x24" dotnet run -c Release --project bench/Bench -- battle-frames [--turns N] [--headless]
/// (--headless leaves the drawing out: the game's own share of a frame).
/// </summary>
public static class BattleFrames
{
    public static int Run(string[] args)
    {
        int turns = BenchArgs.Int(args, "--turns", 12);
        bool headless = args.Contains("--headless");
        var assets = Path.Combine(TestSupport.RepoPaths.Root, "src", "App", "bin", "Release", "net10.0", "StreamingAssets");
        if (!Directory.Exists(assets)) throw new DirectoryNotFoundException($"no built content at {assets}: build the app in Release first");
        var dataDir = Directory.CreateTempSubdirectory("vorn-bench-").FullName;
        var ctx = EngineContext.Reset();
        ctx.Paths.StreamingAssetsPath = assets;
        ctx.Paths.PersistentDataPath = dataDir;
        string reason = "";
        IBackend? window = headless ? new HeadlessBackend() : RaylibBackend.TryOpen(1280, 720, "battle-frames", audio: false, out reason);
        if (window is null)
        {
            Console.Error.WriteLine("no window: " + reason + " (run under xvfb-run)");
            return 3;
        }
        using (window)
        {
            GlobalRandom.InitState(5);
            if (BattleBoardScene.Build(BattleBoardScene.HarnessAsset, BattleBoardScene.HarnessName) is null)
                throw new InvalidOperationException("the harness scene did not load");
            var harness = GameObject.FindFirstObjectOfType<CombatSimulator>()!;
            harness.stageRival = "titan"; // a battle that lasts; the rival's blow is made harmless below
            var chain = new List<double>();
            var idle = new List<double>();
            var clock = new Stopwatch();
            Cubes? board = null;
            int Frame(List<double>? into)
            {
                clock.Restart();
                ctx.Loop.Step(1f / 60f, window);
                clock.Stop();
                into?.Add(clock.Elapsed.TotalMilliseconds);
                return 1;
            }
            for (int i = 0; i < 60; i++) Frame(null);
            board = GameObject.FindFirstObjectOfType<Cubes>()!;
            var module = (NLua.LuaTable)GameObject.Find("Battle")!.GetComponent<LuaBehaviour>()!.mLuaModule!;
            var player = (NLua.LuaTable)LuaManager.Env.GetField(module, "player")!;
            for (int turn = 0; turn < turns; turn++)
            {
                LuaManager.Env.SetField(player, "hp", 1_000_000L);
                for (int guard = 0; board.HexadStatus != (int)Cubes.Status.onStandBy && guard < 600; guard++) Frame(null);
                for (int i = 0; i < 20; i++) Frame(idle);
                var p = board.myCubesVector3![0, board.cbFace / 2];
                var s = Camera.Main!.WorldToScreenPoint(new Vector3(p.X, p.Y, p.Z));
                ctx.Input.MousePosition = new Vector2(s.X, s.Y);
                foreach (bool down in new[] { false, true, false })
                {
                    ctx.Input.SetMouseButton(0, down);
                    Frame(null);
                }
                for (int guard = 0; board.HexadStatus != (int)Cubes.Status.onRivalAttack && guard < 600; guard++)
                    Frame(board.FlightCount > 0 ? chain : null);
            }
            Console.WriteLine($"frames  mean ms  p95 ms  max ms   ({turns} turns, {(headless ? "headless" : "1280x720 window")})");
            Console.WriteLine(Line("board waiting (baseline)", idle));
            Console.WriteLine(Line("combo chain, effects flying", chain));
            Console.WriteLine($"ratio of the means: {Mean(chain) / Mean(idle):0.00}");
        }
        try { Directory.Delete(dataDir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        return 0;
    }

    private static double Mean(List<double> t) => t.Count == 0 ? double.NaN : t.Average();

    private static string Line(string what, List<double> t)
    {
        if (t.Count == 0) return what + ": no frames";
        var sorted = t.Order().ToArray();
        return $"{t.Count,6}  {Mean(t),7:0.000}  {sorted[(int)(sorted.Length * 0.95)],6:0.000}  {sorted[^1],6:0.000}   {what}";
    }
}
