/*
 * Checks how the resource manager counts references, opens and closes bundles and answers bad
 * input, using bundle files on disk. A test writes bundles and a manifest through the fixture,
 * starts the manager, and loads or instantiates by path and asset name. It then compares the
 * records, written as key:count, with the open bundles and the logged errors. The manager is a
 * singleton, so the tests share the "game" collection, whose tests xUnit does not run side by
 * side.
 */
using System.Text;
using Engine;
using VornGameFrame;

namespace Game.Tests.Resources;

[Collection("game")]
public sealed class ResourceManagerTests : IDisposable
{
    private readonly ResourceFixture _f = new();

    public void Dispose() => _f.Dispose();

    private static (string, byte[]) File(string name, string text = "") => (name, Encoding.UTF8.GetBytes(text));

    /// <summary>Templates A and B share the dependency D; C has none.</summary>
    private ResourceManager SharedDependencyRoots()
    {
        // The bundle keys are lower case while the names inside keep their capitals. C is left out
        // of the manifest, which is how it comes to have no dependency.
        _f.Put(_f.Inner, "prefabs/a.prefab", File("A.prefab", """{"name":"A"}"""))
          .Put(_f.Inner, "prefabs/b.prefab", File("B.prefab", """{"name":"B"}"""))
          .Put(_f.Inner, "prefabs/c.prefab", File("C.prefab", """{"name":"C"}"""))
          .Put(_f.Inner, "shared/d.txt", File("d.txt", "dep"))
          .Manifest(("prefabs/a.prefab", new[] { "shared/d.txt" }), ("prefabs/b.prefab", new[] { "shared/d.txt" }));
        return _f.Start();
    }

    /// <summary>
    /// The paths are in mixed case and B and D are named without their ending, so the sequences
    /// also cover the lowering of the key and both ways of naming an asset.
    /// </summary>
    private static readonly Dictionary<string, (string Path, string Name)> Assets = new()
    {
        ["A"] = ("Prefabs/A.prefab", "A.prefab"),
        ["B"] = ("Prefabs/B.prefab", "B"),
        ["C"] = ("Prefabs/C.prefab", "C.prefab"),
        ["D"] = ("Shared/D.txt", "d"),
    };

    /// <summary>
    /// A bundle takes a reference on its dependencies when it is first opened, not at each use:
    /// after "sync A, sync A" A stands at 2 but D at 1. In "load D, sync A, destroy A" D goes 1, 2,
    /// 1, because its own load still holds it when A is dropped.
    /// </summary>
    public static TheoryData<string, string> Sequences() => new()
    {
        // operations; then "=" and the records as key:count after them ("" when none is left)
        { "sync A, sync A", "prefabs/a.prefab:2 shared/d.txt:1" },
        { "sync A, sync A, destroy A", "prefabs/a.prefab:1 shared/d.txt:1" },
        { "sync A, sync A, destroy A, destroy A", "" },
        { "sync A, sync B", "prefabs/a.prefab:1 shared/d.txt:2 prefabs/b.prefab:1" },
        { "sync A, sync B, destroy A", "shared/d.txt:1 prefabs/b.prefab:1" },
        { "sync A, sync B, destroy A, destroy B", "" },
        { "load A, create A, unload A", "prefabs/a.prefab:1 shared/d.txt:1" },
        { "load A, create A, unload A, destroy A", "" },
        { "load A, load A, unload A", "prefabs/a.prefab:1 shared/d.txt:1" },
        { "load D, sync A, destroy A", "shared/d.txt:1" },
        { "load D, sync A, destroy A, unload D", "" },
        { "sync A, load D, destroy A, unload D", "" },
        { "sync C, sync A, destroy C", "prefabs/a.prefab:1 shared/d.txt:1" },
    };

    /// <summary>
    /// Plays a comma-separated script of operations against one manager. The script must name only
    /// objects it has made and not yet released, since Pop, Peek and Dequeue throw on an empty
    /// collection.
    /// </summary>
    [Theory]
    [MemberData(nameof(Sequences))]
    public void ReferenceCountsFollowLoadsInstancesAndReleases(string ops, string expected)
    {
        var rm = SharedDependencyRoots();
        var loaded = new Dictionary<string, Stack<EngineObject?>>();
        var instances = new Dictionary<string, Queue<GameObject?>>();
        foreach (var op in ops.Split(", "))
        {
            var (verb, id) = (op.Split(' ')[0], op.Split(' ')[1]);
            var (path, name) = Assets[id];
            switch (verb)
            {
                case "sync": Q(instances, id).Enqueue(rm.CreateGameObjectSync(path, name)); break;
                case "load": S(loaded, id).Push(rm.LoadAssetSyncAtPath(path, name)); break;
                // Peek leaves the loaded object on the stack for a later "unload". The instance
                // counts separately: "load A, create A, unload A" takes A through 1, 2, 1.
                case "create": Q(instances, id).Enqueue(rm.CreateGameObject(S(loaded, id).Peek())); break;
                case "unload": rm.UnloadAsset(S(loaded, id).Pop()); break;
                case "destroy": rm.DestroyGameObject(Q(instances, id).Dequeue()); break;
            }
        }
        Assert.Equal(expected, _f.Records());
        // exactly the recorded bundles are open
        var keys = expected.Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(e => e.Split(':')[0]).Order();
        // Both sides are sorted alike. An empty expectation yields no keys, because
        // RemoveEmptyEntries drops the one empty piece, and so demands that no bundle is open.
        Assert.Equal(keys, _f.OpenBundles());
        Assert.Empty(_f.Errors());
    }

    /// <summary>
    /// The assignment stores the new stack and also returns it, so what the caller pushes stays in
    /// the dictionary.
    /// </summary>
    private static Stack<EngineObject?> S(Dictionary<string, Stack<EngineObject?>> d, string k) => d.TryGetValue(k, out var s) ? s : d[k] = new();
    private static Queue<GameObject?> Q(Dictionary<string, Queue<GameObject?>> d, string k) => d.TryGetValue(k, out var s) ? s : d[k] = new();

    /// <summary>C depends on D and E, D on E, B on E.</summary>
    private ResourceManager ChainedDependencyRoots()
    {
        foreach (var k in new[] { "c.txt", "d.txt", "e.txt", "b.txt" }) _f.PutText(_f.Inner, "x/" + k, k);
        // C names E directly as well as D, so C holds a reference on E whether or not D holds one
        // too.
        _f.Manifest(("x/c.txt", new[] { "x/e.txt", "x/d.txt" }), ("x/d.txt", new[] { "x/e.txt" }), ("x/b.txt", new[] { "x/e.txt" }));
        return _f.Start();
    }

    /// <summary>
    /// In the first row E is 1 from C, stays 1 when D is loaded, and becomes 2 with B; dropping C
    /// leaves B's 1. In the third row E goes 1 with D, 2 with C, 3 with B. Unloading D only lowers
    /// D from 2 to 1; unloading C then drops both C and D, and E falls back to 1.
    /// </summary>
    public static TheoryData<string, string> ChainedSequences() => new()
    {
        // D first made as C's dependency, later loaded by its own key: it took nothing on E, so it gives nothing back
        { "load c, load d, load b, unload d, unload c", "x/e.txt:1 x/b.txt:1" },
        // D first loaded by its own key holds E; dropped as C's dependency it gives E back
        { "load d, load c, unload d, unload c", "" },
        { "load d, load c, load b, unload d, unload c", "x/e.txt:1 x/b.txt:1" },
        { "load d, load c, unload c, unload d", "" },
    };

    [Theory]
    [MemberData(nameof(ChainedSequences))]
    public void DependencyReferencesAreGivenBackExactlyOnce(string ops, string expected)
    {
        var rm = ChainedDependencyRoots();
        // One slot for each id is enough here, as no sequence loads the same id twice.
        var held = new Dictionary<string, EngineObject?>();
        foreach (var op in ops.Split(", "))
        {
            var id = op.Split(' ')[1];
            if (op.StartsWith("load")) held[id] = rm.LoadAssetSyncAtPath("x/" + id + ".txt", id);
            else rm.UnloadAsset(held[id]);
        }
        Assert.Equal(expected, _f.Records());
        Assert.Equal(expected.Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(e => e.Split(':')[0]).Order(), _f.OpenBundles());
    }

    /// <summary>
    /// The manifest knows x/gone.txt but no such bundle is written, while its dependency does
    /// exist. Whatever the failed load took on x/e.txt must be returned, or that bundle would stay
    /// open with nobody left to release it.
    /// </summary>
    [Fact]
    public void MissingBundleGivesBackItsDependencies()
    {
        _f.PutText(_f.Inner, "x/e.txt", "e").Manifest(("x/gone.txt", new[] { "x/e.txt" }));
        var rm = _f.Start();
        Assert.Null(rm.LoadAssetSyncAtPath("x/gone.txt", "gone"));
        Assert.Equal("", _f.Records());
        Assert.Empty(_f.OpenBundles());
    }

    [Fact]
    public void LastReleaseUnloadsLoadedAssetsAndDestroysInstancesAtFrameEnd()
    {
        var rm = SharedDependencyRoots();
        var go = rm.CreateGameObjectSync("Prefabs/A.prefab", "A.prefab")!;
        // Taken straight from the open bundle, so the manager counts nothing for it and destroying
        // the instance is still the last release.
        var dep = AssetBundle.FindLoaded("shared/d.txt")!.LoadAsset("d")!;
        Assert.Equal("A", go.Name);
        Assert.False(go.IsTemplate);

        rm.DestroyGameObject(go);
        Assert.True(dep.IsDestroyed); // unloaded with its objects
        Assert.False(go.IsDestroyed);
        // The bundle and its assets go at once, but the instance is only marked and disappears
        // when the loop steps. The asserts before and after this line pin down that difference.
        _f.Env.Ctx.Loop.Step(0.02f);
        Assert.True(go.IsDestroyed);
        Assert.Equal(0, rm.InstanceCount);
    }

    /// <summary>
    /// A is held during the whole test so that the records are not empty: a stray release would
    /// show as a changed count, not just as nothing happening.
    /// </summary>
    [Fact]
    public void ForeignObjectsAndUnknownAssetsAreLeftAlone()
    {
        var rm = SharedDependencyRoots();
        rm.CreateGameObjectSync("Prefabs/A.prefab", "A.prefab");
        var foreign = new GameObject("foreign");
        rm.DestroyGameObject(foreign);
        rm.DestroyGameObject(null);
        rm.UnloadAsset(new TextAsset("x"));
        rm.UnloadAsset(null);
        _f.Env.Ctx.Loop.Step(0.02f);
        Assert.False(foreign.IsDestroyed);
        Assert.Equal("prefabs/a.prefab:1 shared/d.txt:1", _f.Records());
    }

    /// <summary>
    /// Loading lowers the path before looking it up, so "SHARED/D.TXT" is recorded as
    /// "shared/d.txt". ExistFileWithAssetPath takes its argument as written, so callers must pass
    /// the lower-case key, and it answers false for a path that climbs with "..".
    /// </summary>
    [Fact]
    public void MixedCasePathUsesLowerCaseKey_ExistFileDoesNotLowerCase()
    {
        var rm = SharedDependencyRoots();
        Assert.IsType<TextAsset>(rm.LoadAssetSyncAtPath("SHARED/D.TXT", "d"));
        Assert.NotNull(rm.GetGameAsset("shared/d.txt"));
        Assert.True(rm.ExistFileWithAssetPath("shared/d.txt"));
        Assert.False(rm.ExistFileWithAssetPath("Shared/D.txt"));
        Assert.False(rm.ExistFileWithAssetPath("../resources/shared/d.txt"));
    }

    [Fact]
    public void OuterRootOverridesInnerAtEachOpening()
    {
        _f.PutText(_f.Inner, "cfg/x.txt", "inner").Manifest();
        var rm = _f.Start();
        var a = (TextAsset)rm.LoadAssetSyncAtPath("cfg/x.txt", "x")!;
        Assert.Equal("inner", a.Text);
        // The count must reach zero here. Only then is the bundle closed, so that the next load
        // opens a file again and can choose the outer root.
        rm.UnloadAsset(a);

        _f.PutText(_f.Outer, "cfg/x.txt", "outer"); // a hot update lands
        var b = (TextAsset)rm.LoadAssetSyncAtPath("cfg/x.txt", "x")!;
        Assert.Equal("outer", b.Text);
        Assert.Equal("cfg/x.txt:1", _f.Records());
    }

    [Fact]
    public void PictureKeyGivesTheSpriteOfThatName()
    {
        // The stored file is called icon.png, yet the loaded sprite answers to "icon" alone.
        _f.Put(_f.Inner, "ui/icon.png", ("icon.png", BundleBuilderTests.PngBytes(2, 2))).Manifest();
        var rm = _f.Start();
        Assert.IsType<Sprite>(rm.LoadAssetSyncAtPath("UI/icon.png", "icon"));
        Assert.Null(rm.LoadAssetSyncAtPath("UI/icon.png", "other"));
        Assert.Null(rm.LoadAssetSyncAtPath("UI/icon.png", "icon.png")); // the sprite's name has no ending
        // All three loads count, the two that returned null as well, because the bundle itself was
        // opened each time or was open already.
        Assert.Equal("ui/icon.png:3", _f.Records());
    }

    /// <summary>
    /// A failure is not remembered: the second call tries again and logs again. The logged path is
    /// the lowered key, while the asset name appears as it was given.
    /// </summary>
    [Fact]
    public void MissingBundleLogsEachAttemptAndLeavesNoRecord()
    {
        _f.Manifest();
        var rm = _f.Start();
        Assert.Null(rm.LoadAssetSyncAtPath("Nope/X.txt", "x"));
        Assert.Null(rm.LoadAssetSyncAtPath("Nope/X.txt", "x"));
        var errors = _f.Errors();
        Assert.Equal(2, errors.Length);
        Assert.All(errors, e => Assert.EndsWith("missing resource {asset_path : nope/x.txt, asset_name : x}", e));
        Assert.Equal("", _f.Records());
    }

    /// <summary>
    /// A missing dependency is less serious than a missing bundle of the asset itself. It is logged
    /// without an asset name, gets no record, and the load goes on; the later unload must then cope
    /// with a dependency that was never opened.
    /// </summary>
    [Fact]
    public void ManifestNamingAMissingBundleLogsItAndLoadsTheAsset()
    {
        _f.PutText(_f.Inner, "cfg/a.txt", "a").Manifest(("cfg/a.txt", new[] { "cfg/gone.txt" }));
        var rm = _f.Start();
        var a = rm.LoadAssetSyncAtPath("cfg/a.txt", "a");
        Assert.IsType<TextAsset>(a);
        Assert.EndsWith("missing resource {asset_path : cfg/gone.txt}", Assert.Single(_f.Errors()));
        Assert.Equal("cfg/a.txt:1", _f.Records());
        rm.UnloadAsset(a);
        Assert.Equal("", _f.Records());
    }

    /// <summary>
    /// The first row is a damaged file inside the root. The others are refused by their path: one
    /// climbs at the start, one climbs after a harmless folder, and one is absolute.
    /// </summary>
    public static TheoryData<string, string, string> BadInputs() => new()
    {
        // path, asset name, expected log text; the records afterwards
        { "cfg/broken.txt", "broken", "missing resource {asset_path : cfg/broken.txt, asset_name : broken} (not a readable bundle" },
        { "../secret.txt", "secret", "invalid resource path {asset_path : ../secret.txt" },
        { "cfg/../../secret.txt", "secret", "invalid resource path" },
        { "/tmp/secret.txt", "secret", "invalid resource path" },
    };

    [Theory]
    [MemberData(nameof(BadInputs))]
    public void BadBundleOrPathGivesNullOneLineAndNoRecord(string path, string name, string logged)
    {
        _f.PutText(_f.Inner, "cfg/ok.txt", "ok").Manifest();
        var good = System.IO.File.ReadAllBytes(Path.Combine(_f.Inner, "cfg/ok.txt"));
        // Cutting the last 10 bytes gives a file that exists and begins like a bundle but is not
        // complete, so the error comes from reading and not from a missing file.
        System.IO.File.WriteAllBytes(Path.Combine(_f.Inner, "cfg/broken.txt"), good[..(good.Length - 10)]);
        // A readable bundle really lies next to the inner root, where "../secret.txt" leads. The
        // null result therefore comes from refusing the path, not from finding nothing there.
        _f.PutText(Path.GetDirectoryName(_f.Inner)!, "secret.txt", "outside the root");
        var rm = _f.Start();

        Assert.Null(rm.LoadAssetSyncAtPath(path, name));
        Assert.Contains(logged, Assert.Single(_f.Errors()));
        Assert.Equal("", _f.Records());
        Assert.Empty(_f.OpenBundles());
    }

    [Fact]
    public void DamagedManifestIsLoggedOnceAndThePreviousOneKept()
    {
        _f.PutText(_f.Inner, "cfg/a.txt", "a").Manifest(("cfg/a.txt", new[] { "cfg/b.txt" }));
        var rm = _f.Start();
        var path = Path.Combine(_f.Inner, BundleKeys.ManifestBundle);
        // The first 40 bytes are kept, so the manifest is still present but cannot be read. The
        // manager must go on with the one it has in memory, as the dependency query below shows.
        System.IO.File.WriteAllBytes(path, System.IO.File.ReadAllBytes(path)[..40]);
        rm.ReloadMainfest();
        Assert.Contains("manifest bundle could not be read", Assert.Single(_f.Errors()));
        Assert.Equal(new[] { "cfg/b.txt" }, rm.GetManifest()!.GetAllDependencies("cfg/a.txt"));

        System.IO.File.Delete(path);
        rm.ReloadMainfest(); // missing in both roots: kept, nothing logged
        Assert.Single(_f.Errors());
        Assert.NotNull(rm.GetManifest());
    }

    /// <summary>
    /// CreateGameObjectSync gives back what it took when the asset name is wrong. The first wrong
    /// call meets a bundle that is already open, whose count must stay at 1; the second opens B and
    /// must close it again, taking D from 2 back to 1.
    /// </summary>
    [Fact]
    public void SyncInstanceOfAnAbsentAssetHoldsNothing()
    {
        var rm = SharedDependencyRoots();
        var kept = rm.CreateGameObjectSync("Prefabs/A.prefab", "A.prefab");
        Assert.Null(rm.CreateGameObjectSync("Prefabs/A.prefab", "Wrong"));
        Assert.Equal("prefabs/a.prefab:1 shared/d.txt:1", _f.Records());
        Assert.Null(rm.CreateGameObjectSync("Prefabs/B.prefab", "Wrong"));
        Assert.Equal("prefabs/a.prefab:1 shared/d.txt:1", _f.Records());
        rm.DestroyGameObject(kept);
        Assert.Empty(_f.OpenBundles());
    }

    /// <summary>
    /// Here the reference stays although null is returned, unlike with CreateGameObjectSync: the
    /// bundle was opened and only the name inside it was not found.
    /// </summary>
    [Fact]
    public void MissingAssetNameLogsAndKeepsTheLoadsReference()
    {
        _f.PutText(_f.Inner, "cfg/x.txt", "x").Manifest();
        var rm = _f.Start();
        Assert.Null(rm.LoadAssetSyncAtPath("cfg/x.txt", "y"));
        Assert.Contains("missing asset {asset_path : cfg/x.txt, asset_name : y}", Assert.Single(_f.Errors()));
        Assert.Equal("cfg/x.txt:1", _f.Records());
    }

    [Fact]
    public void CleanAllForGcForgetsEverythingAndReloadsAfresh()
    {
        var rm = SharedDependencyRoots();
        var go = rm.CreateGameObjectSync("Prefabs/A.prefab", "A.prefab")!;
        // The record is fetched before the clean-up because the manager no longer returns it
        // afterwards; its status is how code still holding it learns that it is dead.
        var held = rm.GetGameAsset("prefabs/a.prefab")!;
        rm.CleanAllForGc();
        Assert.Null(rm.GetGameAsset("prefabs/a.prefab"));
        Assert.Equal(GameAssetStatus.Decrept, held.status);
        Assert.Empty(_f.OpenBundles());

        rm.DestroyGameObject(go); // no longer known: left alone
        _f.Env.Ctx.Loop.Step(0.02f);
        Assert.False(go.IsDestroyed);

        // Loading again after the clean-up starts at 1 for both bundles, so no count was carried
        // over.
        Assert.NotNull(rm.CreateGameObjectSync("Prefabs/A.prefab", "A.prefab"));
        Assert.Equal("prefabs/a.prefab:1 shared/d.txt:1", _f.Records());
    }

    [Fact]
    public void DroppedDependencyRecordReadsDecreptEvenWithoutBundle()
    {
        var rm = SharedDependencyRoots();
        var a = rm.LoadAssetSyncAtPath("Prefabs/A.prefab", "A.prefab");
        var d = rm.GetGameAsset("shared/d.txt")!;
        // as if a queued opening of D were still under way
        d.assetBundle!.Unload(true);
        d.assetBundle = null;
        rm.UnloadAsset(a);
        Assert.Equal(GameAssetStatus.Decrept, d.status);
        Assert.Equal("", _f.Records());
    }
}
