/*
 * Drives the resource manager's load queue one frame at a time and checks order, cancelling,
 * reference counts and scene changes. Start writes the bundles and the manifest, builds the fixed
 * scene with or without the queue runner, and only then starts the manager. Tests queue loads,
 * step frames until the queue is idle or a record reaches a given state, and then compare what the
 * callbacks collected with the manager's records and the logged errors. A record carries the count
 * of references to a bundle, so a leaked or doubled release shows up there.
 */
using Engine;
using Game.Tests.Core;
using VornGameFrame;

namespace Game.Tests.Resources;

[Collection("game")]
public sealed class LoadQueueTests : IDisposable
{
    private readonly ResourceFixture _f = new();

    public void Dispose() => _f.Dispose();

    /// <summary>Text bundles t/a.txt ... and the fixed scene with (or without) the queue runner.</summary>
    private ResourceManager Start(bool withRunner = true, params (string Key, string[] Deps)[] manifest)
    {
        foreach (var k in new[] { "a", "b", "c", "d", "e", "dep" }) _f.PutText(_f.Inner, "t/" + k + ".txt", k);
        _f.Manifest(manifest);
        _f.Env.Ctx.Screen.SetResolution(1280, 720, false);
        FixedScene.Build(withRunner);
        Singleton<GameManager>.Destroy();
        return _f.Start();
    }

    private void Step() => _f.Env.Ctx.Loop.Step(1f / 60f);

    // bundle openings finish on a worker thread, so frames are stepped until the condition holds
    private void StepUntil(Func<bool> done, string what = "the loads to finish") => Wait.Until(done, what, Step);

    private static string Text(EngineObject? o) => (o as TextAsset)?.Text ?? "none";

    /// <summary>
    /// A smaller number runs first. In the second row c goes ahead with 1, and the three tasks with
    /// 5 keep the order in which they were queued.
    /// </summary>
    public static TheoryData<string, string> Orders() => new()
    {
        // "priority:key" queued in one frame -> keys in delivery order
        { "30:a 10:b 20:c", "b c a" },
        { "5:a 5:b 1:c 5:d", "c a b d" },
        { "2147483647:a -2147483648:b 0:c", "b c a" },
    };

    [Theory]
    [MemberData(nameof(Orders))]
    public void TasksRunOneAtATimeByPriorityAndInQueueOrderWhenEqual(string queued, string expected)
    {
        var rm = Start();
        var delivered = new List<string>();
        foreach (var item in queued.Split(' '))
        {
            var (p, k) = (int.Parse(item.Split(':')[0]), item.Split(':')[1]);
            // The path is queued as "T/A.txt" while the bundle was written as "t/a.txt", so this
            // also covers the lowering of keys.
            rm.LoadAsset("T/" + k.ToUpperInvariant() + ".txt", k + ".txt", (asset, arg) =>
            {
                // the one running task is still at the head while it delivers
                Assert.Equal(1, rm.loadTaskList.Count(t => t.isLoad));
                delivered.Add((string)arg! + "=" + Text(asset));
            }, p, k);
        }
        StepUntil(() => !rm.IsBusy());
        // Each entry pairs the caller's argument with the loaded text, so "b=b" also proves that
        // no task received another task's asset or argument.
        Assert.Equal(expected.Split(' ').Select(k => k + "=" + k), delivered);
        Assert.Empty(_f.Errors());
    }

    [Fact]
    public void CompareToDoesNotOverflow()
    {
        var low = new LoadTask("a", null, null, int.MinValue, null);
        var high = new LoadTask("b", null, null, int.MaxValue, null);
        // Comparing by subtraction would wrap here: -2147483648 - 2147483647 comes out as 1 in 32
        // bits and would put the lowest priority number last.
        Assert.True(low.CompareTo(high) < 0);
        Assert.True(high.CompareTo(low) > 0);
    }

    [Fact]
    public void CancelledTasksNeverDeliverInAnyPhase()
    {
        // The dependency gives e an extra bundle to open, which makes a phase in which the task
        // has started but its own bundle is not ready.
        var rm = Start(true, ("t/e.txt", new[] { "t/dep.txt" }));
        var delivered = new List<string>();
        LoadTask Queue(string k, int p) => rm.LoadAsset("t/" + k + ".txt", k + ".txt", (a, arg) => delivered.Add((string)arg!), p, k);

        var a = Queue("a", 1);
        var b = Queue("b", 2);
        var c = Queue("c", 3);
        rm.RemoveLoadTask(b); // before it starts
        StepUntil(() => !rm.IsBusy());
        Assert.Equal(new[] { "a", "c" }, delivered);
        Assert.Null(rm.GetGameAsset("t/b.txt")); // a task cancelled before its start takes no reference

        // while its dependency bundle opens
        var e = Queue("e", 0);
        Step();
        Assert.True(e.isLoad);
        rm.RemoveLoadTask(e);
        // The wait is on the record and not on IsBusy, because a started load has to come in
        // before its reference can be given back.
        StepUntil(() => rm.GetGameAsset("t/e.txt") is null, "the cancelled load to give its reference back");

        // while its own asset loads (the bundle is open, the asset is not yet)
        var d = Queue("d", 0);
        StepUntil(() => rm.GetGameAsset("t/d.txt")?.assetBundle is not null);
        rm.RemoveLoadTask(d);
        StepUntil(() => rm.GetGameAsset("t/d.txt") is null, "the cancelled load to give its reference back");
        // Extra frames give a late callback the chance to show up before the list is compared.
        for (int i = 0; i < 3; i++) Step();

        Assert.Equal(new[] { "a", "c" }, delivered);
        // a started task gives back the references its start took once its load is in
        Assert.Null(rm.GetGameAsset("t/e.txt"));
        Assert.Null(rm.GetGameAsset("t/dep.txt"));
        Assert.Null(rm.GetGameAsset("t/d.txt"));
        Assert.False(rm.IsBusy());
    }

    [Fact]
    public void SecondTaskForAKeyBeingOpenedWaitsAndSharesTheRecord()
    {
        var rm = Start();
        var delivered = new List<EngineObject?>();
        rm.LoadAsset("t/a.txt", "a.txt", (x, _) => delivered.Add(x), 5, null);
        Step(); // the first starts opening the bundle
        // Priority 1 would sort ahead of the first task's 5, but that one is already opening the
        // bundle. The second must use the same record instead of opening the file again.
        rm.LoadAsset("t/a.txt", "a.txt", (x, _) => delivered.Add(x), 1, null);
        StepUntil(() => !rm.IsBusy());
        Assert.Equal(2, delivered.Count);
        Assert.Same(delivered[0], delivered[1]);
        // One shared record, but one reference for each of the two loads.
        Assert.Equal(2, rm.GetGameAsset("t/a.txt")!.refUseCnt);
        Assert.Single(_f.OpenBundles(), "t/a.txt");
    }

    [Fact]
    public void AssetAlreadyLoadedDeliversInTheStartFrameAndLeavesTheQueueLater()
    {
        var rm = Start();
        // This load puts the asset in memory and takes the first reference, so the queued task has
        // nothing to wait for.
        var held = rm.LoadAssetSyncAtPath("t/a.txt", "a.txt");
        bool delivered = false;
        var task = rm.LoadAsset("t/a.txt", "a.txt", (x, _) => delivered = x is not null, 0, null);
        Step();
        Assert.True(delivered);
        // Delivery does not remove the task; the next frame does. Code that runs right after the
        // callback still finds it in the list.
        Assert.Contains(task, rm.loadTaskList);
        Step();
        Assert.Empty(rm.loadTaskList);
        Assert.Equal(2, rm.GetGameAsset("t/a.txt")!.refUseCnt);
        rm.UnloadAsset(held);
    }

    [Fact]
    public void IdleHandlerRunsOnceWhenTheLastTaskEnds()
    {
        var rm = Start();
        var calls = new List<int>();
        // With no handler registered yet, removing an unknown task must simply do nothing.
        rm.RemoveLoadTask(new LoadTask("t/a.txt", "a.txt", null, 0, null)); // not queued
        rm.RegistLuaDisconnectHandle(() => calls.Add(rm.loadTaskList.Count));
        // The handler is now set and the queue is empty, but no task has ended, so this must not
        // count as becoming idle. A call here would add a second 0 to the list.
        rm.RemoveLoadTask(new LoadTask("t/a.txt", "a.txt", null, 0, null));
        rm.LoadAsset("t/a.txt", "a.txt", null, 0, null);
        rm.LoadAsset("t/b.txt", "b.txt", null, 1, null);
        StepUntil(() => !rm.IsBusy());
        for (int i = 0; i < 3; i++) Step();
        // The single 0 says two things: the handler did not run while b was still waiting, and the
        // last task had already left the list when it ran.
        Assert.Equal(new[] { 0 }, calls);
    }

    [Fact]
    public void MissingBundleAndMissingAssetCallBackWithTheCallersArgument()
    {
        var rm = Start();
        var got = new List<string>();
        // The first request names a bundle that does not exist. The second names an existing
        // bundle that has no asset of that name. Both must call back with a null asset, or the
        // caller would wait forever.
        rm.LoadAsset("t/none.txt", "none.txt", (x, arg) => got.Add(arg + "=" + Text(x)), 0, "slot 1");
        rm.LoadAsset("t/a.txt", "other.txt", (x, arg) => got.Add(arg + "=" + Text(x)), 1, "slot 2");
        StepUntil(() => !rm.IsBusy());
        Assert.Equal(new[] { "slot 1=none", "slot 2=none" }, got);
        Assert.Equal(new[] { "资源不存在:t/none.txt,none.txt", "资源不存在:t/a.txt,other.txt" }, _f.Env.LogMessages());
        // No bundle was found, so no record may stay behind for it.
        Assert.Null(rm.GetGameAsset("t/none.txt"));
        Assert.Equal(1, rm.GetGameAsset("t/a.txt")!.refUseCnt); // the reference stays on a found bundle
    }

    [Fact]
    public void QueuedInstanceHoldsTheOnlyReference()
    {
        _f.PutText(_f.Inner, "prefabs/p.prefab", """{"name":"P"}""");
        var rm = Start();
        GameObject? made = null;
        rm.CreateGameObject("Prefabs/P.prefab", "P", go => made = go);
        StepUntil(() => made is not null);
        // The count is 1 and not 2: the reference taken by the load passes to the instance and is
        // not kept beside it. Destroying the instance therefore empties the records.
        Assert.Equal("prefabs/p.prefab:1", _f.Records());
        rm.DestroyGameObject(made);
        Assert.Equal("", _f.Records());
    }

    [Fact]
    public void WithoutARunnerLoadsAndSceneLoadsEndAtOnceAndSaySo()
    {
        var rm = Start(withRunner: false);
        var got = new List<object?>();
        var task = rm.LoadAsset("t/a.txt", "a.txt", (x, arg) => got.Add(arg), 0, "arg");
        // Nothing would ever step the queue, so the callback has to run inside LoadAsset itself,
        // still with the caller's argument.
        Assert.Equal(new object?[] { "arg" }, got);
        // The callback is cleared once it has run, and the task is not left in the list.
        Assert.Null(task.finishCallBackFunc);
        Assert.Empty(rm.loadTaskList);

        rm.LoadScene("Scenes/Town.scene", "Town", (_, _) => got.Add("progress"));
        Assert.False(rm.IsBusy()); // a later scene load is not blocked
        // One error for the asset load and one for the scene load.
        Assert.Equal(2, _f.Errors().Length);
        Assert.All(_f.Errors(), e => Assert.Contains("no load queue runner", e));
    }

    [Fact]
    public void SceneLoadReplacesTheSceneAndReportsTheEndExactlyOnce()
    {
        _f.PutText(_f.Inner, "scenes/town.scene", """{"name":"Town","objects":[{"name":"Square"}]}""");
        var rm = Start();
        var first = _f.Env.Ctx.Scenes.ActiveScene;
        var box = new GameObject("Box");
        var keep = new GameObject("Keep");
        _f.Env.Ctx.Scenes.DontDestroyOnLoad(keep);
        Step(); // the runner starts

        var calls = new List<(bool Done, float Progress)>();
        rm.LoadScene("Scenes/TOWN.scene", "Town", (done, p) => calls.Add((done, p)));
        Assert.True(rm.IsBusy());
        // If this call were accepted, its (true, -1) would break the check below that only one end
        // is reported.
        rm.LoadScene("Scenes/Other.scene", "Other", (_, _) => calls.Add((true, -1))); // ignored while one runs
        StepUntil(() => !rm.IsBusy());
        // Stepping on after the end would reveal a second end report.
        for (int i = 0; i < 3; i++) Step();

        Assert.Equal("Town", _f.Env.Ctx.Scenes.ActiveScene.Name);
        Assert.NotNull(GameObject.Find("Square"));
        Assert.True(box.IsDestroyed);
        Assert.False(keep.IsDestroyed);
        Assert.DoesNotContain(first, _f.Env.Ctx.Scenes.Scenes);
        Assert.Contains(calls, c => !c.Done);
        // Exactly one call says done, at progress 1, and the next check shows that nothing is
        // reported after it.
        Assert.Equal(new[] { (true, 1f) }, calls.Where(c => c.Done));
        Assert.Equal((true, 1f), calls[^1]);
        Assert.Empty(_f.OpenBundles()); // the scene bundle is closed again and has no record
        Assert.Equal("", _f.Records());
    }

    [Fact]
    public void ReplacingASceneGivesBackTheReferencesOfTheInstancesInIt()
    {
        _f.PutText(_f.Inner, "scenes/town.scene", """{"name":"Town","objects":[{"name":"Square"}]}""");
        _f.PutText(_f.Inner, "prefabs/p.prefab", """{"name":"P"}""");
        var rm = Start();
        Step();
        var kept = rm.CreateGameObjectSync("Prefabs/P.prefab", "P")!;
        _f.Env.Ctx.Scenes.DontDestroyOnLoad(kept);
        // The second round replaces Town with another Town, which shows that the old scene of the
        // same name really goes and that the counts do not drift from load to load.
        for (int load = 1; load <= 2; load++)
        {
            var made = rm.CreateGameObjectSync("Prefabs/P.prefab", "P")!;
            // One reference belongs to the persistent instance and one to the instance in the
            // scene about to be replaced.
            Assert.Equal("prefabs/p.prefab:2", _f.Records());
            rm.LoadScene("Scenes/Town.scene", "Town", null);
            StepUntil(() => !rm.IsBusy());
            Assert.True(made.IsDestroyed);
            // the persistent instance keeps its own reference and the bundle stays open for it
            Assert.Equal("prefabs/p.prefab:1", _f.Records());
            Assert.Equal(1, rm.InstanceCount);
            Assert.Single(_f.Env.Ctx.Scenes.Scenes, s => s.Name == "Town");
        }
        rm.DestroyGameObject(kept);
        Assert.Equal("", _f.Records());
    }

    /// <summary>
    /// Gives an instance back from OnDestroy, so during a scene change the manager can meet the
    /// same instance twice: through this call and through its own release of what the scene held.
    /// </summary>
    private sealed class GivesBack : MonoBehaviour
    {
        public GameObject? Made;
        protected override void OnDestroy() => ResourceManager.GetInstance().DestroyGameObject(Made);
    }

    [Fact]
    public void AnInstanceTheReplacedSceneGivesBackItselfIsReleasedOnce()
    {
        _f.PutText(_f.Inner, "scenes/town.scene", """{"name":"Town","objects":[{"name":"Square"}]}""");
        _f.PutText(_f.Inner, "prefabs/p.prefab", """{"name":"P"}""");
        var rm = Start();
        Step();
        var kept = rm.CreateGameObjectSync("Prefabs/P.prefab", "P")!;
        _f.Env.Ctx.Scenes.DontDestroyOnLoad(kept);
        var made = rm.CreateGameObjectSync("Prefabs/P.prefab", "P")!;
        // The placer sits in the active scene, so the scene load destroys it together with the
        // instance it points to.
        new GameObject("placer").AddComponent<GivesBack>().Made = made;
        rm.LoadScene("Scenes/Town.scene", "Town", null);
        StepUntil(() => !rm.IsBusy());
        Assert.True(made.IsDestroyed);
        // A double release would bring the count to 0 and drop the bundle while the kept instance
        // still needs it.
        Assert.Equal("prefabs/p.prefab:1", _f.Records());
        rm.DestroyGameObject(kept);
        Assert.Equal("", _f.Records());
    }

    [Fact]
    public void MissingSceneBundleEndsTheLoadWithALogLine()
    {
        var rm = Start();
        Step();
        var calls = 0;
        rm.LoadScene("Scenes/None.scene", "None", (_, _) => calls++);
        StepUntil(() => !rm.IsBusy());
        // A scene that cannot be found ends the load without any callback, not even a final one.
        // The caller learns of it only from the log and from IsBusy turning false.
        Assert.Equal(0, calls);
        Assert.Contains(_f.Errors(), e => e.Contains("scenes/none.scene"));
    }
}
