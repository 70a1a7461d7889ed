/*
 * Checks the text tween, which writes a target string over the old one character by character.
 * Reveal runs a one-second linear tween in equal steps and returns the text after each.
 */
namespace Engine.Tests;

[Collection("engine")]
public class TextTweenTests
{
    private static List<string> Reveal(string from, string to, bool richText, int steps)
    {
        var ctx = EngineContext.Reset();
        var text = GameObject.CreateUI("t").AddComponent<UIText>();
        text.Text = from;
        Tweens.Text(text, to, 1f, richText).SetEase(Ease.Linear);
        var seen = new List<string>();
        for (int i = 0; i < steps; i++) { ctx.Tweens.Update(1f / steps); seen.Add(text.Text); }
        return seen;
    }

    [Fact]
    public void WritesOverTheOldTextAndEndsWithTheTargetExactly()
    {
        // After n steps the first n characters are new and the old text shows from there on; at
        // the end what is left of the longer old text goes.
        Assert.Equal(new[] { "aXXXXXXX", "abXXXXXX", "abcXXXXX", "abcdXXXX", "abcde" }, Reveal("XXXXXXXX", "abcde", false, 5));
        Assert.Equal(new[] { "a", "ab", "abc" }, Reveal("", "abc", false, 3));
    }

    [Fact]
    public void RichTextTagsAreWrittenWholeAndTheOldTextsTagsAreLeftOut()
    {
        // Tags take no time: five visible characters fill five steps, and a tag appears together
        // with the character before it.
        Assert.Equal(new[]
        {
            "aXXXXX", "ab<color=red>XXXX", "ab<color=red>cXXX", "ab<color=red>cd</color>XX", "ab<color=red>cd</color>e",
        }, Reveal("<b>XXXXXX</b>", "ab<color=red>cd</color>e", true, 5));
        // without rich text a tag is plain characters
        Assert.Equal(new[] { "a", "a<", "a<b", "a<b>" }, Reveal("", "a<b>", false, 4));
    }

    [Fact]
    public void ASurrogatePairIsNeverSplit()
    {
        Assert.Equal(new[] { "\U0001F600", "\U0001F600\U0001F601" }, Reveal("", "\U0001F600\U0001F601", true, 2));
    }
}
