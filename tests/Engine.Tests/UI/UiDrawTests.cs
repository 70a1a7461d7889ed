/*
 * Checks the list of draw commands that a frame produces for the UI: order, clipping, alpha, tint
 * and which graphics are left out. Tagged makes images with uniquely named textures, and
 * DrawnNames turns the list back into those names, so draw order can be compared as text. The list
 * is refreshed by a frame, so each test changes the scene, steps a frame through UiScene and then
 * reads the commands. Clips and vertices are checked in screen pixels.
 */
using System.Numerics;

namespace Engine.Tests.UI;

[Collection("engine")]
public class UiDrawTests
{
    private static List<string> DrawnNames(UiScene ui)
    {
        // each test image is tagged by a unique texture name
        var names = new List<string>();
        // A command without a texture shows up as "?", so an unexpected one fails the comparison
        // instead of the loop.
        for (int i = 0; i < ui.Ctx.UiDraw.Count; i++) names.Add(ui.Ctx.UiDraw[i].Texture?.Name ?? "?");
        return names;
    }

    private static RawImage Tagged(Transform parent, string name, float x = 0, float y = 0, float w = 100, float h = 100)
    {
        var img = UiScene.Box(parent, name, x, y, w, h).AddComponent<RawImage>();
        img.Texture = new Texture2D(1, 1) { Name = name };
        return img;
    }

    [Fact]
    public void CommandsRunBackToFrontBySortingThenHierarchy()
    {
        var ui = new UiScene();
        var top = UiScene.NewCanvas("top", sortingOrder: 10);
        var bottom = UiScene.NewCanvas("bottom", sortingOrder: -5);
        var a = Tagged(top.Transform, "top1");
        Tagged(a.Transform, "top1child");
        Tagged(top.Transform, "top2");
        var b = Tagged(bottom.Transform, "bottom1");
        var popup = Tagged(b.Transform, "popup");
        var popupCanvas = popup.GameObject.AddComponent<Canvas>();
        // The popup sits under the canvas with order -5, but its own override of 20 takes it past
        // the canvas with order 10.
        popupCanvas.OverrideSorting = true;
        popupCanvas.SortingOrder = 20;
        // Two ways of leaving a graphic out: here the whole object is inactive, below just the
        // component is disabled.
        Tagged(bottom.Transform, "hidden").GameObject.SetActive(false);
        var off = Tagged(bottom.Transform, "disabled");
        off.Enabled = false;

        ui.Frame();
        Assert.Equal(new[] { "bottom1", "top1", "top1child", "top2", "popup" }, DrawnNames(ui));

        // sibling order is draw order
        a.Transform.SetAsLastSibling();
        ui.Frame();
        // The child moves along with its parent and is still drawn straight after it.
        Assert.Equal(new[] { "bottom1", "top2", "top1", "top1child", "popup" }, DrawnNames(ui));
    }

    [Fact]
    public void GroupsFadeAndMasksClip()
    {
        var ui = new UiScene();
        var canvas = UiScene.NewCanvas("c");
        var panel = UiScene.Box(canvas.Transform, "panel", 100, 100, 200, 200);
        panel.AddComponent<CanvasGroup>().Alpha = 0.5f;
        panel.AddComponent<RectMask2D>();
        // The image spans 150 to 450 on both axes, while the panel ends at 300. The clip rectangle
        // does the cutting and the vertices keep their full extent, as the last assertion shows.
        var inner = Tagged(panel.Transform, "inner", 50, 50, 300, 300);
        inner.Color = new Color(1, 1, 1, 0.5f);
        var own = UiScene.Box(inner.Transform, "own", 0, 0, 10, 10);
        own.AddComponent<CanvasGroup>().IgnoreParentGroups = true;
        own.AddComponent<RawImage>().Texture = new Texture2D(1, 1) { Name = "own" };
        var unmasked = Tagged(panel.Transform, "unmasked");
        unmasked.Maskable = false;
        // A fully transparent graphic yields no command, so its name is missing from the list
        // below.
        Tagged(panel.Transform, "invisible").Color = new Color(1, 1, 1, 0);

        ui.Frame();
        Assert.Equal(new[] { "inner", "own", "unmasked" }, DrawnNames(ui));
        var cmds = Enumerable.Range(0, ui.Ctx.UiDraw.Count).Select(i => ui.Ctx.UiDraw[i]).ToArray();
        // 0.25 x 255 = 63.75, rounded to 64.
        Assert.Equal(64, cmds[0].Vertices[0].Color.A); // 0.5 own alpha x 0.5 group
        Assert.Equal(255, cmds[1].Vertices[0].Color.A); // its own group ignores the parent's
        Assert.Equal(new Rect(100, 100, 200, 200), cmds[0].Clip);
        // With Maskable off the command carries no clip at all, though the image is a child of the
        // mask.
        Assert.Null(cmds[2].Clip);
        // the geometry itself is in screen pixels
        Assert.Equal(150f, cmds[0].Vertices.Min(v => v.Position.X), 3);
    }

    [Fact]
    public void TheLoadingShaderShowsAShareFromTheLeftAndScalesAlpha()
    {
        var ui = new UiScene();
        var canvas = UiScene.NewCanvas("c");
        var bar = Tagged(canvas.Transform, "bar", 100, 100, 200, 20);
        var m = new Material(Graphic.LoadingShader);
        // The loading value is a percentage: 25 of a 200 px bar leaves a clip 50 px wide. The
        // alpha of 0.5 gives 127.5, rounded to 128.
        m.SetFloat(Graphic.LoadingProperty, 25f);
        m.SetFloat(Graphic.AlphaProperty, 0.5f);
        bar.Material = m;
        var masked = UiScene.Box(canvas.Transform, "panel", 120, 0, 400, 400);
        masked.AddComponent<RectMask2D>();
        // Its left edge is at 120 + 0 on screen. Half of 200 px shows 120 to 220, which lies
        // inside the mask's 120 to 520.
        var inside = Tagged(masked.Transform, "inside", 0, 100, 200, 20);
        inside.Material = new Material(Graphic.LoadingShader);
        inside.Material.SetFloat(Graphic.LoadingProperty, 50f);

        ui.Frame();
        var cmds = Enumerable.Range(0, ui.Ctx.UiDraw.Count).Select(i => ui.Ctx.UiDraw[i]).ToDictionary(c => c.Texture!.Name);
        Assert.Equal(new Rect(100, 100, 50, 20), cmds["bar"].Clip);
        Assert.Equal(128, cmds["bar"].Vertices[0].Color.A);
        // within a mask the shown share is cut by the mask too
        Assert.Equal(new Rect(120, 100, 100, 20), cmds["inside"].Clip);

        // The material is changed after it was drawn, and the next frame has to pick that up. Zero
        // alpha removes the command, just as a transparent colour does.
        m.SetFloat(Graphic.AlphaProperty, 0f);
        ui.Frame();
        Assert.DoesNotContain("bar", DrawnNames(ui));
    }

    [Fact]
    public void MaskCanHideItsOwnGraphic()
    {
        var ui = new UiScene();
        var canvas = UiScene.NewCanvas("c");
        var mask = Tagged(canvas.Transform, "mask");
        // Hiding the mask's graphic takes away its draw command but not its clipping: the child
        // spans 50 to 150 and is still clipped to the mask's 0 to 100.
        mask.GameObject.AddComponent<Mask>().ShowMaskGraphic = false;
        Tagged(mask.Transform, "child", 50, 50);
        ui.Frame();
        Assert.Equal(new[] { "child" }, DrawnNames(ui));
        Assert.Equal(new Rect(0, 0, 100, 100), ui.Ctx.UiDraw[0].Clip);
    }

    [Fact]
    public void ButtonTintFollowsHoverPressAndInteractable()
    {
        var ui = new UiScene();
        var canvas = UiScene.NewCanvas("c");
        var button = UiScene.NewButton(canvas.Transform, "b", 200, 200, 100, 100);
        button.Colors = ColorBlock.Default with { HighlightedColor = Color.Yellow, PressedColor = Color.Red, SelectedColor = Color.Blue, DisabledColor = Color.Gray };
        // The button is the one graphic in the scene, so its image is command 0. The colour is
        // read anew at each call.
        Color32 Shown() => ui.Ctx.UiDraw[0].Vertices[0].Color;

        ui.Frame();
        Assert.Equal((Color32)Color.White, Shown());
        // Pointer steps a frame itself, so the new tint is already drawn. The exact comparison
        // means the tint has to be reached within that single frame.
        ui.Pointer(new Vector2(250, 250), false);
        Assert.Equal((Color32)Color.Yellow, Shown());
        ui.Pointer(new Vector2(250, 250), true);
        Assert.Equal((Color32)Color.Red, Shown());
        // The button is released away from where it was pressed, so hover and press both end and
        // selection alone decides the tint.
        ui.Pointer(new Vector2(500, 500), false);
        Assert.Equal((Color32)Color.Blue, Shown()); // still selected after the press
        button.Interactable = false;
        ui.Frame();
        Assert.Equal((Color32)Color.Gray, Shown());
        Assert.Equal(Color.White, button.GetComponent<Image>()!.Color); // the tint never changes the graphic's own colour
    }

    [Fact]
    public void ClickingAToggleFlipsItAndShowsItsMark()
    {
        var ui = new UiScene();
        var canvas = UiScene.NewCanvas("c");
        var box = Tagged(canvas.Transform, "box", 200, 200, 50, 50);
        var mark = Tagged(box.Transform, "mark", 10, 10, 30, 30);
        // Once shown, the mark covers the clicked point (it spans 210 to 240). Not being a raycast
        // target, it lets the pointer reach the box.
        mark.RaycastTarget = false;
        var toggle = box.GameObject.AddComponent<Toggle>();
        toggle.Graphic = mark;
        var values = new List<bool>();
        toggle.OnValueChanged.AddListener(values.Add);

        ui.Frame();
        Assert.Equal(new[] { "box" }, DrawnNames(ui));
        ui.Click(new Vector2(220, 220));
        Assert.Equal(new[] { "box", "mark" }, DrawnNames(ui));
        ui.Click(new Vector2(220, 220));
        Assert.Equal(new[] { "box" }, DrawnNames(ui));
        Assert.Equal(new[] { true, false }, values);
    }
}
