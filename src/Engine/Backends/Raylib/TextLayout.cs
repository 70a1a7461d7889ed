/*
 * Turns a text run into positioned lines in two passes. Layout splits the text at newlines and
 * BreakParagraph cuts each paragraph into spans that fit the width, using the caller's measure
 * function; only then is the line count known, so the block can be aligned vertically and each
 * line horizontally. Lines refer to the text by start and length, so no substrings are made.
 */
using System.Numerics;

namespace Engine;

/// <summary>One laid-out line: the slice of the text and where its top-left corner sits (y up).</summary>
internal readonly record struct TextLine(int Start, int Length, float Width, Vector2 TopLeft);

/// <summary>
/// Breaks a text run into lines inside its box and places them by the alignment. Words break at
/// spaces; CJK text, which has none, breaks between any two characters.
/// </summary>
internal static class TextLayout
{
    /// <summary>
    /// Scratch list reused across calls, one per thread; created on first use because a
    /// thread-static initializer would run on one thread only.
    /// </summary>
    [ThreadStatic] private static List<(int, int, float)>? _spans;

    public static void Layout(UiTextRun run, Func<string, int, int, float> measure, List<TextLine> lines)
    {
        lines.Clear();
        var text = run.Text;
        float size = run.FontSize;
        // Infinite width makes the first measurement fit, leaving one line per paragraph.
        float maxW = run.Wrap && run.Box.Width > 0 ? run.Box.Width : float.PositiveInfinity;
        var spans = _spans ??= new List<(int, int, float)>();
        spans.Clear();
        int p = 0;
        // The bound includes text.Length, so empty text or a trailing newline still yields an
        // empty line.
        while (p <= text.Length)
        {
            int nl = text.IndexOf('\n', p);
            int end = nl < 0 ? text.Length : nl;
            BreakParagraph(text, p, end, maxW, measure, spans);
            if (nl < 0) break;
            p = nl + 1;
        }

        float lineH = size * run.LineSpacing;
        // The last line adds only its size: three lines at size 20 and spacing 1.5 take 2 * 30 +
        // 20 = 80.
        float total = spans.Count == 0 ? 0 : lineH * (spans.Count - 1) + size;
        var box = run.Box;
        // Row and column of a three-by-three grid: 5 gives v = 1, h = 2, middle right.
        int v = (int)run.Alignment / 3, h = (int)run.Alignment % 3;
        float top = v switch { 0 => box.YMax, 1 => box.Y + box.Height / 2f + total / 2f, _ => box.Y + total };
        for (int i = 0; i < spans.Count; i++)
        {
            var (s, len, w) = spans[i];
            float x = h switch { 0 => box.X, 1 => box.X + (box.Width - w) / 2f, _ => box.XMax - w };
            lines.Add(new TextLine(s, len, w, new Vector2(x, top - i * lineH)));
        }
    }

    private static void BreakParagraph(string text, int start, int end, float maxW, Func<string, int, int, float> measure, List<(int, int, float)> spans)
    {
        if (end > start && text[end - 1] == '\r') end--;
        if (start >= end) { spans.Add((start, 0, 0f)); return; }
        int lineStart = start;
        while (lineStart < end)
        {
            float full = measure(text, lineStart, end - lineStart);
            if (full <= maxW) { spans.Add((lineStart, end - lineStart, full)); return; }
            // longest prefix that fits, at least one character so every line makes progress
            int fit = 1;
            // Binary search, which relies on width not shrinking as the prefix grows.
            int lo = 1, hi = end - lineStart;
            while (lo <= hi)
            {
                int mid = (lo + hi) / 2;
                if (measure(text, lineStart, mid) <= maxW) { fit = mid; lo = mid + 1; } else hi = mid - 1;
            }
            // Keeps a surrogate pair together, even if the line then exceeds maxW.
            if (char.IsHighSurrogate(text[lineStart + fit - 1]) && lineStart + fit < end) fit++;
            int cut = fit;
            int space = text.LastIndexOf(' ', lineStart + fit - 1, fit);
            bool nextIsSpace = lineStart + fit < end && text[lineStart + fit] == ' ';
            // With "hello world" and fit 8, the cut moves back to 5. A space at lineStart is
            // refused, since a zero cut would loop forever.
            if (!nextIsSpace && space > lineStart && !IsCjk(text[lineStart + fit - 1])) cut = space - lineStart;
            int len = cut;
            while (len > 0 && text[lineStart + len - 1] == ' ') len--;
            spans.Add((lineStart, len, measure(text, lineStart, len)));
            lineStart += cut;
            while (lineStart < end && text[lineStart] == ' ') lineStart++;
        }
    }

    private static bool IsCjk(char c) => c >= 0x2E80;
}
