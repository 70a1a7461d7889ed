using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine;
using VornGameFrame;

namespace Bench;

/// <summary>
/// One step of the combo chain on a 6-wide board with all six sides in play: the erase of the
/// pick list (the judge's, or all of Front when the judge found nothing), the clear, fall and
/// refill in place, and the judge that lists the next erase. Four types that match themselves,
/// so chains go on; each pool holds a node per cell, so none grows while measured. Aim: under
/// 0.5 ms, nothing allocated. The baseline copies every cell of the
/// board once, so the ratio is the chain's cost in passes over the board.
/// Without frames no explosion would end and the pools would grow; the explosion gate is held
/// shut, so the measure leaves out the start of the shows (a few field writes per node).
/// </summary>
[MemoryDiagnoser]
public class BoardChainBench
{
    private static readonly string[] Types = { "fire", "cold", "poison", "skill" };

    private Cubes _board = null!;

    [GlobalSetup]
    public void Setup()
    {
        EngineContext.Reset();
        var board = new GameObject("Battle").AddComponent<Cubes>();
        _board = board;
        board.random = new XorShift128Random(11);
        board.BuildBoardGrids(6);
        board.Hexad = new GameObject("HexadRoot");
        var per = new CUBEPER(board.Transform);
        board.myCubePer = per;
        board.cbTypes = Types.Length;
        board.myMatch = new bool[Types.Length, Types.Length];
        board.cubeCountCache = new int[Types.Length];
        for (int t = 0; t < Types.Length; t++)
        {
            per.cubesPerData.Add(new CUBE { name = Types[t], type = t, hp = 1f, pearlNode = NodeTemplate(Types[t]) });
            board.myMatch[t, t] = true;
        }
        per.InitCache(Enumerable.Range(0, Types.Length).ToList());
        // a pool grows when a type fills more cells than ever before; grown to the whole board, none grows while measured
        foreach (var cache in per.cubesCaches)
            while (cache.cubes.Count < 6 * 36) cache.Add(cache.cubes[0]);
        Array.Fill(board.cbSideActive, true);
        board.ROLLVAL_INIT("0@25|1@25|2@25|3@25", null);
        board.comboMax = int.MaxValue;
        // ordinary refills: a break refill may leave a cell no weight and then warns in three log lines
        board.breakComboRun = int.MaxValue;
        board.CUBE_INIT(6, true, "");
        board.CUBE_CLEAR_PICK();
        for (int i = 0; i < 200; i++) ChainStep();
    }

    [Benchmark(Baseline = true, Description = "copy every cell once")]
    public void CopyBoard()
    {
        var b = _board;
        for (int sd = 0; sd < 6; sd++)
            for (int id = 0; id < b.cbFace; id++) b.CUBE_COPY(sd, id, sd, id, b.myCubes!, b.myCubesRotate!, true, true);
    }

    [Benchmark(Description = "erase, fall, refill and judge, w = 6")]
    public void ChainStep()
    {
        var b = _board;
        b.curExplodeCount = Cubes.MaxExplodesRunning + 1;
        var picks = b.MyCubesPick!;
        if (picks[0]!.sd == -1)
            for (int id = 0; id < b.cbFace; id++) (picks[id]!.sd, picks[id]!.id) = (0, id);
        b.HexadStatus = (int)Cubes.Status.onErase;
        b.CubeErase();
        b.CUBE_JUDGE();
    }

    /// <summary>A node of the shipped templates' shape: a particle body, explosion, hit, aim frame and three trail parts.</summary>
    private static PearlNode NodeTemplate(string skin)
    {
        var root = new GameObject("note_normal_" + skin);
        var node = root.AddComponent<PearlNode>();
        GameObject Part(string name, GameObject parent)
        {
            var go = new GameObject(name);
            go.Transform.SetParent(parent.Transform, false);
            return go;
        }
        node.pearl = Part("Pearl", root);
        var body = Part("Body", node.pearl);
        body.AddComponent<ParticleSystem>();
        body.AddComponent<ParticleSystemRenderer>();
        node.explode = Part("Explode", root);
        node.explode.AddComponent<ParticleSystem>();
        node.hitEffect = Part("Hit", root);
        node.hitEffect.AddComponent<ParticleSystem>();
        node.aimCircle = Part("AimCircle", root);
        node.flyEffect = Part("FlyEffect", root);
        Part("Trail", node.flyEffect).AddComponent<TrailRenderer>();
        Part("Sparks", node.flyEffect).AddComponent<ParticleSystem>();
        node.flyEffect1 = Part("FlyEffect1", root);
        Part("Trail", node.flyEffect1).AddComponent<TrailRenderer>();
        node.flyEffect2 = Part("FlyEffect2", root);
        Part("Trail", node.flyEffect2).AddComponent<TrailRenderer>();
        root.Transform.Position = new Vector3(0f, -1000f, 0f);
        return node;
    }
}
