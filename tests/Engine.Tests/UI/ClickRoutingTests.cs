/*
 * Checks which button a mouse click reaches when UI boxes overlap, and in what order a raycast
 * reports its hits. The tests build canvases and buttons through UiScene, and a button reports its
 * click by adding its name to a list the test holds. Comparing that whole list catches a missing
 * click, a click on the wrong button and a repeated one. In the click tests a Frame runs between
 * the last scene change and the click.
 */
using System.Numerics;

namespace Engine.Tests.UI;

/// <summary>
/// xUnit does not run classes of one collection in parallel. The canvases come from static methods
/// that take no scene, so tests running at once could see each other's objects.
/// </summary>
[Collection("engine")]
public class ClickRoutingTests
{
    /// <summary>
    /// Lies inside both buttons of the theory: "back" spans 100 to 200 and "front" 120 to 220 on
    /// both axes.
    /// </summary>
    private static readonly Vector2 Overlap = new(150, 150);

    [Fact]
    public void AClickWhosePressAndReleaseFallInOneFrameClicksOnce()
    {
        var ui = new UiScene();
        var log = new List<string>();
        UiScene.NewButton(UiScene.NewCanvas("A").Transform, "quick", 100, 100, 100, 100, log);
        ui.Frame();
        ui.Ctx.Input.MousePosition = Overlap;
        // Press and release come before a single Commit, so no frame sees the button held; polling
        // the held state alone would miss this click.
        ui.Ctx.Input.SetMouseButton(0, true);
        ui.Ctx.Input.SetMouseButton(0, false);
        ui.Ctx.Input.Commit();
        ui.Frame();
        // Two more frames without new input would expose a click that is delivered again.
        ui.Frame();
        ui.Frame();
        Assert.Equal(new[] { "quick" }, log);
    }

    /// <summary>
    /// Two buttons, "back" and "front", overlapping at (150, 150); each case changes the setup and
    /// names the button the click must reach ("" for none).
    /// </summary>
    [Theory]
    [InlineData("later sibling is in front", "front")]
    [InlineData("earlier sibling is behind", "back")]
    [InlineData("higher sorting order wins over hierarchy", "back")]
    [InlineData("override sorting of a nested canvas", "back")]
    [InlineData("nested canvas without override draws inline", "front")]
    [InlineData("group that lets rays through", "back")]
    [InlineData("group that blocks but is not interactable", "")]
    [InlineData("inactive front", "back")]
    [InlineData("front graphic is no raycast target", "back")]
    [InlineData("front clipped by a rect mask", "back")]
    [InlineData("click on a child graphic bubbles to the button", "front")]
    [InlineData("disabled front raycaster canvas", "back")]
    [InlineData("overlay in front of camera canvas", "back")]
    public void ClickReachesTheFrontMostButton(string setup, string expected)
    {
        var ui = new UiScene();
        var log = new List<string>();
        var canvasA = UiScene.NewCanvas("A");
        var back = UiScene.NewButton(canvasA.Transform, "back", 100, 100, 100, 100, log);
        var front = UiScene.NewButton(canvasA.Transform, "front", 120, 120, 100, 100, log);

        // "later sibling is in front" has no case and uses the scene as built. A misspelt name
        // would do the same silently, so a new InlineData name must equal its case label exactly.
        switch (setup)
        {
            case "earlier sibling is behind":
                front.Transform.SetAsFirstSibling();
                break;
            case "higher sorting order wins over hierarchy":
            {
                var canvasB = UiScene.NewCanvas("B", sortingOrder: 5);
                // With B first in the hierarchy, sibling order alone would favour "front", so only
                // the sorting order of 5 can bring "back" forward.
                canvasB.Transform.SetAsFirstSibling();
                back.Transform.SetParent(canvasB.Transform, false);
                break;
            }
            case "override sorting of a nested canvas":
            {
                back.GameObject.AddComponent<Canvas>();
                var nested = back.GetComponent<Canvas>()!;
                nested.OverrideSorting = true;
                nested.SortingOrder = 1;
                back.GameObject.AddComponent<GraphicRaycaster>();
                break;
            }
            case "nested canvas without override draws inline":
                // The order of 50 must have no effect, because OverrideSorting is not set; "back"
                // keeps its place behind its later sibling.
                back.GameObject.AddComponent<Canvas>().SortingOrder = 50;
                back.GameObject.AddComponent<GraphicRaycaster>();
                break;
            case "group that lets rays through":
                front.GameObject.AddComponent<CanvasGroup>().BlocksRaycasts = false;
                break;
            case "group that blocks but is not interactable":
                // The group still stops the ray, so "front" swallows the click: it does not react,
                // and "back" must not get the click either.
                front.GameObject.AddComponent<CanvasGroup>().Interactable = false;
                break;
            case "inactive front":
                front.GameObject.SetActive(false);
                break;
            case "front graphic is no raycast target":
                front.GetComponent<Image>()!.RaycastTarget = false;
                break;
            case "front clipped by a rect mask":
            {
                var mask = UiScene.Box(canvasA.Transform, "mask", 160, 160, 200, 200);
                mask.AddComponent<RectMask2D>();
                // Keeping the world position leaves "front" over (150, 150), while the mask starts
                // at 160 and cuts that point off. With false the button would move away and the
                // mask would not be tested.
                front.Transform.SetParent(mask.Transform, true);
                break;
            }
            case "click on a child graphic bubbles to the button":
            {
                // On screen the label covers 140 to 190, so it is the front-most hit. It has no
                // click handler, and the click has to climb to its parent.
                var label = UiScene.Box(front.Transform, "label", 20, 20, 50, 50);
                label.AddComponent<Image>();
                break;
            }
            case "disabled front raycaster canvas":
            {
                var canvasB = UiScene.NewCanvas("B", sortingOrder: 5);
                front.Transform.SetParent(canvasB.Transform, false);
                canvasB.GetComponent<GraphicRaycaster>()!.Enabled = false;
                break;
            }
            case "overlay in front of camera canvas":
            {
                var cameraCanvas = UiScene.NewCanvas("cam", sortingOrder: 100);
                // The render mode has to outrank the sorting order: "front" sits on a canvas of
                // order 100 and still loses to "back".
                cameraCanvas.RenderMode = RenderMode.ScreenSpaceCamera;
                front.Transform.SetParent(cameraCanvas.Transform, false);
                break;
            }
        }

        ui.Frame();
        ui.Click(Overlap);
        Assert.Equal(expected == "" ? Array.Empty<string>() : new[] { expected }, log);
    }

    [Fact]
    public void RaycastAllListsHitsFrontMostFirst()
    {
        var ui = new UiScene();
        var low = UiScene.NewCanvas("low", sortingOrder: -1);
        var high = UiScene.NewCanvas("high", sortingOrder: 3);
        UiScene.Box(low.Transform, "l1", 0, 0, 300, 300).AddComponent<Image>();
        UiScene.Box(low.Transform, "l2", 0, 0, 300, 300).AddComponent<Image>();
        UiScene.Box(high.Transform, "h1", 0, 0, 300, 300).AddComponent<Image>();
        // Covers 400 to 410, so the ray at (50, 50) misses it and it must not appear among the
        // hits.
        UiScene.Box(high.Transform, "far", 400, 400, 10, 10).AddComponent<Image>();

        var hits = new List<RaycastResult>();
        ui.Events.RaycastAll(new Vector2(50, 50), hits);
        // The higher canvas comes first; within one canvas the later sibling "l2" precedes "l1".
        Assert.Equal(new[] { "h1", "l2", "l1" }, hits.Select(h => h.GameObject!.Name));
        Assert.Equal(3, hits[0].SortingOrder);
    }

    [Fact]
    public void ScaledCanvasHitsInScreenPixels()
    {
        var ui = new UiScene(1600, 1200);
        var canvas = UiScene.NewCanvas("c");
        var scaler = canvas.GameObject.AddComponent<CanvasScaler>();
        scaler.UiScaleMode = ScaleMode.ScaleWithScreenSize;
        // 1600 x 1200 over 800 x 600 gives a scale of 2, so the button at canvas 100 to 150 covers
        // screen pixels 200 to 300.
        scaler.ReferenceResolution = new Vector2(800, 600);
        var log = new List<string>();
        UiScene.NewButton(canvas.Transform, "b", 100, 100, 50, 50, log);
        ui.Frame();

        ui.Click(new Vector2(190, 190)); // canvas (95, 95): outside
        ui.Click(new Vector2(210, 210)); // canvas (105, 105): inside
        Assert.Equal(new[] { "b" }, log);
    }
}
