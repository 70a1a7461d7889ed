/*
 * Checks how TextLayout breaks a run of text into lines and places them in its box, with no font
 * or window. Lay builds the run and passes Measure as the width function, then Texts cuts each
 * line's range out of the source string for comparison.
 */
namespace Engine.Tests;

public class TextLayoutTests
{
    // every character is 10 px wide, so widths are easy to read
    private static float Measure(string s, int start, int len) => len * 10f;

    private static List<TextLine> Lay(string text, float width, TextAnchor align = TextAnchor.UpperLeft, bool wrap = true, float height = 100f)
    {
        var run = new UiTextRun { Text = text, FontSize = 10f, Box = new Rect(0, 0, width, height), Alignment = align, Wrap = wrap };
        var lines = new List<TextLine>();
        TextLayout.Layout(run, Measure, lines);
        return lines;
    }

    private static string[] Texts(string text, List<TextLine> lines) => lines.Select(l => text.Substring(l.Start, l.Length)).ToArray();

    /// <summary>
    /// At width 90, "one two" takes 70 and adding " three" would need 130, so the line breaks
    /// there. Spaces at a break belong to neither line, even several in a row, while an empty line
    /// between newlines is kept.
    /// </summary>
    [Theory]
    [InlineData("hello world", 200f, new[] { "hello world" })]
    [InlineData("hello world", 80f, new[] { "hello", "world" })]
    [InlineData("one two three", 90f, new[] { "one two", "three" })]
    [InlineData("abcdefghij", 40f, new[] { "abcd", "efgh", "ij" })] // no space: breaks inside the word
    [InlineData("你好世界欢迎", 30f, new[] { "你好世", "界欢迎" })]
    [InlineData("line one\nline two", 500f, new[] { "line one", "line two" })]
    [InlineData("a\n\nb", 500f, new[] { "a", "", "b" })]
    [InlineData("word   spaced", 60f, new[] { "word", "spaced" })]
    public void BreaksLinesToFitTheBox(string text, float width, string[] expected)
    {
        Assert.Equal(expected, Texts(text, Lay(text, width)));
    }

    [Fact]
    public void NoWrapKeepsOneLineWhateverTheWidth()
    {
        var lines = Lay("hello world", 20f, wrap: false);
        Assert.Single(lines);
        Assert.Equal(110f, lines[0].Width);
    }

    /// <summary>
    /// Each line is 40 wide in a 100 by 100 box with y up. Right-aligned x is 100 - 40 = 60,
    /// centred x is 30, and the centred 20-high block has its top at 50 + 10 = 60.
    /// </summary>
    [Theory]
    [InlineData(TextAnchor.UpperLeft, 0f, 100f)]
    [InlineData(TextAnchor.UpperRight, 60f, 100f)]
    [InlineData(TextAnchor.MiddleCenter, 30f, 60f)]  // two lines of 10 px: the block is 20 high
    [InlineData(TextAnchor.LowerLeft, 0f, 20f)]
    public void AlignmentPlacesTheBlock(TextAnchor align, float x, float top)
    {
        var lines = Lay("abcd\nabcd", 100f, align);
        Assert.Equal(x, lines[0].TopLeft.X);
        Assert.Equal(top, lines[0].TopLeft.Y);
        Assert.Equal(top - 10f, lines[1].TopLeft.Y); // y up: the second line sits lower
    }
}
