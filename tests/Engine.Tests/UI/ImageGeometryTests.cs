using System.Numerics;

namespace Engine.Tests.UI;

[Collection("engine")]
public class ImageGeometryTests
{
    /// <summary>Draws one 100 x 100 image at the screen origin and returns its triangles in screen pixels.</summary>
    private static UiDrawCommand Draw(Action<Image> setup, float w = 100, float h = 100)
    {
        var cmd = TryDraw(setup, w, h);
        Assert.NotNull(cmd);
        return cmd;
    }

    /// <summary>As <see cref="Draw"/>, or null when the image draws nothing.</summary>
    private static UiDrawCommand? TryDraw(Action<Image> setup, float w = 100, float h = 100)
    {
        var ui = new UiScene();
        var canvas = UiScene.NewCanvas("c");
        var img = UiScene.Box(canvas.Transform, "img", 0, 0, w, h).AddComponent<Image>();
        setup(img);
        ui.Frame();
        Assert.True(ui.Ctx.UiDraw.Count <= 1);
        return ui.Ctx.UiDraw.Count == 1 ? ui.Ctx.UiDraw[0] : null;
    }

    private static IEnumerable<(Vector2 A, Vector2 B, Vector2 C)> Triangles(UiDrawCommand? cmd)
    {
        if (cmd is null) yield break;
        for (int i = 0; i < cmd.Indices.Count; i += 3)
        {
            Vector2 P(int k) { var p = cmd.Vertices[cmd.Indices[i + k]].Position; return new Vector2(p.X, p.Y); }
            yield return (P(0), P(1), P(2));
        }
    }

    private static float Cross(Vector2 a, Vector2 b, Vector2 c) => (b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X);

    private static float Area(UiDrawCommand? cmd) => Triangles(cmd).Sum(t => MathF.Abs(Cross(t.A, t.B, t.C)) / 2f);

    private static bool Covers(UiDrawCommand? cmd, Vector2 p) => Triangles(cmd).Any(t =>
    {
        float d1 = Cross(t.A, t.B, p), d2 = Cross(t.B, t.C, p), d3 = Cross(t.C, t.A, p);
        return !((d1 < 0 || d2 < 0 || d3 < 0) && (d1 > 0 || d2 > 0 || d3 > 0));
    });

    /// <summary>Area is a fraction of the 100 x 100 rect; "in" must be covered and "out" must not.</summary>
    [Theory]
    [InlineData(FillMethod.Horizontal, 0, true, 0.25f, 0.25f, 10, 50, 40, 50)]
    [InlineData(FillMethod.Horizontal, 1, true, 0.25f, 0.25f, 90, 50, 60, 50)]
    [InlineData(FillMethod.Vertical, 0, true, 0.6f, 0.6f, 50, 55, 50, 65)]
    [InlineData(FillMethod.Vertical, 1, true, 0.6f, 0.6f, 50, 45, 50, 35)]
    [InlineData(FillMethod.Radial360, 0, true, 0.25f, 0.25f, 20, 20, 80, 20)]   // from the bottom, clockwise: bottom-left quarter
    [InlineData(FillMethod.Radial360, 0, false, 0.25f, 0.25f, 80, 20, 20, 20)]  // counter-clockwise: bottom-right quarter
    [InlineData(FillMethod.Radial360, 2, true, 0.125f, 0.125f, 60, 95, 40, 95)] // from the top, clockwise
    [InlineData(FillMethod.Radial360, 0, true, 0.75f, 0.75f, 80, 80, 80, 20)]
    [InlineData(FillMethod.Radial360, 0, true, 1f, 1f, 80, 20, -1, -1)]
    [InlineData(FillMethod.Radial360, 0, true, 0f, 0f, -1, -1, 50, 50)]
    [InlineData(FillMethod.Radial90, 0, true, 0.5f, 0.5f, 10, 90, 90, 10)]      // from the bottom-left corner, starting up the left edge
    [InlineData(FillMethod.Radial180, 0, true, 0.5f, 0.5f, 10, 40, 90, 40)]     // pivot at the bottom centre, starting at the left
    public void FillCoversTheExpectedPart(FillMethod method, int origin, bool clockwise, float amount, float areaFraction,
        float inX, float inY, float outX, float outY)
    {
        var cmd = TryDraw(img =>
        {
            img.Type = ImageType.Filled;
            img.FillMethod = method;
            img.FillOrigin = origin;
            img.FillClockwise = clockwise;
            img.FillAmount = amount;
        });
        Assert.Equal(areaFraction * 100 * 100, Area(cmd), 1);
        if (inX >= 0) Assert.True(Covers(cmd, new Vector2(inX, inY)), $"({inX}, {inY}) should be filled");
        if (outX >= 0) Assert.False(Covers(cmd, new Vector2(outX, outY)), $"({outX}, {outY}) should be empty");
        // wound clockwise on screen, like plain quads, whatever the sweep direction
        Assert.All(Triangles(cmd), t => Assert.True(Cross(t.A, t.B, t.C) <= 1e-3f));
    }

    [Fact]
    public void FilledUvsFollowTheFill()
    {
        var cmd = Draw(img => { img.Type = ImageType.Filled; img.FillMethod = FillMethod.Horizontal; img.FillAmount = 0.5f; });
        Assert.Equal(0.5f, cmd.Vertices.Max(v => v.Uv0.X), 4);
        Assert.Equal(50f, cmd.Vertices.Max(v => v.Position.X), 3);
    }

    private static Sprite BorderSprite() => new(new Texture2D(40, 40), new Rect(0, 0, 40, 40)) { Border = new Vector4(10, 10, 10, 10) };

    [Theory]
    [InlineData(100f, 100f, true, 9, 10f)]  // borders keep their size, the centre stretches
    [InlineData(100f, 100f, false, 8, 10f)] // no centre
    [InlineData(10f, 100f, true, 6, 5f)]    // too narrow: the side borders shrink to share the width, the middle column is empty
    public void SlicedKeepsBordersAndStretchesTheMiddle(float w, float h, bool fillCenter, int quads, float leftBorder)
    {
        var cmd = Draw(img => { img.Sprite = BorderSprite(); img.Type = ImageType.Sliced; img.FillCenter = fillCenter; }, w, h);
        Assert.Equal(quads * 6, cmd.Indices.Count);
        var xs = cmd.Vertices.Select(v => v.Position.X).Distinct().OrderBy(x => x).ToArray();
        Assert.Equal(leftBorder, xs[1], 3);
        Assert.Contains(cmd.Vertices, v => MathF.Abs(v.Uv0.X - 0.25f) < 1e-4f); // the border column ends at 10 / 40 of the texture
    }

    [Fact]
    public void PreserveAspectShrinksAboutThePivot()
    {
        var sprite = new Sprite(new Texture2D(20, 10), new Rect(0, 0, 20, 10));
        var cmd = Draw(img => { img.Sprite = sprite; img.PreserveAspect = true; });
        // a 2:1 sprite in a 100 x 100 box is 100 x 50; the box's pivot is its bottom-left, so the picture sits at the bottom
        var ys = cmd.Vertices.Select(v => v.Position.Y).ToArray();
        Assert.Equal(50f, ys.Max() - ys.Min(), 3);
        Assert.Equal(0f, ys.Min(), 3);
    }
}
