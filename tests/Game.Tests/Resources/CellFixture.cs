using System.Numerics;
using BundleBuilder;
using Engine;
using Game.Tests.Core;
using VornGameFrame;

namespace Game.Tests.Resources;

/// <summary>
/// Scene cells over built template bundles: the fixed scene with the queue runner, a parent
/// "Cells", and a player with a small sphere collider that walks into and out of cell boxes.
/// </summary>
public sealed class CellFixture : IDisposable
{
    public ResourceFixture F { get; } = new();
    public ResourceManager Rm { get; }
    public GameObject Cells { get; }
    public GameObject Player { get; }
    public string Content => Path.Combine(F.Env.Root, "content");

    /// <param name="templates">content files (path, JSON) built into bundles before the start</param>
    public CellFixture(params (string Path, string Json)[] templates)
    {
        foreach (var (path, json) in templates) BundleBuilderTests.Put(Content, path, json);
        if (templates.Length > 0) Assert.True(new ContentBuilder(Program.ScrambleScript).Build(Content, F.Inner).Ok);
        F.Env.Ctx.Screen.SetResolution(1280, 720, false);
        FixedScene.Build(true);
        Singleton<GameManager>.Destroy();
        Rm = F.Start();
        Cells = new GameObject("Cells");
        Player = new GameObject("Hero") { Tag = "Player" };
        Player.AddComponent<SphereCollider>().Radius = 0.2f;
        Player.Transform.Position = new Vector3(0, 0, 1000);
    }

    /// <summary>A template that is only an object of that name, at "Cells/NAME.prefab".</summary>
    public static (string, string) Template(string name) => ("Cells/" + name + ".prefab", "{\"name\": \"" + name + "\"}");

    public CellNodeLoader Cell(string name, Vector3 at, float size, params string[] nodes)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(Cells.Transform, false);
        go.Transform.Position = at;
        go.AddComponent<BoxCollider>().Size = new Vector3(size, size, size);
        var cell = go.AddComponent<CellNodeLoader>();
        for (int i = 0; i < nodes.Length; i++) cell.nodeFiles[i] = nodes[i];
        Step(); // started, as the cells of a loaded scene are, so its box is a trigger
        return cell;
    }

    public void Step(float dt = 1f / 60f) => F.Env.Ctx.Loop.Step(dt);

    public void Seconds(float s)
    {
        for (float t = 0; t < s; t += 0.05f) Step(0.05f);
    }

    public void WalkTo(Vector3 p)
    {
        Player.Transform.Position = p;
        // triggers are looked at after each fixed step
        Step(0.05f);
    }

    /// <summary>Until the load queue is empty (bundles open on worker threads).</summary>
    public void Settle() => Wait.Until(() => !Rm.IsBusy(), "the load queue to empty", () => Step());

    public string[] Shown(CellNodeLoader cell) => cell.gs.Where(g => g is not null).Select(g => g!.Name).ToArray();

    public void Dispose() => F.Dispose();
}
