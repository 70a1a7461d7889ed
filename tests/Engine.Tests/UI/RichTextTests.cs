/*
 * Checks that tagged text is drawn as separate runs, with the tag's colour and the chosen font
 * material, and that a material set later is used in the next frame.
 */
using System.Numerics;

namespace Engine.Tests.UI;

[Collection("engine")]
public class RichTextTests : IDisposable
{
    public void Dispose() => ResetList.ResetAll();

    [Fact]
    public void DrawsTaggedRunsWithTheFontMaterial()
    {
        var ui = new UiScene();
        // Replaces the static text measurement with a fixed rule, half the font size per char:
        // "red" at size 20 is 30 x 20, whatever fonts exist.
        UiTextMetrics.Measure = (_, s, size) => new Vector2(s.Length * size * 0.5f, size);
        var canvas = UiScene.NewCanvas("c");
        var text = UiScene.Box(canvas.Transform, "t", 100, 100, 400, 100).AddComponent<RichText>();
        var outline = new Material("TMP/Outline");
        var font = new FontAsset { Name = "sans", Material = new Material("TMP/Plain") };
        text.FontAsset = font;
        text.FontSize = 20;
        text.Text = "hi <color=#FF0000>red</color>";
        ui.Frame();

        var runs = Enumerable.Range(0, ui.Ctx.UiDraw.Count).Select(i => ui.Ctx.UiDraw[i]).Where(c => c.Kind == UiDrawKind.Text).ToList();
        // The tag itself is not drawn, and the space before it stays with the first run.
        Assert.Equal(new[] { "hi ", "red" }, runs.Select(r => r.Text!.Text));
        Assert.Equal(Color.Red, runs[1].Text!.Color);
        Assert.All(runs, r => Assert.Same(font.Material, r.Material));
        Assert.Equal(new[] { font.Material }, text.FontSharedMaterials);

        text.FontSharedMaterials = new[] { font.Material!, outline };
        text.FontSharedMaterial = outline;
        ui.Frame();
        Assert.Same(outline, ui.Ctx.UiDraw[ui.Ctx.UiDraw.Count - 1].Material);
        // Setting the single shared material must not shrink the array of two assigned just
        // before.
        Assert.Equal(2, text.FontSharedMaterials.Length);
    }
}
