/*
 * Checks that lightmap pictures share one counted table: instances of a template claim places in
 * it, and destroying them frees those places. Template builds the source object, Live clones it
 * and steps one frame so that its loader has started, and Destroy steps another so that the
 * removal has taken effect. Indices and Table then turn the renderers and the table into plain
 * values to compare. The last test leaves the table aside and samples single entries directly.
 */
using Engine;
using Game.Tests.Core;
using VornGameFrame;

namespace Game.Tests.Resources;

[Collection("game")]
public sealed class LightmapTests : IDisposable
{
    private readonly TestEnv _env = new();

    public void Dispose() => _env.Dispose();

    private static Texture2D Tex(string name) => new(2, 2) { Name = name };

    /// <summary>A template root with a loader of these pictures and one renderer per baked index.</summary>
    private static GameObject Template(string name, Texture2D[] maps, params int[] bakedIndices)
    {
        var root = new GameObject(name);
        // An inactive template never starts its own loader, so only the clones that Live activates
        // add to the counts.
        root.SetActive(false);
        root.AddComponent<LightmapLoader>().lightmapColors = maps;
        foreach (int baked in bakedIndices)
        {
            var part = PrimitiveMeshes.CreatePrimitive(PrimitiveType.Plane);
            part.Transform.SetParent(root.Transform, false);
            part.AddComponent<LightmapData>().index = baked;
            part.GetComponent<MeshRenderer>()!.LightmapIndex = 7; // whatever it had before
        }
        return root;
    }

    private GameObject Live(GameObject template)
    {
        var go = EngineObject.Instantiate(template)!;
        go.SetActive(true);
        _env.Ctx.Loop.Step(1f / 60f);
        return go;
    }

    private static int[] Indices(GameObject go) => go.GetComponentsInChildren<MeshRenderer>().Select(r => r.LightmapIndex).ToArray();

    /// <summary>
    /// A place's position in the string is its index in the table: "- - b:1" means 0 and 1 are free
    /// and b sits at 2 with one user.
    /// </summary>
    private string Table() => string.Join(" ", (LightmapManager.listData ?? new()).Select(e => e is null ? "-" : e.lightmapColor.Name + ":" + e.count));

    private void Destroy(GameObject go)
    {
        EngineObject.Destroy(go);
        _env.Ctx.Loop.Step(1f / 60f);
    }

    [Fact]
    public void InstancesShareCountedPlacesAndFreedPlacesAreReused()
    {
        Texture2D a0 = Tex("a0"), a1 = Tex("a1"), b = Tex("b"), c = Tex("c");
        var tplA = Template("A", [a0, a1], 0, 1, -1);
        var tplB = Template("B", [b], 0);

        var first = Live(tplA);
        Assert.Equal(new[] { 0, 1, 7 }, Indices(first)); // a baked -1 keeps what it had
        var second = Live(tplA);
        Assert.Equal("a0:2 a1:2", Table());
        var bInst = Live(tplB);
        // Baked index 0 becomes 2 because a0 and a1 already hold places 0 and 1.
        Assert.Equal(new[] { 2 }, Indices(bInst));
        Assert.Same(b, _env.Ctx.Rendering.Lightmaps[2]!.LightmapColor);

        Destroy(first);
        Assert.Equal("a0:1 a1:1 b:1", Table());
        Destroy(second);
        // Freed places stay as empty slots. Closing the gap would move b to 0 while its live
        // renderer still points at 2.
        Assert.Equal("- - b:1", Table());
        Assert.Null(_env.Ctx.Rendering.Lightmaps[0]);
        Assert.Equal(new[] { 2 }, Indices(bInst));

        var cInst = Live(Template("C", [c], 0));
        // The lowest free place is taken first, so c lands at 0 and not behind b at 3.
        Assert.Equal(new[] { 0 }, Indices(cInst));
        Assert.Equal("c:1 - b:1", Table());

        // the same picture object in two templates is one place
        Live(Template("D", [b], 0));
        Assert.Equal("c:1 - b:2", Table());
    }

    [Fact]
    public void LoaderDestroyedBeforeItsStartGivesBackNothing()
    {
        var shared = Tex("s");
        var tpl = Template("A", [shared], 0);
        var live = Live(tpl);
        var early = EngineObject.Instantiate(tpl)!;
        early.SetActive(true);
        EngineObject.DestroyImmediate(early); // gone in the frame it was made, before its start
        _env.Ctx.Loop.Step(1f / 60f);
        // The early clone never added its count, so taking one away would leave 0 and free the
        // picture that the live instance still shows.
        Assert.Equal("s:1", Table());
        Assert.Equal(new[] { 0 }, Indices(live));
        LightmapManager.Remove(Tex("other")); // not in the table: nothing changes
        Assert.Equal("s:1", Table());
    }

    [Fact]
    public void SampleReadsTheBakedPictureThroughTheScaleOffset()
    {
        // 2 x 2: bottom row black, top row white
        var t = new Texture2D(2, 2, [255, 255, 255, 255, 255, 255, 255, 255, 0, 0, 0, 255, 0, 0, 0, 255]);
        var e = new LightmapEntry { LightmapColor = t };
        Assert.Equal(0f, e.Sample(new(0.5f, 0f), new(1, 1, 0, 0)).X, 3);
        Assert.Equal(1f, e.Sample(new(0.5f, 1f), new(1, 1, 0, 0)).X, 3);
        // The height is scaled and then shifted: 0 * 0.5 + 0.5 = 0.5, halfway between the black
        // and the white row.
        Assert.Equal(0.5f, e.Sample(new(0.5f, 0f), new(1, 0.5f, 0, 0.5f)).X, 3);
        // An entry without a picture reads as full light.
        Assert.Equal(1f, new LightmapEntry().Sample(default, new(1, 1, 0, 0)).Y);
    }
}
