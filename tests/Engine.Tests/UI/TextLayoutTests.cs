using System.Numerics;

namespace Engine.Tests.UI;

[Collection("engine")]
public class TextLayoutTests : IDisposable
{
    public void Dispose() => ResetList.ResetAll();

    // Fixed metrics make the layout exact: every character is half the size wide, lines are the size high.
    private static Vector2 Fixed(Font? f, string s, float size) => new(s.Length * size * 0.5f, size);

    /// <summary>
    /// The configure callback runs before the frame, so the first layout already sees the test's
    /// settings. Measure is assigned after the UiScene constructor because that constructor calls
    /// ResetList.ResetAll.
    /// </summary>
    private static (UiScene ui, UIText text) Setup(string content, float w, float h, Action<UIText>? configure = null)
    {
        var ui = new UiScene();
        UiTextMetrics.Measure = Fixed;
        var canvas = UiScene.NewCanvas("c");
        var text = UiScene.Box(canvas.Transform, "t", 100, 100, w, h).AddComponent<UIText>();
        text.FontSize = 20;
        text.Text = content;
        configure?.Invoke(text);
        ui.Frame();
        return (ui, text);
    }

    /// <summary>
    /// Reads the draw list of the latest frame in draw order, so call it again after another Frame.
    /// </summary>
    private static List<UiTextRun> Runs(UiScene ui)
    {
        var runs = new List<UiTextRun>();
        for (int i = 0; i < ui.Ctx.UiDraw.Count; i++)
            if (ui.Ctx.UiDraw[i].Kind == UiDrawKind.Text) runs.Add(ui.Ctx.UiDraw[i].Text!);
        return runs;
    }

    /// <summary>
    /// A bar in the expected text marks a line break. At 10 px a character the full "hello world"
    /// needs 110 px, so it fits in 200 but not in 70, and a width of 40 holds four letters.
    /// </summary>
    [Theory]
    [InlineData("hello world", 200f, HorizontalWrapMode.Wrap, "hello world")]
    [InlineData("hello world", 70f, HorizontalWrapMode.Wrap, "hello|world")]       // 5 chars = 50 px per word
    [InlineData("hello world", 70f, HorizontalWrapMode.Overflow, "hello world")]
    [InlineData("abcdefghij", 40f, HorizontalWrapMode.Wrap, "abcd|efgh|ij")]        // a long word breaks between letters
    [InlineData("one\ntwo", 200f, HorizontalWrapMode.Wrap, "one|two")]
    [InlineData("你好世界", 25f, HorizontalWrapMode.Wrap, "你好|世界")]                 // wide characters break anywhere
    public void LinesBreakAtSpacesAndEdges(string content, float width, HorizontalWrapMode wrap, string expectedLines)
    {
        var (ui, _) = Setup(content, width, 500, t => t.HorizontalOverflow = wrap);
        var runs = Runs(ui);
        // Runs on one line share a bottom edge. Screen Y grows upwards, so descending order puts
        // the top line first, and GroupBy keeps the runs inside a line in their drawn order.
        var lines = runs.GroupBy(r => r.Box.Y).OrderByDescending(g => g.Key).Select(g => string.Concat(g.Select(r => r.Text)));
        Assert.Equal(expectedLines, string.Join('|', lines));
        Assert.All(runs, r => Assert.False(r.Wrap));
    }

    [Fact]
    public void RichTagsStyleRunsAndUnknownTagsStayAsText()
    {
        // The closing i tag has no opening partner, so it stays as text together with the unknown
        // x tag, and both land in one plain run.
        var (ui, _) = Setup("a<color=#ff0000>b<size=40>c</size></color><b>d</b><x>e</i>", 500, 100, t => t.Color = Color.Green);
        var runs = Runs(ui);
        Assert.Equal(new[] { "a", "b", "c", "d", "<x>e</i>" }, runs.Select(r => r.Text));
        Assert.Equal(Color.Green, runs[0].Color);
        Assert.Equal(Color.Red, runs[1].Color);
        Assert.Equal(Color.Red, runs[2].Color);
        Assert.Equal(40f, runs[2].FontSize);
        Assert.True(runs[3].Bold);
        Assert.False(runs[4].Bold);
        // pieces of one line follow on from each other and share its bottom
        Assert.Equal(runs[0].Box.XMax, runs[1].Box.X, 3);
        // This holds although the third run is twice as tall as its neighbours.
        Assert.Single(runs.Select(r => r.Box.Y).Distinct());
    }

    [Fact]
    public void RichTextOffShowsTheTags()
    {
        var (ui, _) = Setup("<b>x</b>", 500, 100, t => t.RichText = false);
        Assert.Equal("<b>x</b>", Runs(ui).Single().Text);
    }

    /// <summary>
    /// The line leaves 20 px free across and 80 px free upwards. Upper left gives y = 100 + 80 =
    /// 180, the centre takes half of each (110, 140), and lower right gives x = 100 + 20 = 120.
    /// </summary>
    [Theory]
    [InlineData(TextAnchor.UpperLeft, 100f, 180f)]
    [InlineData(TextAnchor.MiddleCenter, 110f, 140f)]
    [InlineData(TextAnchor.LowerRight, 120f, 100f)]
    public void AlignmentPlacesTheBlock(TextAnchor anchor, float x, float y)
    {
        // an 80 x 20 line in a 100 x 100 box at (100, 100)
        var (ui, _) = Setup("abcdefgh", 100, 100, t => t.Alignment = anchor);
        Assert.Equal(new Rect(x, y, 80, 20), Runs(ui).Single().Box);
    }

    [Fact]
    public void TruncateDropsLinesThatDoNotFitAndOverflowKeepsThem()
    {
        // Two lines take 40 of the 45 px and a third would need 60, so it is dropped.
        // PreferredHeight still counts all three lines.
        var (ui, text) = Setup("l1\nl2\nl3", 100, 45);
        Assert.Equal(new[] { "l1", "l2" }, Runs(ui).Select(r => r.Text));
        Assert.Equal(60f, text.PreferredHeight);
        text.VerticalOverflow = VerticalWrapMode.Overflow;
        ui.Frame();
        Assert.Equal(3, Runs(ui).Count);
    }

    [Fact]
    public void CanvasScaleScalesTheFont()
    {
        // Built by hand rather than through Setup, because the canvas needs a scaler and the
        // screen another size.
        var ui = new UiScene(1600, 1200);
        UiTextMetrics.Measure = Fixed;
        var canvas = UiScene.NewCanvas("c");
        canvas.GameObject.AddComponent<CanvasScaler>().ScaleFactor = 2f;
        var text = UiScene.Box(canvas.Transform, "t", 10, 10, 200, 50).AddComponent<UIText>();
        text.FontSize = 20;
        text.Text = "hi";
        ui.Frame();
        var run = Runs(ui).Single();
        Assert.Equal(40f, run.FontSize, 3);
        Assert.Equal(new Rect(20, 80, 40, 40), run.Box);
    }
}
