using System.Numerics;
using Raylib_cs;

namespace Engine;

/// <summary>Draws the frame's UI draw list over the cameras. Engine y-up pixels are flipped to the device's y-down here.</summary>
internal sealed class RlUi
{
    private readonly RlDevice _device;
    private readonly RlFonts _fonts;
    private readonly List<TextLine> _lines = new();
    private readonly Func<string, int, int, float> _measure;
    private UiTextRun? _run;

    public RlUi(RlDevice device, RlFonts fonts)
    {
        _device = device; _fonts = fonts;
        _measure = (s, a, n) => _fonts.Measure(_run!.Font, s, a, n, _run.FontSize);
    }

    /// <summary>Draws the commands of one camera's world-space canvases, or with no camera the ones over everything.</summary>
    public void Draw(UiDrawList list, int w, int h, IUiCamera? camera = null)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling(); // UI quads come in either winding
        Rlgl.DisableDepthTest();
        for (int i = 0; i < list.Count; i++)
        {
            var cmd = list[i];
            if (cmd.Camera != camera) continue;
            // resolve before clipping: making a device texture must not happen under a scissor
            var tex = cmd.Kind == UiDrawKind.Triangles ? _device.Resolve(cmd.Texture ?? cmd.Material?.MainTexture) : null;
            bool clip = cmd.Clip is { } c && Scissor(c, w, h);
            if (cmd.Kind == UiDrawKind.Text) { if (cmd.Text is { } run) DrawText(run, h); }
            else DrawTriangles(cmd, tex, h);
            if (clip) { Rlgl.DrawRenderBatchActive(); Rlgl.DisableScissorTest(); }
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
    }

    private static bool Scissor(Rect c, int w, int h)
    {
        int x0 = Math.Clamp((int)MathF.Floor(c.XMin), 0, w), y0 = Math.Clamp((int)MathF.Floor(c.YMin), 0, h);
        int x1 = Math.Clamp((int)MathF.Ceiling(c.XMax), 0, w), y1 = Math.Clamp((int)MathF.Ceiling(c.YMax), 0, h);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableScissorTest();
        // the device's scissor counts from the bottom-left, as the engine does
        Rlgl.Scissor(x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
        return true;
    }

    private void DrawTriangles(UiDrawCommand cmd, Raylib_cs.Texture2D? tex, int h)
    {
        var v = cmd.Vertices;
        var idx = cmd.Indices;
        if (v.Count == 0) return;
        var tint = cmd.Material?.Color ?? Color.White;
        bool tinted = tint != Color.White;
        uint texId = tex?.Id ?? Rlgl.GetTextureIdDefault();
        int count = idx.Count > 0 ? idx.Count : v.Count;
        count -= count % 3; // whole triangles only
        for (int start = 0; start < count; start += 3000)
        {
            int end = Math.Min(count, start + 3000);
            Rlgl.CheckRenderBatchLimit(end - start);
            Rlgl.SetTexture(texId);
            Rlgl.Begin(DrawMode.Triangles);
            Rlgl.SetTexture(texId); // again: Begin resets the texture when the draw mode changes
            for (int k = start; k < end; k++)
            {
                int vi = idx.Count > 0 ? idx[k] : k;
                if ((uint)vi >= (uint)v.Count) vi = 0; // a bad index draws a sliver, never reads past the list
                var vert = v[vi];
                var col = tinted ? (Color32)((Color)vert.Color * tint) : vert.Color;
                Rlgl.Color4ub(col.R, col.G, col.B, col.A);
                Rlgl.TexCoord2f(vert.Uv0.X, vert.Uv0.Y);
                Rlgl.Vertex2f(vert.Position.X, h - vert.Position.Y);
            }
            Rlgl.End();
        }
        Rlgl.SetTexture(0);
    }

    private void DrawText(UiTextRun run, int h)
    {
        if (string.IsNullOrEmpty(run.Text) || run.FontSize <= 0) return;
        _run = run;
        TextLayout.Layout(run, _measure, _lines);
        var c32 = (Color32)run.Color;
        var col = new Raylib_cs.Color(c32.R, c32.G, c32.B, c32.A);
        foreach (var line in _lines)
        {
            if (line.Length == 0) continue;
            _fonts.Draw(run.Font, run.Text, line.Start, line.Length, new Vector2(line.TopLeft.X, h - line.TopLeft.Y), run.FontSize, col);
        }
    }
}
