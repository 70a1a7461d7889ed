/*
 * Turns a string with simple tags into positioned pieces of text, then into draw commands. Layout
 * calls Parse to cut the text into styled chunks, and Break to gather their tokens into lines no
 * wider than the box, then places those lines from the top down in a space where Y grows upwards.
 * Its runs stay in the graphic's local space until EmitRuns projects their boxes to the screen.
 * Nothing is kept here between calls: the caller owns both run lists and passes them in again.
 */
using System.Globalization;
using System.Numerics;

namespace Engine;

/// <summary>Rich-text parsing and line breaking for <see cref="UIText"/>.</summary>
internal static class UiTextLayout
{
    /// <summary>
    /// Size, bold and italic are the base style: a size tag replaces FontSize while it is open, but
    /// bold and italic tags can only add to the flags, not turn them off.
    /// </summary>
    internal struct Settings
    {
        public Font? Font;
        public float FontSize;
        public bool Bold, Italic;
        public TextAnchor Alignment;
        /// <summary>
        /// A factor on the step from one line to the next; the last line counts with its plain
        /// height.
        /// </summary>
        public float LineSpacing;
        public bool RichText, Wrap, Truncate;
    }

    /// <summary>One styled piece of text on one line; Box is in the graphic's local space.</summary>
    internal sealed class Run
    {
        public string Text = "";
        /// <summary>
        /// Null when no colour tag was open; EmitRuns then falls back to the graphic's colour.
        /// </summary>
        public Color? Color;
        public float Size;
        public bool Bold, Italic;
        public Rect Box;
    }

    /// <summary>A piece of the source text with one style.</summary>
    internal readonly record struct Chunk(string Text, Color? Color, float Size, bool Bold, bool Italic);

    /// <summary>Splits rich text into styled chunks. Tags that are unknown or unbalanced stay as text.</summary>
    public static List<Chunk> Parse(string text, Settings s)
    {
        var chunks = new List<Chunk>();
        if (!s.RichText) { chunks.Add(new Chunk(text, null, s.FontSize, s.Bold, s.Italic)); return chunks; }

        // Stacks let a closing tag bring back the enclosing value, and bold and italic are depths
        // for the same reason: in "<b><b>x</b>y</b>" the y is still bold.
        var colors = new Stack<Color>();
        var sizes = new Stack<float>();
        int bold = 0, italic = 0;
        var sb = new System.Text.StringBuilder();
        // Gives the pending text the style in force now, so it has to run before a tag changes
        // that style.
        void Flush()
        {
            if (sb.Length == 0) return;
            chunks.Add(new Chunk(sb.ToString(), colors.Count > 0 ? colors.Peek() : null, sizes.Count > 0 ? sizes.Peek() : s.FontSize, s.Bold || bold > 0, s.Italic || italic > 0));
            sb.Clear();
        }

        int i = 0;
        while (i < text.Length)
        {
            char ch = text[i];
            // A '<' with no '>' after it gives -1 and is kept as plain text.
            int close = ch == '<' ? text.IndexOf('>', i + 1) : -1;
            if (close > i)
            {
                var tag = text.AsSpan(i + 1, close - i - 1);
                // When a tag is refused only its '<' is copied and the scan goes on at the next
                // character, so in "<<b>x" the first '<' stays as text and the <b> behind it still
                // works.
                if (TryTag(tag, colors, sizes, ref bold, ref italic, Flush)) { i = close + 1; continue; }
            }
            sb.Append(ch);
            i++;
        }
        Flush();
        return chunks;
    }

    /// <summary>
    /// Flushes only once the tag is known to be good, so a refusal leaves both the style and the
    /// pending text untouched. The tag comes without its angle brackets.
    /// </summary>
    private static bool TryTag(ReadOnlySpan<char> tag, Stack<Color> colors, Stack<float> sizes, ref int bold, ref int italic, Action flush)
    {
        if (tag.Equals("b", StringComparison.OrdinalIgnoreCase)) { flush(); bold++; return true; }
        if (tag.Equals("i", StringComparison.OrdinalIgnoreCase)) { flush(); italic++; return true; }
        if (tag.Equals("/b", StringComparison.OrdinalIgnoreCase)) { if (bold == 0) return false; flush(); bold--; return true; }
        if (tag.Equals("/i", StringComparison.OrdinalIgnoreCase)) { if (italic == 0) return false; flush(); italic--; return true; }
        if (tag.Equals("/color", StringComparison.OrdinalIgnoreCase)) { if (colors.Count == 0) return false; flush(); colors.Pop(); return true; }
        if (tag.Equals("/size", StringComparison.OrdinalIgnoreCase)) { if (sizes.Count == 0) return false; flush(); sizes.Pop(); return true; }
        if (tag.StartsWith("color=", StringComparison.OrdinalIgnoreCase))
        {
            if (!TryParseColor(Unquote(tag[6..]), out var c)) return false;
            flush(); colors.Push(c); return true;
        }
        if (tag.StartsWith("size=", StringComparison.OrdinalIgnoreCase))
        {
            // Written as !(size >= 0) so that NaN is refused along with negatives; zero is
            // accepted.
            if (!float.TryParse(Unquote(tag[5..]), NumberStyles.Float, CultureInfo.InvariantCulture, out var size) || !(size >= 0) || !float.IsFinite(size)) return false;
            flush(); sizes.Push(size); return true;
        }
        return false;
    }

    /// <summary>
    /// Strips one pair of matching quotes, single or double; a lone or mismatched quote stays and
    /// makes the value fail to parse.
    /// </summary>
    private static ReadOnlySpan<char> Unquote(ReadOnlySpan<char> v)
    {
        v = v.Trim();
        if (v.Length >= 2 && (v[0] == '"' || v[0] == '\'') && v[^1] == v[0]) v = v[1..^1];
        return v;
    }

    /// <summary>"#RRGGBB", "#RRGGBBAA" or one of the common colour names.</summary>
    public static bool TryParseColor(ReadOnlySpan<char> v, out Color color)
    {
        color = default;
        if (v.Length > 0 && v[0] == '#')
        {
            var hex = v[1..];
            if (hex.Length != 6 && hex.Length != 8) return false;
            if (!uint.TryParse(hex, NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var n)) return false;
            // Six digits get full alpha in the low byte: "#ff8000" becomes 0xFF8000FF, which is
            // unpacked as 255, 128, 0, 255.
            if (hex.Length == 6) n = (n << 8) | 0xFF;
            color = new Color32((byte)(n >> 24), (byte)(n >> 16), (byte)(n >> 8), (byte)n);
            return true;
        }
        string? hexName = v.ToString().ToLowerInvariant() switch
        {
            "black" => "#000000", "white" => "#ffffff", "red" => "#ff0000", "green" => "#008000",
            "blue" => "#0000ff", "yellow" => "#ffff00", "cyan" or "aqua" => "#00ffff",
            "magenta" or "fuchsia" => "#ff00ff", "grey" or "gray" => "#808080", "orange" => "#ffa500",
            "purple" => "#800080", "brown" => "#a52a2a", "lime" => "#00ff00", "maroon" => "#800000",
            "navy" => "#000080", "olive" => "#808000", "silver" => "#c0c0c0", "teal" => "#008080",
            "darkblue" => "#0000a0", "lightblue" => "#add8e6",
            _ => null,
        };
        // The table's values start with '#', so this second call takes the hex branch and goes no
        // deeper.
        return hexName is not null && TryParseColor(hexName, out color);
    }

    private sealed class Line
    {
        /// <summary>
        /// Chunk is an index into the chunk list, from which the piece's style is looked up; Width
        /// on the line is kept equal to the sum of the piece widths.
        /// </summary>
        public readonly List<(int Chunk, string Text, float Width)> Pieces = new();
        public float Width, Height;
    }

    /// <summary>Lays out the text in a rect; fills runs and returns the preferred (unwrapped width, wrapped height).</summary>
    public static Vector2 Layout(string text, Rect rect, in Settings s, List<Run> runs)
    {
        // Cleared before the early return, so empty text leaves no runs from an earlier layout.
        runs.Clear();
        if (text.Length == 0) return Vector2.Zero;
        var chunks = Parse(text, s);
        var lines = Break(chunks, s, s.Wrap ? rect.Width : float.PositiveInfinity);
        float preferredWidth = 0;
        // A second pass without a limit breaks only at newlines, which makes the preferred width
        // independent of the rect's width.
        foreach (var l in Break(chunks, s, float.PositiveInfinity)) preferredWidth = MathF.Max(preferredWidth, l.Width);

        float spacing = s.LineSpacing;
        float blockHeight = 0;
        // Three lines of height 20 at spacing 1.5 take 30 + 30 + 20 = 80.
        for (int i = 0; i < lines.Count; i++) blockHeight += i == lines.Count - 1 ? lines[i].Height : lines[i].Height * spacing;
        // Taken before truncation, so the preferred height covers the lines that are about to be
        // dropped too.
        float preferredHeight = blockHeight;

        // lines that would cross the bottom edge are dropped when truncating
        int shown = lines.Count;
        if (s.Truncate)
        {
            float h = 0;
            for (int i = 0; i < lines.Count; i++)
            {
                // The small margin keeps rounding from dropping a line that just fits. With lines
                // of 20, spacing 1.5 and a rect of 50, the second ends at 30 + 20 = 50 and stays;
                // the third would end at 80 and goes.
                if (h + lines[i].Height > rect.Height + 0.01f) { shown = i; break; }
                h += lines[i].Height * spacing;
            }
            // Measured again over the shown lines, so middle and bottom alignment place only what
            // is visible.
            blockHeight = 0;
            for (int i = 0; i < shown; i++) blockHeight += i == shown - 1 ? lines[i].Height : lines[i].Height * spacing;
        }

        // Relies on TextAnchor being numbered row by row, three columns each: value 5 gives column
        // 2 and row 1, right-aligned in the middle.
        int col = (int)s.Alignment % 3, row = (int)s.Alignment / 3;
        float top = row switch
        {
            0 => rect.YMax,
            1 => rect.YMax - (rect.Height - blockHeight) / 2f,
            _ => rect.YMin + blockHeight,
        };

        float y = top;
        for (int li = 0; li < shown; li++)
        {
            var line = lines[li];
            float x = col switch
            {
                0 => rect.XMin,
                1 => rect.XMin + (rect.Width - line.Width) / 2f,
                _ => rect.XMax - line.Width,
            };
            // Each piece's box spans the full line height, so pieces of different sizes on a line
            // share one bottom edge.
            float bottom = y - line.Height;
            foreach (var (ci, pieceText, w) in line.Pieces)
            {
                var c = chunks[ci];
                // Blank pieces produce no run, but x still advances past them below.
                if (pieceText.Length > 0 && !string.IsNullOrWhiteSpace(pieceText))
                    runs.Add(new Run { Text = pieceText, Color = c.Color, Size = c.Size, Bold = c.Bold, Italic = c.Italic, Box = new Rect(x, bottom, w, line.Height) });
                x += w;
            }
            y -= line.Height * spacing;
        }
        return new Vector2(preferredWidth, preferredHeight);
    }

    /// <summary>
    /// Fills lines greedily, token by token. Finish and Add both work on the captured current line,
    /// and Finish replaces it with a fresh one.
    /// </summary>
    private static List<Line> Break(List<Chunk> chunks, Settings s, float maxWidth)
    {
        var lines = new List<Line>();
        var line = new Line();
        // Height for lines without any text, so a blank line still takes up room at the base font
        // size.
        float emptyHeight = Measure(s.Font, " ", s.FontSize).Y;

        void Finish()
        {
            // trailing spaces take no room at a break
            while (line.Pieces.Count > 0)
            {
                // Loops because trailing spaces can lie in several chunks: an all-space piece is
                // removed whole and the piece before it is looked at next.
                var last = line.Pieces[^1];
                var trimmed = last.Text.TrimEnd(' ');
                if (trimmed.Length == last.Text.Length) break;
                line.Pieces.RemoveAt(line.Pieces.Count - 1);
                line.Width -= last.Width;
                if (trimmed.Length > 0)
                {
                    float w = Measure(s.Font, trimmed, chunks[last.Chunk].Size).X;
                    line.Pieces.Add((last.Chunk, trimmed, w));
                    line.Width += w;
                    break;
                }
            }
            if (line.Height <= 0) line.Height = emptyHeight;
            lines.Add(line);
            line = new Line();
        }

        // Joins a token to the last piece when both come from the same chunk, and measures the
        // joined string anew, since its width need not equal the sum of its parts.
        void Add(int ci, string token, float w, float h)
        {
            if (line.Pieces.Count > 0 && line.Pieces[^1].Chunk == ci)
            {
                var last = line.Pieces[^1];
                var joined = last.Text + token;
                float jw = Measure(s.Font, joined, chunks[ci].Size).X;
                line.Width += jw - last.Width;
                line.Pieces[^1] = (ci, joined, jw);
            }
            else
            {
                line.Pieces.Add((ci, token, w));
                line.Width += w;
            }
            line.Height = MathF.Max(line.Height, h);
        }

        for (int ci = 0; ci < chunks.Count; ci++)
        {
            var c = chunks[ci];
            foreach (var token in Tokens(c.Text))
            {
                if (token == "\n") { Finish(); continue; }
                var size = Measure(s.Font, token, c.Size);
                bool space = token[0] == ' ';
                // The check for existing pieces lets an oversized token start on an empty line
                // instead of leaving a blank line before it.
                if (line.Width + size.X > maxWidth && line.Pieces.Count > 0)
                {
                    if (space) { Finish(); continue; } // the break eats the space
                    Finish();
                }
                // An oversized token has already been moved to a fresh line here. With no wrapping
                // the limit is infinite, so this is not reached.
                if (size.X > maxWidth && token.Length > 1)
                {
                    // a word wider than the box breaks between characters
                    foreach (var rune in token.EnumerateRunes())
                    {
                        var piece = rune.ToString();
                        var ps = Measure(s.Font, piece, c.Size);
                        // Even one character wider than the box is placed, alone on its line, so
                        // the loop moves on. Going by runes keeps surrogate pairs whole.
                        if (line.Width + ps.X > maxWidth && line.Pieces.Count > 0) Finish();
                        Add(ci, piece, ps.X, ps.Y);
                    }
                    continue;
                }
                Add(ci, token, size.X, size.Y);
            }
        }
        // Closes the line in progress. It also guarantees at least one line, and gives "a\n" its
        // second, empty line, which would otherwise be lost because the newline already closed the
        // first.
        if (line.Pieces.Count > 0 || lines.Count == 0 || EndsWithNewline(chunks)) Finish();
        return lines;
    }

    private static bool EndsWithNewline(List<Chunk> chunks) => chunks.Count > 0 && chunks[^1].Text.EndsWith('\n');

    private static Vector2 Measure(Font? font, string text, float size) => UiTextMetrics.Measure(font, text, size);

    /// <summary>Words, runs of spaces, single line breaks, and single wide (CJK) characters, which break anywhere.</summary>
    private static IEnumerable<string> Tokens(string text)
    {
        int i = 0;
        while (i < text.Length)
        {
            char ch = text[i];
            // Skipping '\r' makes "\r\n" a single break; a lone '\r' separates tokens but does not
            // end the line.
            if (ch == '\r') { i++; continue; }
            if (ch == '\n') { yield return "\n"; i++; continue; }
            int start = i;
            if (ch == ' ' || ch == '\t')
            {
                while (i < text.Length && (text[i] == ' ' || text[i] == '\t')) i++;
                // Tabs become single spaces, since Break recognises and trims blanks by ' ' alone.
                yield return text[start..i].Replace('\t', ' ');
                continue;
            }
            if (IsWide(ch))
            {
                // Takes both halves of a surrogate pair, so the character is not cut in two.
                i += char.IsHighSurrogate(ch) && i + 1 < text.Length ? 2 : 1;
                yield return text[start..i];
                continue;
            }
            while (i < text.Length && text[i] != ' ' && text[i] != '\t' && text[i] != '\n' && text[i] != '\r' && !IsWide(text[i])) i++;
            yield return text[start..i];
        }
    }

    /// <summary>
    /// A plain cutoff rather than a table of scripts: everything from U+2E80 up counts, Hangul
    /// included.
    /// </summary>
    private static bool IsWide(char ch) => ch >= 0x2E80 || char.IsSurrogate(ch);

    /// <summary>
    /// Turns laid-out runs (in the graphic's local space) into screen-space text commands. The run
    /// objects are reused between frames, so a steady frame allocates nothing.
    /// </summary>
    internal static void EmitRuns(UiDrawList list, in UiEmitArgs args, List<Run> runs, List<UiTextRun> screenRuns,
        Font? font, Color color, Color mul, Material material)
    {
        if (mul.A <= 0f || runs.Count == 0) return;
        while (screenRuns.Count < runs.Count) screenRuns.Add(new UiTextRun());
        for (int i = 0; i < runs.Count; i++)
        {
            var run = runs[i];
            var a = UiGeometry.ToScreen(Vector3.Transform(new Vector3(run.Box.XMin, run.Box.YMin, 0), args.World), args.Camera);
            var b = UiGeometry.ToScreen(Vector3.Transform(new Vector3(run.Box.XMax, run.Box.YMax, 0), args.World), args.Camera);
            // With a camera, a run is skipped if either corner is not in front of it; without one,
            // Z is not looked at.
            if (args.Camera is not null && (a.Z <= 0 || b.Z <= 0)) continue;
            // The transform may swap the corners, so the box is rebuilt from minimum and absolute
            // difference and stays axis-aligned.
            var box = new Rect(MathF.Min(a.X, b.X), MathF.Min(a.Y, b.Y), MathF.Abs(b.X - a.X), MathF.Abs(b.Y - a.Y));
            // The font follows the box: one 20 high locally and 40 on screen doubles a size of 16
            // to 32.
            float scale = run.Box.Height > 0 ? box.Height / run.Box.Height : 1f;

            // Pooled by index and handed to the command below, so the caller's list must not be
            // refilled while those commands are still to be drawn.
            var s = screenRuns[i];
            s.Text = run.Text;
            s.Font = font;
            s.FontSize = run.Size * scale;
            s.Color = (run.Color ?? color) * mul;
            s.Bold = run.Bold;
            s.Italic = run.Italic;
            s.Box = box;
            // Breaking and aligning are already done, so the run is just put at its box's corner,
            // unwrapped.
            s.Alignment = TextAnchor.LowerLeft;
            s.LineSpacing = 1f;
            s.Wrap = false;

            var cmd = list.Add();
            cmd.Kind = UiDrawKind.Text;
            cmd.Text = s;
            cmd.Material = material;
            cmd.Clip = args.Clip;
        }
    }
}
