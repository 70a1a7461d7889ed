/*
 * Checks where anchors, pivots, offsets and canvas scaling place rectangles, and how screen points
 * map back into them. Some tests build bare RectTransforms and read the results without running a
 * frame. Those about canvases and scalers build a UiScene, whose size stands for the screen, and
 * need a Frame or a forced rebuild before the results are read.
 */
using System.Numerics;

namespace Engine.Tests.UI;

[Collection("engine")]
public class RectLayoutTests
{
    /// <summary>
    /// Child of a 200 x 100 parent whose pivot is at its centre (parent rect -100..100, -50..50).
    /// Expected: the child's rect in its own space, and its bottom-left corner in the parent's space.
    /// </summary>
    [Theory]
    //          anchorMin   anchorMax   pivot       sizeDelta   anchoredPos  rect (x, y, w, h)            bottom-left in parent
    [InlineData(0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 20f, 10f, 0f, 0f, -10f, -5f, 20f, 10f, -10f, -5f)]  // centred fixed size
    [InlineData(0f, 0f, 0f, 0f, 0f, 0f, 20f, 10f, 5f, 5f, 0f, 0f, 20f, 10f, -95f, -45f)]                // bottom-left anchored
    [InlineData(1f, 1f, 1f, 1f, 1f, 1f, 20f, 10f, -5f, -5f, -20f, -10f, 20f, 10f, 75f, 35f)]            // top-right anchored
    [InlineData(0f, 0f, 1f, 1f, 0.5f, 0.5f, 0f, 0f, 0f, 0f, -100f, -50f, 200f, 100f, -100f, -50f)]      // stretched to fill
    [InlineData(0f, 0f, 1f, 1f, 0.5f, 0.5f, -20f, -10f, 0f, 0f, -90f, -45f, 180f, 90f, -90f, -45f)]     // stretched with insets
    [InlineData(0f, 0f, 1f, 1f, 0f, 0f, -20f, -10f, 0f, 0f, 0f, 0f, 180f, 90f, -100f, -50f)]            // stretched, pivot bottom-left
    [InlineData(0f, 0.5f, 1f, 0.5f, 0.5f, 1f, 0f, 30f, 0f, 0f, -100f, -30f, 200f, 30f, -100f, -30f)]    // horizontal stretch, top pivot
    [InlineData(0.25f, 0f, 0.75f, 1f, 0.5f, 0.5f, 0f, 0f, 10f, 0f, -50f, -50f, 100f, 100f, -40f, -50f)] // partial stretch, moved
    public void AnchorsPivotAndSizePlaceTheRect(
        float aMinX, float aMinY, float aMaxX, float aMaxY, float pX, float pY, float sX, float sY, float posX, float posY,
        float rx, float ry, float rw, float rh, float blX, float blY)
    {
        // Clears the shared engine state, since this test makes its objects without a UiScene.
        EngineContext.Reset();
        var parent = (RectTransform)GameObject.CreateUI("parent").Transform;
        parent.SizeDelta = new Vector2(200, 100);
        var child = (RectTransform)GameObject.CreateUI("child").Transform;
        child.SetParent(parent, false);
        child.AnchorMin = new(aMinX, aMinY);
        child.AnchorMax = new(aMaxX, aMaxY);
        child.Pivot = new(pX, pY);
        child.SizeDelta = new(sX, sY);
        child.AnchoredPosition = new(posX, posY);

        Assert.Equal(new Rect(rx, ry, rw, rh), child.Rect);
        // LocalPosition is where the pivot lies in the parent, and Rect is measured from the
        // pivot, so their sum is the corner. For the top-right row the pivot is at (100 - 5, 50 -
        // 5) = (95, 45), and adding (-20, -10) gives (75, 35).
        var bl = child.LocalPosition + new Vector3(child.Rect.X, child.Rect.Y, 0);
        Assert.Equal(new Vector2(blX, blY), new Vector2(bl.X, bl.Y));

        // the anchored position survives a parent resize, the stretched size follows it
        parent.SizeDelta = new Vector2(400, 100);
        Assert.Equal(new Vector2(posX, posY), child.AnchoredPosition);
        // The parent grew by 200, and the child takes the share its anchors span: with anchors
        // 0.25 to 0.75 the width goes from 100 to 200, with equal anchors it stays as it was.
        Assert.Equal(rw + 200f * (aMaxX - aMinX), child.Rect.Width, 3);
    }

    [Fact]
    public void OffsetsAreInsetsFromTheAnchors()
    {
        EngineContext.Reset();
        var parent = (RectTransform)GameObject.CreateUI("parent").Transform;
        parent.SizeDelta = new Vector2(200, 100);
        var child = (RectTransform)GameObject.CreateUI("child").Transform;
        child.SetParent(parent, false);
        child.AnchorMin = Vector2.Zero;
        child.AnchorMax = Vector2.One;
        // An off-centre pivot shows that the offsets depend on the anchors alone. It is set before
        // them, so they are applied with the final pivot.
        child.Pivot = new Vector2(0.25f, 0.75f);
        child.OffsetMin = new Vector2(10, 5);
        child.OffsetMax = new Vector2(-20, -15);

        // Read back after both were set: writing OffsetMax must leave OffsetMin alone.
        Assert.Equal(new Vector2(10, 5), child.OffsetMin);
        Assert.Equal(new Vector2(-20, -15), child.OffsetMax);
        // The caller supplies room for four corners; index 0 is the bottom-left and index 2 the
        // top-right.
        Span<Vector3> corners = stackalloc Vector3[4];
        child.GetWorldCorners(corners);
        Assert.Equal(new Vector3(-90, -45, 0), corners[0]); // parent rect -100..100 by -50..50, inset
        Assert.Equal(new Vector3(80, 35, 0), corners[2]);
    }

    [Theory]
    [InlineData(ScreenMatchMode.MatchWidthOrHeight, 0f, 1600, 900, 2f)]
    [InlineData(ScreenMatchMode.MatchWidthOrHeight, 1f, 1600, 900, 1.5f)]
    [InlineData(ScreenMatchMode.MatchWidthOrHeight, 0.5f, 1600, 900, 1.7320508f)] // sqrt(2 * 1.5)
    [InlineData(ScreenMatchMode.Expand, 0f, 1600, 900, 1.5f)]
    [InlineData(ScreenMatchMode.Shrink, 0f, 1600, 900, 2f)]
    [InlineData(ScreenMatchMode.MatchWidthOrHeight, 0f, 400, 300, 0.5f)]
    public void ScalerSetsTheCanvasSize(ScreenMatchMode mode, float match, int w, int h, float expectedScale)
    {
        var ui = new UiScene(w, h);
        var canvas = UiScene.NewCanvas("c");
        var scaler = canvas.GameObject.AddComponent<CanvasScaler>();
        scaler.UiScaleMode = ScaleMode.ScaleWithScreenSize;
        scaler.ReferenceResolution = new Vector2(800, 600);
        scaler.ScreenMatchMode = mode;
        scaler.MatchWidthOrHeight = match;
        ui.Frame();

        // At 1600 x 900 the width ratio is 1600 / 800 = 2 and the height ratio 900 / 600 = 1.5.
        // Match 0 takes the width, 1 the height, and 0.5 their geometric mean; Expand takes the
        // smaller ratio and Shrink the larger.
        Assert.Equal(expectedScale, canvas.ScaleFactor, 4);
        var rect = canvas.RectTransform!.Rect;
        // The canvas measures the screen in scaled units: at a scale of 1.5 it is about 1066.67 x
        // 600, while PixelRect stays at 1600 x 900.
        Assert.Equal(w / expectedScale, rect.Width, 2);
        Assert.Equal(h / expectedScale, rect.Height, 2);
        Assert.Equal(new Rect(0, 0, w, h), Round(canvas.PixelRect));
    }

    [Fact]
    public void CanvasFollowsAScreenResize()
    {
        var ui = new UiScene(800, 600);
        var canvas = UiScene.NewCanvas("c");
        var stretched = (RectTransform)UiScene.Box(canvas.Transform, "full", 0, 0, 0, 0).Transform;
        // The box has no size of its own, so with its anchors spread over the canvas its rect
        // shows the canvas size directly.
        stretched.AnchorMax = Vector2.One;
        ui.Frame();
        ui.Ctx.Screen.SetResolution(1024, 768, false);
        // The new resolution reaches the layout in this frame.
        ui.Frame();
        Assert.Equal(new Rect(0, 0, 1024, 768), stretched.Rect);
    }

    [Fact]
    public void ScreenPointToLocalPointHonoursScaleAndPivot()
    {
        // The scene object is not needed again, but creating it sets the screen size for the
        // canvas below.
        _ = new UiScene(1600, 1200);
        var canvas = UiScene.NewCanvas("c");
        canvas.GameObject.AddComponent<CanvasScaler>().ScaleFactor = 2f;
        var box = (RectTransform)UiScene.Box(canvas.Transform, "b", 100, 100, 50, 50).Transform;
        box.Pivot = new Vector2(0.5f, 0.5f);
        // With the pivot moved to the centre, 125 keeps the box at canvas 100 to 150, which is 200
        // to 300 on screen at a scale of 2.
        box.AnchoredPosition = new Vector2(125, 125);
        // No frame runs in this test, so the layout has to be brought up to date by hand.
        UILayout.ForceRebuild(box);

        Assert.True(RectTransformUtility.ScreenPointToLocalPointInRectangle(box, new Vector2(260, 240), null, out var local));
        // (260, 240) / 2 is canvas (130, 120); less the pivot at (125, 125) that leaves (5, -5).
        Assert.Equal(new Vector2(5, -5), local);
        Assert.True(RectTransformUtility.RectangleContainsScreenPoint(box, new Vector2(201, 201)));
        Assert.False(RectTransformUtility.RectangleContainsScreenPoint(box, new Vector2(199, 250)));
    }

    /// <summary>
    /// Rect is compared exactly, and scales such as 1.7320508 leave small float errors in the pixel
    /// size.
    /// </summary>
    private static Rect Round(Rect r) => new(MathF.Round(r.X), MathF.Round(r.Y), MathF.Round(r.Width), MathF.Round(r.Height));
}
