/*
 * Checks the drag, touch and wheel widgets by handing them made-up pointer events and touches.
 * Pointer widgets get their handlers called directly, while the touch widgets read the list that
 * the constructor hands to the input, so Touches fills that list and steps a frame. Some results
 * are there at once, such as a target value or a copy's position. Others, such as eased transforms
 * and destroyed objects, are read after further frames. Each test case has its own TestEnv,
 * released in Dispose.
 */
using System.Numerics;
using Engine;
using Game.Tests.Core;
using VornGameFrame;

namespace Game.Tests.UI;

/// <summary>Drag copies, followers, one- and two-finger pan, zoom and turn, and the wheel.</summary>
[Collection("game")]
public sealed class DragWidgetTests : IDisposable
{
    private readonly TestEnv _t = new();
    private readonly List<Touch> _touches = new();

    /// <summary>
    /// The input holds this very list, so the tests change its contents and never replace it.
    /// Whatever is left in it is reported again on the next frame.
    /// </summary>
    public DragWidgetTests() => _t.Ctx.Input.InjectedTouches = _touches;

    public void Dispose() => _t.Dispose();

    private void Frame(float dt = 0.1f) => _t.Ctx.Loop.Step(dt);

    private static PointerEventData Pointer(Vector2 press, Vector2 at) => new(null) { PressPosition = press, Position = at };

    /// <summary>
    /// The finger id is the position in the argument list, so a gesture over several calls has to
    /// pass its fingers in the same order. The frame is part of the call: the touches have been
    /// handled when it returns.
    /// </summary>
    private void Touches(params (Vector2 Pos, Vector2 Delta, TouchPhase Phase)[] touches)
    {
        _touches.Clear();
        for (int i = 0; i < touches.Length; i++)
            _touches.Add(new Touch { FingerId = i, Position = touches[i].Pos, DeltaPosition = touches[i].Delta, Phase = touches[i].Phase });
        Frame();
    }

    [Fact]
    public void ADragPanelDragsACopyThatCatchesNoPointerAndGoesAtTheEnd()
    {
        var parent = GameObject.CreateUI("Parent");
        var element = GameObject.CreateUI("Element");
        element.Transform.SetParent(parent.Transform, false);
        Frame(); // the root's rect takes the screen's size
        element.Transform.LocalPosition = new Vector3(10, 20, 0);
        element.Transform.LocalScale = new Vector3(2);
        element.AddComponent<Image>();
        element.AddComponent<Canvas>().SortingOrder = 20;
        GameObject.CreateUI(Guide.TipsName).Transform.SetParent(element.Transform, false);
        var drag = element.AddComponent<DragPanel>();

        // A switched-off panel has to ignore the whole begin, drag and end sequence: no copy
        // appears and the parent keeps its one child.
        drag.SetEnableDrag(false);
        drag.OnBeginDrag(Pointer(Vector2.Zero, Vector2.Zero));
        drag.OnDrag(Pointer(Vector2.Zero, new Vector2(5, 5)));
        drag.OnEndDrag(Pointer(Vector2.Zero, new Vector2(5, 5)));
        Assert.Null(drag.dragGameObject);
        Assert.Equal(1, parent.Transform.ChildCount);

        drag.SetEnableDrag(true);
        drag.OnBeginDrag(Pointer(new Vector2(100, 100), new Vector2(100, 100)));
        drag.OnDrag(Pointer(new Vector2(100, 100), new Vector2(150, 100)));
        var copy = drag.dragGameObject!;
        Assert.Same(parent.Transform, copy.Transform.Parent);
        // The copy starts where the element is and adds the pointer's travel since the press: 10 +
        // (150 - 100) = 60, with y unchanged.
        Assert.Equal(new Vector3(60, 20, 0), copy.Transform.LocalPosition);
        Assert.Equal(new Vector3(2), copy.Transform.LocalScale);
        // the tutorial's tips stay with the element; the copy draws one order above it
        Assert.Null(copy.Transform.Find(Guide.TipsName));
        Assert.Equal(21, copy.GetComponent<Canvas>()!.SortingOrder);
        // A copy that caught raycasts would lie under the pointer for the whole drag and hide
        // whatever it is dragged over.
        Assert.False(copy.GetComponent<Image>()!.RaycastTarget);
        Assert.Equal(new Vector3(10, 20, 0), element.Transform.LocalPosition);

        // a second drag before the end replaces the copy instead of stranding it
        drag.OnBeginDrag(Pointer(new Vector2(100, 100), new Vector2(100, 100)));
        // Only one end arrives for two begins, so the first copy has to be removed by the second
        // begin. The frame after it lets the destruction take effect, and just the element is left
        // under the parent.
        drag.OnEndDrag(Pointer(new Vector2(100, 100), new Vector2(100, 100)));
        Frame();
        Assert.Equal(1, parent.Transform.ChildCount);

        drag.CopyCurRectTransformPosition();
        Assert.True(drag.useTargetPosition);
        Assert.Equal(element.Transform.LocalPosition, drag.targetInitPosition);
    }

    [Fact]
    public void ADragFollowerKeepsWhereItWasGrabbed()
    {
        var parent = GameObject.CreateUI("Parent");
        ((RectTransform)parent.Transform).SizeDelta = new Vector2(_t.Ctx.Screen.Width, _t.Ctx.Screen.Height);
        var element = GameObject.CreateUI("Element");
        element.Transform.SetParent(parent.Transform, false);
        var rect = (RectTransform)element.Transform;
        rect.AnchoredPosition = new Vector2(30, 0);
        var follow = element.AddComponent<DragFollow>();
        // The element stands 30 units to the right of the centre but is grabbed at the centre.
        // Snapping to the pointer would put it at (100, -40); keeping the grab offset gives (130,
        // -40).
        var centre = new Vector2(_t.Ctx.Screen.Width / 2f, _t.Ctx.Screen.Height / 2f);
        follow.OnBeginDrag(Pointer(centre, centre));
        follow.OnDrag(Pointer(centre, centre + new Vector2(100, -40)));
        Assert.Equal(new Vector2(130, -40), rect.AnchoredPosition);
    }

    [Theory]
    [InlineData(1f, 500, 400)]
    [InlineData(2f, 1000, 800)]
    public void OneFingerPansAMapWithinHalfItsScaledSize(float scale, float maxX, float maxY)
    {
        var map = GameObject.CreateUI("Map");
        var rect = (RectTransform)map.Transform;
        rect.SizeDelta = new Vector2(1000, 800);
        rect.LocalScale = new Vector3(scale);
        var pan = map.AddComponent<OneFingerMove>();
        Frame();
        Touches((new Vector2(100, 100), new Vector2(1000, -1000), TouchPhase.Moved));
        // The finger's move of (1000, -1000) is cut to half the map's size times its scale: 500
        // and 400 at scale 1, 1000 and 800 at scale 2. endValue holds the cut target right after
        // the touch, while the rect gets there over the following frames.
        Assert.Equal(new Vector2(maxX, -maxY), pan.endValue);
        // The finger is lifted first, because its move would otherwise be fed in again with each
        // of the frames that let the map settle.
        _touches.Clear();
        for (int i = 0; i < 4; i++) Frame();
        Assert.Equal(new Vector2(maxX, -maxY), rect.AnchoredPosition);
        // Reset changes the target as well, and the map travels back to zero over the next frames.
        pan.Reset();
        for (int i = 0; i < 4; i++) Frame();
        Assert.Equal(Vector2.Zero, rect.AnchoredPosition);
    }

    [Fact]
    public void TwoFingersZoomWithinBoundsAndTurnByTheirAngle()
    {
        var map = GameObject.CreateUI("Map");
        ((RectTransform)map.Transform).SizeDelta = new Vector2(1000, 800);
        var zoom = map.AddComponent<TwoFingerZoom>();
        var turn = map.AddComponent<TwoFingerRotate>();
        Frame();
        var a = new Vector2(500, 500);
        // Both fingers start with no movement, which gives the two widgets a starting distance and
        // angle to compare the next frame with.
        Touches((a, Vector2.Zero, TouchPhase.Began), (a + new Vector2(100, 0), Vector2.Zero, TouchPhase.Began));
        // spread by 100 px: +0.3
        Touches((a, Vector2.Zero, TouchPhase.Stationary), (a + new Vector2(200, 0), new Vector2(100, 0), TouchPhase.Moved));
        // The zoom grows by 0.003 for each pixel of spread, so 100 px turn 1 into 1.3. Another
        // 1000 px would add 3 and are cut at 2.
        Assert.Equal(1.3f, zoom.currentZoomScale, 4);
        // 1000 px more stops at the top bound
        Touches((a, Vector2.Zero, TouchPhase.Stationary), (a + new Vector2(1200, 0), new Vector2(1000, 0), TouchPhase.Moved));
        Assert.Equal(2f, zoom.currentZoomScale);
        _touches.Clear();
        for (int i = 0; i < 4; i++) Frame();
        // currentZoomScale is the target and changes at once; the transform's scale follows it
        // over the four frames.
        Assert.Equal(new Vector3(2f), map.Transform.LocalScale);
        zoom.Reset();
        Assert.Equal(1f, zoom.currentZoomScale);

        // turned 30 degrees counter-clockwise on the screen, then 30 back and 30 more clockwise
        Touches((a, Vector2.Zero, TouchPhase.Began), (a + new Vector2(1200, 0), Vector2.Zero, TouchPhase.Began));
        var b = new Vector2(1200 * MathF.Cos(MathF.PI / 6), 1200 * MathF.Sin(MathF.PI / 6));
        // The delta of (1, 1) is not the distance the finger really went, so the 30 degrees can
        // only come from the finger positions. The fingers stay 1200 px apart, which makes this a
        // pure turn.
        Touches((a, Vector2.Zero, TouchPhase.Stationary), (a + b, Vector2.One, TouchPhase.Moved));
        Assert.Equal(30f, map.Transform.LocalEulerAngles.Z, 2);
        var c = new Vector2(1200 * MathF.Cos(-MathF.PI / 6), 1200 * MathF.Sin(-MathF.PI / 6));
        Touches((a, Vector2.Zero, TouchPhase.Stationary), (a + c, Vector2.One, TouchPhase.Moved));
        // From 30 degrees up to 30 degrees down is a turn of -60. The result, -30, reads as 330
        // because the angle is reported within a full circle.
        Assert.Equal(330f, map.Transform.LocalEulerAngles.Z, 2);
        turn.Reset();
        Assert.Equal(Vector3.Zero, map.Transform.LocalEulerAngles);
        Assert.InRange(zoom.currentZoomScale, 0.3f, 2f);
    }

    [Fact]
    public void TheWheelPlacesTurnsAndSnapsItsElements()
    {
        var wheelGo = GameObject.CreateUI("Wheel");
        // The wheel stays inactive until its list is complete. Activating it is what places the
        // elements and reports the duplicate, so adding them afterwards would miss that step.
        wheelGo.SetActive(false);
        var wheel = wheelGo.AddComponent<WheelPanel>();
        var items = Enumerable.Range(0, 4).Select(i => GameObject.CreateUI("e" + i)).ToList();
        foreach (var e in items) e.Transform.SetParent(wheelGo.Transform, false);
        wheel.childList.AddRange(items);
        wheel.childList.Add(items[0]);
        wheelGo.SetActive(true);
        Assert.Contains(_t.LogMessages(), m => m.EndsWith("Found Exist Same ChildControl In WheelPanel --------- Wheel", StringComparison.Ordinal));
        // Four elements stand 90 degrees apart at radius 300, clockwise from the bottom. The
        // repeated entry is not counted, since five would stand 72 degrees apart.
        var expected = new[] { new Vector3(0, -300, 0), new Vector3(-300, 0, 0), new Vector3(0, 300, 0), new Vector3(300, 0, 0) };
        for (int i = 0; i < 4; i++) Assert.True(Vector3.Distance(expected[i], items[i].Transform.LocalPosition) < 1e-3f, $"element {i}");
        wheel.pitchAngle = 45;
        wheel.UpdateAllChildPosition();
        // A pitch of 45 halves the height, from -300 to -150. A cosine would have given about
        // -212.
        Assert.Equal(-150f, items[0].Transform.LocalPosition.Y, 3);

        void DragBy(float dx, bool end)
        {
            wheel.OnBeginDrag(Pointer(new Vector2(500, 0), new Vector2(500, 0)));
            wheel.OnDrag(Pointer(new Vector2(500, 0), new Vector2(500 + dx, 0)));
            if (end) wheel.OnEndDrag(Pointer(new Vector2(500, 0), new Vector2(500 + dx, 0)));
        }
        DragBy(100, false);
        // Ten pixels turn the wheel by one degree, against the pointer's direction. The loop below
        // uses this: a drag of -at x 10 px brings it to the angle at.
        Assert.Equal(-10f, wheel.GetCurRotateAngle(), 3);
        // released at 50, 44, 45 and -30 degrees
        foreach (var (at, snapped) in new[] { (50f, 90f), (44f, 0f), (45f, 90f), (-30f, 0f) })
        {
            // Init takes the angle back to 0. Without it each drag would start from the angle the
            // one before snapped to.
            wheel.Init();
            DragBy(-at * 10, true);
            // The snap goes to the nearest multiple of 360 / 4 = 90. The tie at 45 goes up to 90,
            // while 44 and -30 return to 0.
            Assert.Equal(snapped, wheel.GetCurRotateAngle());
        }

        // an empty wheel neither turns nor snaps to an angle it does not have
        var empty = GameObject.CreateUI("Empty").AddComponent<WheelPanel>();
        empty.OnBeginDrag(Pointer(Vector2.Zero, Vector2.Zero));
        empty.OnDrag(Pointer(Vector2.Zero, new Vector2(50, 0)));
        empty.OnEndDrag(Pointer(Vector2.Zero, new Vector2(50, 0)));
        // With no elements the snap step would be 360 / 0, so the angle has to stay at exactly 0
        // instead of turning infinite or NaN.
        Assert.Equal(0f, empty.GetCurRotateAngle());
    }
}
