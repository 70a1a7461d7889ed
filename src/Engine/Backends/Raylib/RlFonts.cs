/*
 * Measures and draws slices of text with raylib, rasterising glyphs on demand into cached atlases.
 * Measure and Draw both get their atlas from Ensure, which reloads it when the slice brings new
 * codepoints, then walk the slice with Next and add up Advance, so a measured width agrees with
 * where the drawing pen ends. Loading and unloading touch device textures, so all of it, Dispose
 * included, has to run while the raylib window is open.
 */
using System.Numerics;
using Raylib_cs;
using RlFont = Raylib_cs.Font;

namespace Engine;

/// <summary>
/// Glyph atlases per font and pixel size, holding only the codepoints seen so far. A text with a
/// new codepoint rebuilds that one atlas with it added, so CJK fonts never load whole.
/// </summary>
internal sealed class RlFonts : IDisposable
{
    private sealed class Atlas
    {
        /// <summary>
        /// May be raylib's shared built-in font after a failed load, which must not be unloaded
        /// here.
        /// </summary>
        public RlFont Font;
        public bool Loaded;
        public readonly HashSet<int> Codepoints = new();
        /// <summary>
        /// Codepoint to its slot in Font.Glyphs; valid for the current Font alone.
        /// </summary>
        public readonly Dictionary<int, int> Index = new();
    }

    private readonly Dictionary<(Font, int), Atlas> _atlases = new();
    private readonly List<int> _scratch = new();

    /// <summary>
    /// Fractional sizes share an atlas: 12.4 uses the 12 pixel one, and callers scale by size /
    /// BaseSize to make up the difference. Sizes above 256 stretch the 256 atlas.
    /// </summary>
    public static int PixelSize(float size) => Math.Clamp((int)MathF.Round(size), 4, 256);

    /// <summary>Width in pixels of a slice of text at a size.</summary>
    public float Measure(Font? font, string text, int start, int length, float size)
    {
        var f = font ?? Engine.Font.Default;
        if (f is null) return Raylib.MeasureTextEx(Raylib.GetFontDefault(), text.Substring(start, length), size, size / 10f).X;
        var atlas = Ensure(f, PixelSize(size), text, start, length);
        float scale = size / atlas.Font.BaseSize, w = 0;
        // Next moves i by one or two chars, so the loop has no increment of its own.
        for (int i = start, end = start + length; i < end;) w += Advance(atlas, Next(text, ref i, end)) * scale;
        return w;
    }

    public Vector2 MeasureLine(Font? font, string text, float size) => new(Measure(font, text, 0, text.Length, size), size);

    /// <summary>Draws a slice with its top-left at a raylib (y-down) position.</summary>
    public void Draw(Font? font, string text, int start, int length, Vector2 topLeft, float size, Raylib_cs.Color color)
    {
        var f = font ?? Engine.Font.Default;
        if (f is null) { Raylib.DrawTextEx(Raylib.GetFontDefault(), text.Substring(start, length), topLeft, size, size / 10f, color); return; }
        var atlas = Ensure(f, PixelSize(size), text, start, length);
        float scale = size / atlas.Font.BaseSize, x = MathF.Round(topLeft.X), y = MathF.Round(topLeft.Y); // whole pixels keep glyphs crisp
        for (int i = start, end = start + length; i < end;)
        {
            int cp = Next(text, ref i, end);
            if (cp != ' ' && cp != '\t') Raylib.DrawTextCodepoint(atlas.Font, cp, new Vector2(MathF.Round(x), y), size, color);
            // The pen keeps its fraction and is rounded just for drawing, so rounding errors do
            // not add up along the line.
            x += Advance(atlas, cp) * scale;
        }
    }

    private static unsafe float Advance(Atlas a, int cp)
    {
        // A codepoint without a glyph takes no width; that includes tabs, which Ensure leaves out.
        if (!a.Index.TryGetValue(cp, out int i)) return 0f;
        var g = a.Font.Glyphs[i];
        // Glyphs that carry no advance fall back to the width of their atlas rectangle.
        return g.AdvanceX != 0 ? g.AdvanceX : a.Font.Recs[i].Width;
    }

    private unsafe Atlas Ensure(Font f, int px, string text, int start, int length)
    {
        if (!_atlases.TryGetValue((f, px), out var a)) _atlases[(f, px)] = a = new Atlas();
        bool grew = false;
        if (!a.Loaded)
            for (int c = 32; c < 127; c++) grew |= a.Codepoints.Add(c); // Latin up front saves rebuilds
        for (int i = start, end = start + length; i < end;)
        {
            int cp = Next(text, ref i, end);
            if (cp >= 32) grew |= a.Codepoints.Add(cp);
        }
        // A failed load also sets Loaded, so bad font data is not tried again until a new
        // codepoint turns up.
        if (!grew && a.Loaded) return a;

        _scratch.Clear();
        _scratch.AddRange(a.Codepoints);
        var cps = _scratch.ToArray();
        var font = Raylib.LoadFontFromMemory(".ttf", f.Data, px, cps, cps.Length);
        if (font.GlyphCount == 0 || font.Texture.Id == 0)
        {
            // unreadable font data: fall back to the built-in font rather than failing the frame
            EngineLog.Warning($"font '{f.Name}' could not be loaded; using the built-in font");
            font = Raylib.GetFontDefault();
        }
        else Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
        // The replacement is loaded before the old atlas goes, and the texture id tells the shared
        // built-in font apart.
        if (a.Loaded && a.Font.Texture.Id != Raylib.GetFontDefault().Texture.Id) Raylib.UnloadFont(a.Font);
        a.Font = font;
        a.Loaded = true;
        // A reload can put glyphs in different slots, so the old index cannot be kept.
        a.Index.Clear();
        for (int i = 0; i < font.GlyphCount; i++) a.Index[font.Glyphs[i].Value] = i;
        return a;
    }

    private static int Next(string s, ref int i, int end)
    {
        // A surrogate pair is read as one codepoint and moves i by two. A pair cut by the end of
        // the slice, or a lone surrogate, comes back as the bare char value.
        char c = s[i++];
        if (char.IsHighSurrogate(c) && i < end && char.IsLowSurrogate(s[i])) return char.ConvertToUtf32(c, s[i++]);
        return c;
    }

    public void Dispose()
    {
        uint def = Raylib.GetFontDefault().Texture.Id;
        foreach (var a in _atlases.Values)
            if (a.Loaded && a.Font.Texture.Id != def) Raylib.UnloadFont(a.Font);
        _atlases.Clear();
    }
}
