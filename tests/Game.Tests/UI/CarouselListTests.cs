/*
 * Tests a ListViewPanel by driving its public calls directly and reading back the selection, slot
 * order, transforms and log lines. Panel builds and initialises a panel of 100 px items, Drag
 * feeds it pointer events, and Frame steps the game loop where coasting, automatic moves, drawing
 * order or visibility need time to pass. xUnit creates the class anew for each test case, so each
 * gets its own fixture and Dispose ends it. The tests share the "game" collection because they
 * reach into process-wide singletons such as GameManager, and xUnit does not run tests of one
 * collection in parallel.
 */
using System.Numerics;
using Engine;
using Game.Tests.Scripting;
using VornGameFrame;

namespace Game.Tests.UI;

/// <summary>The carousel list: selection and its bounds, Belt and Loop rotations, layout, drawing order, drag, coast and automatic moves.</summary>
[Collection("game")]
public sealed class CarouselListTests : IDisposable
{
    private readonly LuaBehaviourFixture _f = new();

    public void Dispose() => _f.Dispose();

    private void Frame(float dt = 0.02f) => _f.T.Ctx.Loop.Step(dt);

    /// <summary>
    /// The items go into childList first, then configure runs, then Init. A test can therefore
    /// change both the settings and the list itself in configure, and Init still sees them. A
    /// setting made after Panel returns reaches a panel that is already built.
    /// </summary>
    private static ListViewPanel Panel(int items, Action<ListViewPanel>? configure = null, float width = 800)
    {
        var go = GameObject.CreateUI("Panel");
        ((RectTransform)go.Transform).SizeDelta = new Vector2(width, 200);
        var panel = go.AddComponent<ListViewPanel>();
        panel.childSize = new Vector2(100, 100);
        panel.childSpacing = 100;
        for (int i = 0; i < items; i++)
        {
            var item = GameObject.CreateUI("item" + i);
            item.Transform.SetParent(go.Transform, false);
            panel.childList.Add(item);
        }
        configure?.Invoke(panel);
        panel.Init();
        return panel;
    }

    // the sound object of now plays no sound: each drag sound shows as its error line
    private static void WithSound()
    {
        Game.Tests.Core.FixedScene.Build();
        // With this in place _f.Errors tells whether a drag asked for its sound, which is how the
        // Belt and Loop tests tell a recycled step from one that sounds.
        GameManager.GetInstance().mSoundManager = new GameObject("Sound").AddComponent<SoundManagerComponent>();
    }

    /// <summary>
    /// Position and PressPosition are equal in each event, so the panel cannot take the travel from
    /// a single event. It has to remember where OnBeginDrag happened and compare the later
    /// positions with that.
    /// </summary>
    private static PointerEventData At(float x, float y = 0) => new(null) { Position = new Vector2(x, y), PressPosition = new Vector2(x, y) };

    /// <summary>
    /// No frame passes between the events, so the selection read afterwards comes from the handlers
    /// alone. Without end the drag stays open, and neither the release speed nor the end-of-drag
    /// steps come into play.
    /// </summary>
    private static void Drag(ListViewPanel panel, float dx, float dy = 0, bool end = false)
    {
        panel.OnBeginDrag(At(500, 300));
        panel.OnDrag(At(500 + dx, 300 + dy));
        if (end) panel.OnEndDrag(At(500 + dx, 300 + dy));
    }

    /// <summary>
    /// An empty slot shows as "-", so the position of a gap can be compared along with the order of
    /// the names.
    /// </summary>
    private string[] Names(ListViewPanel p) => p.childArrayList.Select(c => c?.Name ?? "-").ToArray();

    [Theory]
    // a pointer move of half an item to the left rounds the selection up; a pixel less does not
    [InlineData(-50, 2.5f, 3)]
    [InlineData(-49, 2.49f, 2)]
    [InlineData(120, 0.8f, 1)]
    public void ListDragsMoveTheSelectionByPointerTravelOverTheItemSize(float dx, float cur, int show)
    {
        // The selection moves against the pointer: from 2, a drag of -50 px over 100 px items
        // gives 2 + 0.5 = 2.5, and one of 120 px gives 2 - 1.2 = 0.8. In this mode the shown and
        // the real index are the same rounded value.
        var p = Panel(10);
        p.SetCurSelectIndex(2);
        Drag(p, dx);
        Assert.Equal(cur, p.GetCurSelectIndex(), 3);
        Assert.Equal(show, p.GetShowSelectIndex());
        Assert.Equal(show, p.GetRealSelectIndex());
    }

    [Fact]
    public void ForbiddenItemsAtTheEndCannotBeSelected()
    {
        // Ten items end at index 9. With two forbidden the last selectable one is 9 - 2 = 7, and
        // both a direct set to 100 and a drag of ten items must stop there.
        var p = Panel(10, q => q.forbidSelectChildCount = 2);
        p.SetCurSelectIndex(100);
        Assert.Equal(7f, p.GetCurSelectIndex());
        Assert.True(p.IsListEnd());
        Drag(p, -1000);
        Assert.Equal(7f, p.GetCurSelectIndex());
        // 5000 px to the right would be 50 items back from 7, so this checks the lower bound at 0.
        Drag(p, 5000);
        Assert.Equal(0f, p.GetCurSelectIndex());
        Assert.False(p.IsListEnd());
    }

    [Fact]
    public void BeltStepsRecycleTheFirstItemAndTellItsDataIndexWithoutTheDragSound()
    {
        // The script writes each OnDataChange as "name=index", so _f.Calls() gives both which
        // items were recycled and the data index each one received, in order.
        _f.Scripts.AddScript("Item.txt", "return { OnDataChange = function(self, i) calls[#calls + 1] = self.gameObject.Name .. '=' .. i end }");
        var go = GameObject.CreateUI("Panel");
        var p = go.AddComponent<ListViewPanel>();
        p.listMode = ListViewMode.Belt;
        p.childSize = new Vector2(100, 100);
        p.beltMaxChildCount = 20;
        for (int i = 0; i < 5; i++)
        {
            // The items carry the script above, which the plain items of the Panel helper do not,
            // so this test builds its panel by hand.
            var item = _f.Spawn("Item.txt", null, ui: GameObject.CreateUI("item" + i)).GameObject;
            item.Transform.SetParent(go.Transform, false);
            p.childList.Add(item);
        }
        WithSound();
        p.Init();
        p.SetCurSelectIndex(2);
        // Slot 2 now stands for data index 6, which puts each slot's data index at the slot number
        // plus 4.
        p.SetRealSelectIndex(6);
        // Errors logged during the set-up are dropped, so the check for a missing drag sound below
        // sees just what the drag causes.
        _f.T.Console.Clear();

        Drag(p, -100, end: true);
        Assert.Equal(new[] { "item1", "item2", "item3", "item4", "item0" }, Names(p));
        Assert.Equal((2, 7), (p.GetShowSelectIndex(), p.GetRealSelectIndex()));
        // The selection stays in slot 2 while its data index goes from 6 to 7. The first item
        // moves to slot 4, two slots further on, so its data index is 7 + 2 = 9. The other items
        // keep their data and get no call.
        Assert.Equal("item0=9", _f.Calls());
        Assert.DoesNotContain(_f.Errors, e => e.Contains("Not Found Audio Source", StringComparison.Ordinal));

        // backwards to the data's start: each step turns the last item to the front; one more and
        // the selection goes to the limit slot with data index 0
        _f.ClearCalls();
        p.SetBeltLimitIndex(1);
        // Each attempt drags back by one item. Starting from data index 7, the twelve allowed
        // steps leave some room beyond the seven needed to reach 0 and the extra one that moves
        // the slot.
        Wait.Until(() => p.GetRealSelectIndex() == 0 && p.GetShowSelectIndex() == 1, "the belt at its start", () => Drag(p, 100, end: true), maxSteps: 12);
        // The front slot lies two before the selected one. As the selection goes to 6, 5 and 4,
        // the item turned to the front gets 4, 3 and 2.
        Assert.StartsWith("item0=4 item4=3 item3=2", _f.Calls(), StringComparison.Ordinal);

        // forwards past the data's end: the selection stands in slot n - 1 - forbid with data index max - forbid
        p.SetForbidSelectChildCount(1);
        p.SetRealSelectIndex(17);
        p.SetCurSelectIndex(2);
        Drag(p, -300, end: true);
        // Three steps from 17 would give 20, but with one item forbidden the data index stops at
        // 20 - 1 = 19 and the slot at 5 - 1 - 1 = 3. The selection has left its slot here, and
        // this time the drag sound is asked for.
        Assert.Equal((3, 19), (p.GetShowSelectIndex(), p.GetRealSelectIndex()));
        Assert.Contains(_f.Errors, e => e.Contains("Not Found Audio Source -------- Drag", StringComparison.Ordinal));
    }

    [Fact]
    public void ALoopRingTurnsTheSelectionBackToItsSlotUnlessASlotIsEmpty()
    {
        var p = Panel(5, q =>
        {
            q.listMode = ListViewMode.Loop;
            q.loopAbsoluteSelectIndex = 2;
        });
        // the rebuild already turned the first item into slot 2
        Assert.Equal(new[] { "item3", "item4", "item0", "item1", "item2" }, Names(p));
        WithSound();
        Drag(p, -100, end: true);
        // One step selects item1. The whole ring turns by one so that item1 stands in slot 2, and
        // the shown index remains 2.
        Assert.Equal(new[] { "item4", "item0", "item1", "item2", "item3" }, Names(p));
        Assert.Equal(2, p.GetShowSelectIndex());
        Assert.Contains(_f.Errors, e => e.Contains("Not Found Audio Source -------- Drag", StringComparison.Ordinal));

        p.SetListChildWithIndex(null, 0);
        // The slot is also emptied directly in the array, so the test does not depend on what the
        // call above does with null.
        p.childArrayList[0] = null;
        Drag(p, -100, end: true);
        // With a gap in the ring nothing is turned: the items stay in place and the selection
        // itself moves from slot 2 to 3.
        Assert.Equal(new[] { "-", "item0", "item1", "item2", "item3" }, Names(p));
        Assert.Equal(3, p.GetShowSelectIndex());
        // the unbounded selection still draws without failing
        Drag(p, -10000, end: true);
        Frame();
    }

    [Fact]
    public void LayoutPlacesTurnsAndScalesItemsByTheirDistance()
    {
        var p = Panel(5, q =>
        {
            q.scaleEnable = true;
            q.childScale = new Vector3(0.6f);
            q.rotationType = ListViewRotationType.Raised;
            q.childRotation = new Vector3(0, 0, 30);
            q.middleTwoSidesOffset = new Vector3(10, 4, 0);
            q.allOffset = new Vector3(0, 0, 5);
            q.slope = 2;
        });
        p.SetCurSelectIndex(2);
        // The scale runs from 1 at the selection to childScale at the far distance of 5 - 1 = 4.
        // Slot 0 is 2 away, half of that, so it gets 1 - 0.4 x 0.5 = 0.8.
        Assert.Equal(new Vector3(0.8f), p.GetScaleXYZ(0), new Vec3Comparer());
        // In x the item stands two spacings to the left, and the side offset pushes it 10 further
        // out: -200 - 10 = -210. Slot 3 gets 100 + 10 = 110 in the same way, while z is the 5 of
        // allOffset for each of them.
        Assert.Equal(new Vector3(-210, 8, 5), p.GetPositionXYZ(0), new Vec3Comparer());
        Assert.Equal(new Vector3(0, 4, 5), p.GetPositionXYZ(2), new Vec3Comparer());
        Assert.Equal(new Vector3(110, 0, 5), p.GetPositionXYZ(3), new Vec3Comparer());
        // Raised: full at distance 1, then down to a quarter at the far end, with the side's sign
        Assert.Equal(new Vector3(0, 0, 30), p.GetRotateXYZ(3), new Vec3Comparer());
        // Beyond distance 1 the angle loses a quarter for each further item: distance 2 gives 30 x
        // 0.75 = 22.5, negative on the left, and distance 4 gives 30 x 0.25 = 7.5.
        Assert.Equal(new Vector3(0, 0, -22.5f), p.GetRotateXYZ(0), new Vec3Comparer());
        p.SetCurSelectIndex(0);
        Assert.Equal(new Vector3(0, 0, 7.5f), p.GetRotateXYZ(4), new Vec3Comparer());
        p.SetCurSelectIndex(1.5f);
        // Below distance 1 the angle rises in proportion. Slot 2 is half an item from 1.5, so it
        // gets half of 30.
        Assert.Equal(new Vector3(0, 0, 15), p.GetRotateXYZ(2), new Vec3Comparer());
        // No frame has run since the selection changed, so SetCurSelectIndex itself must have
        // written the new angle to the transform.
        Assert.Equal(new Vector3(0, 0, 15), p.childArrayList[2]!.Transform.LocalEulerAngles, new Vec3Comparer());

        // Circle: turned by the share of the far angle, and set back by the bulge
        var c = Panel(3, q =>
        {
            q.rotationType = ListViewRotationType.Circle;
            q.circleAngle = 90;
        });
        // With three items the far distance is 2. Slot 1 is halfway there and gets half of the 90
        // degrees, turned the negative way.
        Assert.Equal(new Vector3(0, -45, 0), c.GetRotateXYZ(1), new Vec3Comparer());
        Assert.Equal(new Vector3(100, 0, (float)(100 * Math.Sin(Math.PI / 4) * (1 - Math.Cos(Math.PI / 4)))), c.GetPositionXYZ(1), new Vec3Comparer());
    }

    [Theory]
    [InlineData(2, new[] { 0, 2, 4, 3, 1 })]
    [InlineData(4, new[] { 0, 1, 2, 3, 4 })]
    [InlineData(0, new[] { 4, 3, 2, 1, 0 })]
    public void TheSelectedItemDrawsOnTopWithItsNeighboursBelowRightFirst(int selected, int[] siblingOfSlot)
    {
        var p = Panel(5);
        p.SetCurSelectIndex(selected);
        Frame();
        // The array is read by slot: with slot 2 selected it has the highest sibling index, 4,
        // then come slot 3 with 3, slot 1 with 2, slot 4 with 1 and slot 0 with 0. A higher
        // sibling index draws later and so on top.
        Assert.Equal(siblingOfSlot, p.childArrayList.Select(c => c!.Transform.GetSiblingIndex()).ToArray());
    }

    [Fact]
    public void ItemsOutsideThePanelAreHiddenExceptInBeltMode()
    {
        var p = Panel(8);
        p.SetCurSelectIndex(0);
        Frame();
        // 800 wide, items 100: shown while -500 < x < 500
        Assert.Equal(new[] { true, true, true, true, true, false, false, false }, p.childArrayList.Select(c => c!.ActiveSelf).ToArray());
        var belt = Panel(8, q => q.listMode = ListViewMode.Belt);
        Frame();
        Assert.All(belt.childArrayList, c => Assert.True(c!.ActiveSelf));
    }

    [Theory]
    // release speed (px/ms) -> coasting, clamped speed and duration
    [InlineData(20f, true, 10f, 808)]
    [InlineData(-20f, true, -10f, 808)]
    [InlineData(0.1f, true, 0.1f, 8)]
    [InlineData(0.05f, false, 0.05f, 4)]
    public void AReleaseCoastsWithItsClampedSpeed(float speed, bool coasting, float clamped, long ms)
    {
        var info = new ListDragBackInfo();
        // a frame of 20 ms: the last step moved speed x 20 px
        info.CalculateInertiaInfo(ListViewType.Horizontal, new Vector2(speed * 20, 0), 1000, 0.02f);
        Assert.Equal(coasting, info.isPlayingInertia);
        Assert.Equal(clamped, info.m_InertiaSpeed.X, 4);
        Assert.Equal(ms, info.m_InertiaTime);
        // a frame of no time gives no speed rather than an infinite one
        var still = new ListDragBackInfo();
        still.CalculateInertiaInfo(ListViewType.Horizontal, new Vector2(50, 0), 1000, 0f);
        Assert.False(still.isPlayingInertia);
    }

    [Fact]
    public void ACoastCoversAboutHalfItsStartSpeedTimesItsDurationThenSnaps()
    {
        // The list is long enough that a coast of about 40 items ends by itself and not at the
        // last item.
        var p = Panel(200);
        p.childSpacing = 100;
        Frame();
        p.OnBeginDrag(At(5000));
        // This frame supplies the 20 ms the release speed is worked out from.
        Frame();
        p.OnEndDrag(At(4800)); // 200 px in a 20 ms frame: 10 px/ms
        float start = p.GetCurSelectIndex();
        // There was no OnDrag, so OnEndDrag itself has to apply the 200 px, which makes two items.
        Assert.Equal(2f, start);
        // 60 frames of 20 ms are 1200 ms, well past the 808 ms the coast lasts, so the snap has
        // happened too.
        for (int i = 0; i < 60; i++) Frame();
        // 10 px/ms over 808 ms, falling linearly: about 4040 px, 40 items
        Assert.InRange(p.GetCurSelectIndex() - start, 39f, 42f);
        // The shown index is a whole number, so equality means the selection rests exactly on an
        // item.
        Assert.Equal(p.GetShowSelectIndex(), p.GetCurSelectIndex());
        Assert.False(p.m_listDragBack.isPlayingInertia);
        // frames of no time move nothing
        p.OnBeginDrag(At(5000));
        p.OnEndDrag(At(4800));
        float at = p.GetCurSelectIndex();
        Frame(0f);
        Assert.Equal(at, p.GetCurSelectIndex());
    }

    [Fact]
    public void AnAutomaticMoveStepsAtTheClickSpeedAndSnaps()
    {
        var p = Panel(10);
        p.SetDragMoveIndex(2, 99);
        Assert.True(p.IsDragging());
        // Ten frames of 20 ms cover one item of 100 px, so the move runs at 10 px a frame. The
        // second item needs ten more frames, and the loop below adds five spare ones for the snap.
        for (int i = 0; i < 10; i++) Frame();
        Assert.Equal(1f, p.GetCurSelectIndex(), 3);
        for (int i = 0; i < 15; i++) Frame();
        Assert.Equal(2f, p.GetCurSelectIndex());
        Assert.False(p.IsDragging());
        // vertical: a positive count moves toward lower indices, as a drag of the same sign does
        var v = Panel(10, q => q.viewType = ListViewType.Vertical);
        v.SetCurSelectIndex(5);
        // Here a count of 1 leads from 5 to 4, whereas the horizontal panel above went up with a
        // positive count. Code that calls this has to mind the panel's direction.
        v.SetDragMoveIndex(1, 0);
        for (int i = 0; i < 12; i++) Frame();
        Assert.Equal(4f, v.GetCurSelectIndex());
    }

    [Fact]
    public void EmptyAndOneItemPanelsAndBadIndicesAreHarmless()
    {
        var empty = Panel(0);
        empty.RemoveListChild(-1);
        empty.SetCurSelectIndex(3);
        Drag(empty, -300, end: true);
        empty.SetDragMoveIndex(2, 0);
        for (int i = 0; i < 30; i++) Frame();
        Assert.Null(empty.GetCurSelectGameObject());
        Assert.Equal(-1, empty.GetShowSelectWithGameObject(null));

        var one = Panel(1, q => q.scaleEnable = true);
        Drag(one, -300, end: true);
        Frame();
        Assert.Equal(0, one.GetShowSelectIndex());
        // With one item the far distance is 0, so dividing by it would give NaN. The plain scale
        // and the zero rotation show that this case is kept apart.
        Assert.Equal(Vector3.One, one.GetScaleXYZ(0));
        Assert.Equal(Vector3.Zero, one.GetRotateXYZ(0));
        Assert.Equal("item0", one.GetCurSelectGameObject()!.Name);
        // Index 5 lies past the end of the array: the call must neither throw nor make the array
        // longer.
        one.SetListChildWithIndex(GameObject.CreateUI("x"), 5);
        Assert.Equal(1, one.GetChildArrayCount());

        // a duplicate and an object without a rect are left out with their error lines
        var plain = new GameObject("plain");
        // configure runs before Init, so Init meets four entries: item0, item1, item0 again and an
        // object made without CreateUI. Two of them remain.
        var dup = Panel(2, q => q.childList.AddRange(new[] { q.childList[0], plain }));
        Assert.Equal(2, dup.GetChildArrayCount());
        Assert.Contains(_f.Errors, e => e.EndsWith("Found Exist Same ChildControl In ListViewPanel --------- item0", StringComparison.Ordinal));
        Assert.Contains(_f.Errors, e => e.EndsWith("Not Found RectTransform Component In ListViewPanel ----------- plain", StringComparison.Ordinal));
    }

    /// <summary>
    /// Positions and angles come out of float arithmetic, so two vectors count as equal when they
    /// are less than 0.001 apart.
    /// </summary>
    private sealed class Vec3Comparer : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) < 1e-3f;
        /// <summary>
        /// Vectors within the tolerance must share a hash code, and no hash of the components can
        /// promise that, so it is one constant.
        /// </summary>
        public int GetHashCode(Vector3 v) => 0;
    }
}
