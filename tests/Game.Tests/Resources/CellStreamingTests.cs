/*
 * Walks a player into and out of box-shaped cells and checks which templates each cell shows, in
 * what order they load and when they go. CellFixture builds seven one-object templates into
 * bundles and supplies the steps: WalkTo moves the player and steps once, Settle runs frames until
 * the load queue is empty, Seconds lets time pass. Cells are also driven directly or through the
 * SceneLoadManager singleton, which keeps the lists of current and removed cells. Leaks are looked
 * for in three shared figures: the static loadCount, the manager's InstanceCount and the bundle
 * records.
 */
using System.Numerics;
using Engine;
using VornGameFrame;

namespace Game.Tests.Resources;

/// <summary>
/// The tests share singletons and the static CellNodeLoader.loadCount, so they must not run beside
/// others of the "game" collection.
/// </summary>
[Collection("game")]
public sealed class CellStreamingTests : IDisposable
{
    private static readonly string[] Six = Enumerable.Range(0, 6).Select(i => "Cells/T" + i + ".prefab").ToArray();
    /// <summary>
    /// Built anew for each test, as xUnit makes one class instance per test; "Low" is the template
    /// for the low-detail siblings.
    /// </summary>
    private readonly CellFixture _c = new(Enumerable.Range(0, 6).Select(i => CellFixture.Template("T" + i))
        .Append(CellFixture.Template("Low")).ToArray());

    public void Dispose() => _c.Dispose();

    /// <summary>
    /// The player's starting place too, outside the boxes of all cells used here.
    /// </summary>
    private static readonly Vector3 Far = new(0, 0, 1000);

    /// <summary>
    /// At distance 12.5 a plain cell gives slots 0 to 2 distance * 10 + slot (125, 126, 127) and
    /// slots 3 to 5 distance * 100 + slot (1250 + 3 = 1253). A vehicle cell gives distance * 1000 +
    /// slot throughout, and a first entry leaves the bare slot number.
    /// </summary>
    public static TheoryData<bool, float, bool, string> Priorities() => new()
    {
        // vehicle cell, distance, first entry -> the six slots' priorities
        { false, 12.5f, false, "125 126 127 1253 1254 1255" },
        { true, 12.5f, false, "12500 12501 12502 12503 12504 12505" },
        { false, 12.5f, true, "0 1 2 3 4 5" },
    };

    [Theory]
    [MemberData(nameof(Priorities))]
    public void SlotsQueueWithDistancePriorities(bool car, float dis, bool first, string expected)
    {
        var cell = _c.Cell("C", Vector3.Zero, 4, Six);
        cell.isCar = car;
        if (first) cell.OnEnterLoad(true);
        else cell.load(dis, true);
        // Read before Settle, while the six tasks are still waiting in their slots.
        Assert.Equal(expected, string.Join(" ", cell.task.Select(t => t!.priority)));
        Assert.Equal(6, CellNodeLoader.loadCount);
        _c.Settle();
        Assert.Equal(0, CellNodeLoader.loadCount);
        Assert.True(cell.IsLoadFinish());
        Assert.All(cell.gs, g => Assert.Same(cell.Transform, g!.Transform.Parent));
    }

    [Fact]
    public void WalkingOutAndBackKeepsInstancesWithinTheDelayAndReturnsEveryReference()
    {
        // Two of the slots are filled; the empty ones must not count as missing.
        var cell = _c.Cell("C", Vector3.Zero, 4, Six[0], Six[1]);
        _c.Step();
        string before = _c.F.Records();

        _c.WalkTo(Vector3.Zero);
        Assert.True(cell.IsIn);
        Assert.Contains(cell.GameObject, SceneLoadManager.GetInstance().m_CurSceneLoadList);
        _c.Settle();
        // A copy, because gs is the cell's live array and comparing it with itself later would
        // prove nothing.
        var first = cell.gs.ToArray();
        Assert.Equal(2, _c.Shown(cell).Length);

        _c.WalkTo(Far);
        _c.Seconds(1);
        _c.WalkTo(Vector3.Zero); // back within 2 s: the same instances, nothing queued
        Assert.Equal(first, cell.gs);
        Assert.Empty(_c.Rm.loadTaskList);

        // The walk's own 0.05 s step and 1.9 s more stay within the 2 s delay, so both objects are
        // still there; the next 0.3 s passes it.
        _c.WalkTo(Far);
        _c.Seconds(1.9f);
        Assert.Equal(2, _c.Shown(cell).Length);
        _c.Seconds(0.3f);
        Assert.Empty(_c.Shown(cell));
        Assert.True(cell.isRemoveOver);
        Assert.Equal(before, _c.F.Records());
        Assert.Equal(0, _c.Rm.InstanceCount);
        Assert.Empty(SceneLoadManager.GetInstance().m_CurSceneLoadList);
        Assert.Empty(_c.F.Errors());
    }

    [Fact]
    public void LeavingWhileLoadingCancelsEveryPendingLoadWithoutALeak()
    {
        var cell = _c.Cell("C", Vector3.Zero, 4, Six);
        // With this set, leaving is expected to bring loadCount to 0 by the next step, without the
        // 2 s wait.
        SceneLoadManager.GetInstance().EnableForceRemoveNode = true;
        _c.WalkTo(Vector3.Zero);
        _c.Step(); // the first slot starts loading
        Assert.True(cell.task[0]!.isLoad);
        _c.WalkTo(Far);
        _c.Step();
        Assert.Equal(0, CellNodeLoader.loadCount);
        _c.Settle();
        // An empty queue is not enough here: the load already begun finishes on a worker thread
        // and returns its reference some frames later.
        Wait.Until(() => _c.F.Records() == "", "the started load to give its reference back", () => _c.Step());
        Assert.Empty(_c.Shown(cell));
        Assert.Equal(0, _c.Rm.InstanceCount);
    }

    [Fact]
    public void LowDetailSiblingGoesOnlyAfterEveryHighSlotDelivered()
    {
        var high = _c.Cell("C", Vector3.Zero, 4, Six[0], Six[1], Six[2]);
        // FindLow finds this sibling by the high cell's name plus "_LOD001". Its box reaches 20 to
        // each side and the high one only 2, so x = 10 is inside the low box alone.
        var low = _c.Cell("C_LOD001", Vector3.Zero, 40, "Cells/Low.prefab");
        Assert.Same(low.GameObject, high.FindLow());

        _c.WalkTo(new Vector3(10, 0, 0)); // inside the low box only
        _c.Settle();
        Assert.Single(_c.Shown(low));

        _c.WalkTo(Vector3.Zero);
        Assert.True(high.isWillRemoveLow);
        _c.Step();
        // Removing the low object now would leave a hole until the high ones arrive.
        Assert.False(low.isWillRemove); // high slots still on their way
        _c.Settle();
        _c.Step();
        Assert.True(low.isWillRemove);
        _c.Seconds(2.2f);
        Assert.Empty(_c.Shown(low));
        Assert.Equal(3, _c.Shown(high).Length);

        // leaving the high cell brings the stand-in back
        _c.WalkTo(new Vector3(10, 0, 0));
        // Coming back, the low object is shown first, and the high ones go only after their 2 s
        // delay.
        _c.Settle();
        Assert.Single(_c.Shown(low));
        _c.Seconds(2.2f);
        Assert.Empty(_c.Shown(high));
    }

    [Fact]
    public void MissingTemplateLoadsTheRestLogsOnceAndKeepsTheStandIn()
    {
        // The middle path is never built, so one of three slots can't deliver.
        var high = _c.Cell("C", Vector3.Zero, 4, Six[0], "Cells/Gone.prefab", Six[2]);
        var low = _c.Cell("C_LOD001", Vector3.Zero, 40, "Cells/Low.prefab");
        _c.WalkTo(new Vector3(10, 0, 0));
        _c.Settle();
        _c.WalkTo(Vector3.Zero);
        _c.Settle();
        // Longer than the 2 s delay, so a low object wrongly marked for removal would be gone by
        // now.
        _c.Seconds(3);
        Assert.Equal(2, _c.Shown(high).Length);
        Assert.False(high.IsLoadFinish());
        Assert.Single(_c.Shown(low));
        // A failed load must be counted off as well, or loadCount would stay above zero for good.
        Assert.Equal(0, CellNodeLoader.loadCount);
        Assert.Single(_c.F.Errors(), e => e.Contains("cells/gone.prefab"));
        Assert.Single(_c.F.Errors());
    }

    [Fact]
    public void DestroyingACellWhileItLoadsLeavesNoReferenceOrInstance()
    {
        var cell = _c.Cell("C", Vector3.Zero, 4, Six[0], Six[1], Six[2]);
        _c.WalkTo(Vector3.Zero);
        // Two steps let loading get under way, so the destroy meets work in progress and not just
        // queued tasks.
        _c.Step();
        _c.Step();
        EngineObject.Destroy(cell.GameObject);
        _c.Step();
        Assert.Equal(0, CellNodeLoader.loadCount);
        _c.Settle();
        Wait.Until(() => _c.F.Records() == "", "every reference to be given back", () => _c.Step());
        Assert.Equal(0, _c.Rm.InstanceCount);
        Assert.False(SceneLoadManager.GetInstance().ContainsSceneLoad(cell.GameObject));
        Assert.Empty(_c.F.Errors());
    }

    [Fact]
    public void CullingKeepsTheNearestAndResetQueuesTheOthersAgain()
    {
        var slm = SceneLoadManager.GetInstance();
        // distances 4, 1, 1, 3, 2 from the role; the far one at 4 is a big area
        float[] xs = { 4, 1, -1, 3, 2 };
        var cells = xs.Select((x, i) => _c.Cell("C" + i, new Vector3(x, 0, 0), 1, Six[0])).ToArray();
        cells[0].isBigArea = true;
        // The player stays far away, so the cells are loaded and listed by hand instead of through
        // their triggers.
        foreach (var c in cells) { c.load(0, true); slm.AddSceneLoad(c.GameObject); }
        _c.Settle();

        // Of the limit of 3, C1 and C2 (distance 1) and C4 (distance 2) take the places. C3 at 3
        // is moved to the removed list, while C0 stays at distance 4 because a big area is exempt.
        slm.HideRoleNotSeeSceneLoad(Vector3.Zero, 3);
        Assert.Equal(new[] { "C0", "C1", "C2", "C4" }, slm.m_CurSceneLoadList.Select(g => g.Name));
        Assert.Equal(new[] { "C3" }, slm.m_RemoveSceneLoadList.Select(g => g.Name));
        // One step is enough, so culling does not wait out the 2 s delay.
        _c.Step();
        Assert.Empty(_c.Shown(cells[3]));

        slm.ResetRoleNotSeeSceneLoad();
        Assert.Empty(slm.m_RemoveSceneLoadList);
        Assert.Contains(cells[3].GameObject, slm.m_CurSceneLoadList);
        _c.Settle();
        Assert.Single(_c.Shown(cells[3]));

        slm.HideRoleNotSeeSceneLoad(Vector3.Zero, 99);
        slm.HideRoleNotSeeSceneLoad(Vector3.Zero, -1); // counts as 0: every cell but the big area
        Assert.Equal(new[] { "C0" }, slm.m_CurSceneLoadList.Select(g => g.Name));
    }

    [Fact]
    public void SyncLoadAndPreloadOutliveTheExit()
    {
        var slm = SceneLoadManager.GetInstance();
        var sync = _c.Cell("S", Vector3.Zero, 4, Six[0], Six[1]);
        // Both objects are there when the call returns, with no step between, and the cell is
        // marked as preloaded.
        slm.SyncLoadScenCellNode(sync.GameObject);
        Assert.Equal(2, _c.Shown(sync).Length);
        Assert.True(sync.IsPreLoad);

        var pre = _c.Cell("P", new Vector3(20, 0, 0), 4, Six[2]);
        slm.PreLoadSceneCellNode(pre.GameObject);
        Assert.Equal(0, pre.task[0]!.priority);
        // Passes through both cells and out again, so each gets an exit that would empty an
        // ordinary cell after 2 s.
        _c.WalkTo(Vector3.Zero);
        _c.WalkTo(new Vector3(20, 0, 0));
        _c.WalkTo(Far);
        _c.Settle();
        _c.Seconds(3);
        Assert.Equal(2, _c.Shown(sync).Length);
        Assert.Single(_c.Shown(pre));

        // Taking the mark away lets the usual removal run, though the player left long ago.
        slm.RemovePreLoadSceneCellNode(pre.GameObject);
        _c.Seconds(2.2f);
        Assert.Empty(_c.Shown(pre));
        Assert.False(slm.ContainsSceneLoad(pre.GameObject));
    }

    [Fact]
    public void ASecondPlayerLeavingDoesNotEmptyTheCellTheFirstStandsIn()
    {
        // as while a scene is replaced: the new player comes in before the old one goes
        var cell = _c.Cell("C", Vector3.Zero, 4, Six[0]);
        _c.WalkTo(Vector3.Zero);
        var second = new GameObject("Hero") { Tag = "Player" };
        // No position is set: the test relies on a new object starting inside the cell at the
        // origin.
        second.AddComponent<SphereCollider>().Radius = 0.2f;
        // Gives the trigger a step with both players inside before the first is destroyed.
        _c.Step(0.05f);
        EngineObject.Destroy(_c.Player);
        _c.Step(0.05f);
        _c.Settle();
        // Past the 2 s delay, so a cell that took the destroyed player for the last one would be
        // empty.
        _c.Seconds(2.2f);
        Assert.True(cell.IsIn);
        Assert.Single(_c.Shown(cell));
    }

    [Fact]
    public void ClearingEveryCellLetsTheStandInsGoToo()
    {
        var slm = SceneLoadManager.GetInstance();
        var high = _c.Cell("C", Vector3.Zero, 4, Six[0]);
        var low = _c.Cell("C_LOD001", Vector3.Zero, 40, "Cells/Low.prefab");
        _c.WalkTo(Vector3.Zero);
        _c.Settle();
        // The player is still inside both boxes, so clearing the high cell must not bring its low
        // sibling back to stay.
        slm.ClearAllSceneLoad();
        Assert.Empty(slm.m_CurSceneLoadList);
        _c.Settle();
        _c.Seconds(2.2f);
        Assert.Empty(_c.Shown(high));
        Assert.Empty(_c.Shown(low));
        Assert.Equal("", _c.F.Records());
    }

    [Fact]
    public void HighSpeedModeLoadsOnlyLowDetailAndRemovesAtOnce()
    {
        var slm = SceneLoadManager.GetInstance();
        var high = _c.Cell("C", Vector3.Zero, 4, Six[0]);
        var low = _c.Cell("C_LOD001", Vector3.Zero, 40, "Cells/Low.prefab");
        // Spans x from -1 to 3, so it holds the origin but not x = 10. It has no low sibling,
        // which is why it still loads in high-speed mode while C does not.
        var plain = _c.Cell("D", new Vector3(1, 0, 0), 4, Six[1]);
        _c.WalkTo(new Vector3(10, 0, 0));
        _c.Settle();
        slm.BeginHighSpeedMoveState(true);
        _c.WalkTo(Vector3.Zero);
        _c.Settle();
        Assert.Empty(_c.Shown(high));
        Assert.Single(_c.Shown(low));
        Assert.Single(_c.Shown(plain));

        _c.WalkTo(Far);
        // Two short steps, far less than 2 s: in this mode removal is not delayed.
        _c.Step();
        _c.Step();
        Assert.Empty(_c.Shown(plain));
        slm.BeginHighSpeedMoveState(false);
        Assert.True(slm.EnableLoadHighCellNode);
    }
}
