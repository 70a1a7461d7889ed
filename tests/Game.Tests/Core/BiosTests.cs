/*
 * Pins down the text, number, joining, summing, colour and weighted-pick helpers of BIOS, above
 * all where overloads with the same name behave differently. Most tests call the static helpers
 * directly and compare literal results. Those that log or draw random numbers use TestEnv to
 * capture lines and ScriptedRandom to supply queued rolls, and the culture test restores the
 * thread's culture when it ends.
 */
using System.Globalization;
using System.Numerics;
using Engine;
using VornGameFrame;

namespace Game.Tests.Core;

[Collection("game")]
public class BiosTests
{
    /// <summary>
    /// Empty text reads as 0 instead of failing; blanks around the number and a leading sign are
    /// accepted.
    /// </summary>
    [Theory]
    [InlineData("", 0)]
    [InlineData(" 12 ", 12)]
    [InlineData("-7", -7)]
    [InlineData("+3", 3)]
    public void cInt_reads_plain_integers(string text, int expected) => Assert.Equal(expected, BIOS.cInt(text));

    /// <summary>
    /// Null is not treated like empty text: it raises, as do fractions, thousands separators and
    /// values beyond int.
    /// </summary>
    [Theory]
    [InlineData("1.5", typeof(FormatException))]
    [InlineData("1,000", typeof(FormatException))]
    [InlineData("abc", typeof(FormatException))]
    [InlineData("99999999999", typeof(OverflowException))]
    [InlineData(null, typeof(ArgumentNullException))]
    public void cInt_raises_on_malformed_text(string? text, Type error) =>
        Assert.Throws(error, () => BIOS.cInt(text!));

    [Fact]
    public void Other_text_converters_follow_their_rules()
    {
        Assert.Equal(0L, BIOS.cLng(""));
        Assert.Equal(-9_000_000_000L, BIOS.cLng("-9000000000"));
        // cSng returns a short, so 40000, above 32767, overflows below.
        Assert.Equal((short)0, BIOS.cSng(""));
        Assert.Throws<OverflowException>(() => BIOS.cSng("40000"));
        Assert.Equal(0f, BIOS.cFloat(""));
        Assert.Equal(1500f, BIOS.cFloat(" 1.5e3 "));
        // cByte has no empty-text rule: where the other number readers here give 0, it raises.
        Assert.Throws<FormatException>(() => BIOS.cByte(""));
        Assert.Throws<OverflowException>(() => BIOS.cByte("256"));
        Assert.Equal((byte)255, BIOS.cByte("255"));
        Assert.Throws<ArgumentNullException>(() => BIOS.cFloat(null!));
    }

    [Fact]
    public void Numbers_read_and_write_the_same_under_any_culture()
    {
        // The culture belongs to the thread, which later tests may reuse, so the finally block
        // must put it back.
        var saved = CultureInfo.CurrentCulture;
        try
        {
            // decimal comma, and a minus sign that is not '-'
            foreach (var name in new[] { "de-DE", "sv-SE", "fr-FR" })
            {
                CultureInfo.CurrentCulture = new CultureInfo(name);
                Assert.Equal(1.5f, BIOS.cFloat("1.5"));
                // A comma is refused under these cultures too, neither taken as a decimal point
                // nor skipped to give 15.
                Assert.Throws<FormatException>(() => BIOS.cFloat("1,5"));
                Assert.Equal(-3, BIOS.cInt("-3"));
                Assert.Equal(new[] { 1.5f, -2f }, BIOS.cFloats(new[] { "1.5", "-2" }));
                Assert.Equal("-1,2", BIOS.combineStrings(new long[] { -1, 2 }));
                Assert.Equal(2.5f, BIOS.sumFloat(new[] { "1.25", "1.25" }));
            }
        }
        finally { CultureInfo.CurrentCulture = saved; }
    }

    /// <summary>
    /// The single reader takes "'t" but not "t" or "1", and the array reader the reverse, so one
    /// cannot stand in for the other.
    /// </summary>
    [Theory]
    [InlineData("True", true, true)]
    [InlineData("TRUE", true, true)]
    [InlineData("true", true, true)]
    [InlineData("T", true, true)]
    [InlineData("'t", true, false)]
    [InlineData("t", false, true)]
    [InlineData("1", false, true)]
    [InlineData("yes", false, false)]
    [InlineData("False", false, false)]
    [InlineData("", false, false)]
    public void cBool_and_cBools_accept_different_sets(string text, bool single, bool inArray)
    {
        Assert.Equal(single, BIOS.cBool(text));
        Assert.Equal(new[] { inArray }, BIOS.cBools(new[] { text }));
    }

    [Fact]
    public void cBool_of_null_is_false() => Assert.False(BIOS.cBool((string?)null));

    [Fact]
    public void Number_converters_truncate_and_keep_low_bits()
    {
        // Narrowing keeps the low 32 bits: 0x1_0000_0005 loses its top part and leaves 5.
        Assert.Equal(5, BIOS.cInt(0x1_0000_0005L));
        Assert.Equal(-1, BIOS.cInt(-1.9f));
        Assert.Equal(2L, BIOS.cLng(2.9f));
        // 70000 less 65536 is 4464; the float version drops the fraction first and gets the same.
        Assert.Equal((short)4464, BIOS.cSng(70000L));
        Assert.Equal((short)4464, BIOS.cSng(70000.7f));
        // Bytes wrap modulo 256: 300 gives 44, -1 gives 255, and 257.9 is cut to 257 and gives 1.
        Assert.Equal((byte)44, BIOS.cByte(300L));
        Assert.Equal((byte)255, BIOS.cByte(-1));
        Assert.Equal((byte)1, BIOS.cByte(257.9f));
        // Any difference from zero counts as true; 0.1 is not cut to 0 first.
        Assert.True(BIOS.cBool(0.1f));
        Assert.False(BIOS.cBool(0L));
        // A float holds 24 significant bits, so 16777217, which is 2 to the 24th plus 1, lands on
        // its even neighbour.
        Assert.Equal(16777216f, BIOS.cFloat(16777217L));
        Assert.Equal(new[] { true, false, true }, BIOS.cBools(new[] { 3, 0, -1 }));
    }

    [Fact]
    public void Splitters_keep_every_part()
    {
        // An empty part is kept and read as 0, so positions stay aligned with the text; empty text
        // is one empty part.
        Assert.Equal(new[] { 1, 0, 2 }, BIOS.split2Ints("1,,2", ','));
        Assert.Equal(new[] { 0 }, BIOS.split2Ints("", ','));
        Assert.Equal(new[] { 5L, 0L }, BIOS.split2Lngs("5,", ','));
        // Bytes follow cByte, which raises on an empty part.
        Assert.Throws<FormatException>(() => BIOS.split2Bytes("1,,2", ','));
        Assert.Throws<FormatException>(() => BIOS.split2Ints(" 1, x", ','));
        // The parts follow the array rule, so a lone "t" is true here although cBool would refuse
        // it.
        Assert.Equal(new[] { true, false, true }, BIOS.split2Bools("T|t|true", '|'));

        BIOS.cSplit(out float[] f, "1.5;;-2", ';');
        Assert.Equal(new[] { 1.5f, 0f, -2f }, f);
        BIOS.cSplit(out string[] s, "a,,b", ',');
        Assert.Equal(new[] { "a", "", "b" }, s);
    }

    /// <summary>
    /// Fewer than three parts give zero for the whole vector, even if those present are valid; a
    /// fourth is ignored, and empty parts count as 0.
    /// </summary>
    public static TheoryData<string, Vector3> Vector3Cases => new()
    {
        { "1|2", Vector3.Zero },
        { "1|2|3|4", new Vector3(1, 2, 3) },
        { "|0.5|", new Vector3(0, 0.5f, 0) },
    };

    [Theory, MemberData(nameof(Vector3Cases))]
    public void cVector3_needs_three_parts(string text, Vector3 expected) => Assert.Equal(expected, BIOS.cVector3(text, '|'));

    /// <summary>
    /// One part fills both axes, two are x and y, and three fall back to one on both axes. Empty
    /// text is a single empty part, hence zero.
    /// </summary>
    public static TheoryData<string, Vector2> Vector2Cases => new()
    {
        { "5", new Vector2(5, 5) },
        { "1|2", new Vector2(1, 2) },
        { "1|2|3", Vector2.One },
        { "", Vector2.Zero },
    };

    [Theory, MemberData(nameof(Vector2Cases))]
    public void cVector2_by_part_count(string text, Vector2 expected) => Assert.Equal(expected, BIOS.cVector2(text, '|'));

    [Fact]
    public void Joiners()
    {
        // The bool array writes True, but the bool list with a separator writes TRUE.
        Assert.Equal("True,False", BIOS.combineStrings(new[] { true, false }));
        Assert.Equal("TRUE|FALSE", BIOS.combineStrings(new List<bool> { true, false }, '|'));
        Assert.Equal("1|2", BIOS.combineStrings(new List<int> { 1, 2 }, '|'));
        Assert.Equal("-5|7", BIOS.combineStrings(new List<long> { -5, 7 }, '|'));
        Assert.Equal("a|b", BIOS.combineStrings(new List<string> { "a", "b" }, '|'));
        // With a separator after it, the number is the index to start from; without one, as in the
        // calls below, it is the count of items to take.
        Assert.Equal("b|c", BIOS.combineStrings(new[] { "a", "b", "c" }, 1, '|'));
        Assert.Equal("", BIOS.combineStrings(new[] { "a" }, 1, '|'));
        Assert.Equal("", BIOS.combineStrings(new[] { "a", "b" }, 0));
        // A count of zero or less gives empty text, while a count past the end, as for the bytes
        // below, raises.
        Assert.Equal("", BIOS.combineStrings(new[] { 1, 2 }, -1));
        Assert.Equal("1,2", BIOS.combineStrings(new[] { 1, 2, 3 }, 2));
        Assert.Throws<IndexOutOfRangeException>(() => BIOS.combineStrings(new byte[] { 1, 2 }, 3));
        Assert.Equal("255,0", BIOS.combineStrings(new byte[] { 255, 0 }));
        Assert.Equal("", BIOS.combineStrings(Array.Empty<string>()));
        Assert.Equal("3,4", BIOS.combineStrings(new List<int> { 3, 4 }));
    }

    [Fact]
    public void Separator_joiners_give_empty_text_for_an_empty_list()
    {
        // With no items there is also no trailing separator to cut off, so the joiners must not
        // try to shorten the text.
        Assert.Equal("", BIOS.combineStrings(new List<string>(), '|'));
        Assert.Equal("", BIOS.combineStrings(new List<long>(), '|'));
        Assert.Equal("", BIOS.combineStrings(new List<int>(), '|'));
        Assert.Equal("", BIOS.combineStrings(new List<bool>(), '|'));
    }

    [Fact]
    public void Left_and_Right_raise_outside_the_text()
    {
        Assert.Equal("ab", BIOS.Left("abc", 2));
        Assert.Equal("bc", BIOS.Right("abc", 2));
        Assert.Equal("", BIOS.Right("abc", 0));
        // A length beyond the text raises and is not clipped, so callers must check the length
        // themselves.
        Assert.Throws<ArgumentOutOfRangeException>(() => BIOS.Left("abc", 4));
        Assert.Throws<ArgumentOutOfRangeException>(() => BIOS.Right("abc", 4));
        Assert.Throws<ArgumentOutOfRangeException>(() => BIOS.Right("abc", -1));
    }

    [Fact]
    public void Sums()
    {
        // sumInt counts an empty text as 0, but sumFloat raises on the same input.
        Assert.Equal(1, BIOS.sumInt(new[] { "1", "" }));
        Assert.Throws<FormatException>(() => BIOS.sumFloat(new[] { "1", "" }));
        // The int sum wraps without an error; sumLong below widens each item first and gives the
        // true total.
        Assert.Equal(int.MinValue, BIOS.sumInt(new[] { int.MaxValue, 1 }));
        Assert.Equal(1, BIOS.sumInt(new[] { 0x1_0000_0001L }));
        Assert.Equal((long)int.MaxValue + 1, BIOS.sumLong(new[] { int.MaxValue, 1 }));
        // Each item is cut before adding, 1 + 1 = 2; adding first would give 3.8 and so 3.
        Assert.Equal(2L, BIOS.sumLong(new[] { 1.9f, 1.9f }));
        Assert.Equal(0L, BIOS.sumLong(Array.Empty<string>()));
        // sumBools tells whether at least one item is true, so an empty array gives false;
        // sumBoolCounts counts them.
        Assert.True(BIOS.sumBools(new[] { false, true }));
        Assert.False(BIOS.sumBools(Array.Empty<bool>()));
        Assert.Equal(2, BIOS.sumBoolCounts(new[] { true, false, true }));
    }

    [Fact]
    public void Colours_divide_by_255_without_clamping()
    {
        Assert.Equal(new Color(1, 0, 0, 1), BIOS.getColor(255, 0, 0));
        // 510 / 255 gives 2, left above 1, and the empty third part reads as 0.
        Assert.Equal(new Color(2, 0, 0, 1), BIOS.cColor("510|0||255", '|'));
        Assert.Equal(new Color(0, 1, 0, 0.2f), BIOS.cColor(new[] { 0f, 255f, 0f, 51f }));
        // Text colours need a fourth part for alpha; three raise, whereas getColor above fills in
        // 1.
        Assert.Throws<IndexOutOfRangeException>(() => BIOS.cColor("255|64|0", '|'));
    }

    [Fact]
    public void Integer_weighted_pick_misses_on_the_total_itself()
    {
        using var env = new TestEnv();
        using var rng = new ScriptedRandom();
        // The running sums of the weights are 1 and 2, and a roll must be below a sum to pick it:
        // 0 picks index 0, 1 picks index 1, and 2 picks nothing and gives -1.
        foreach (var r in new[] { 0, 1, 2 }) rng.Ints.Enqueue(r);
        var weights = new[] { 1, 1 };
        Assert.Equal(0, BIOS.EXCLUSIVE_RANDOM(2, weights));
        Assert.Equal(1, BIOS.EXCLUSIVE_RANDOM(2, new List<int>(weights)));
        Assert.Equal(-1, BIOS.EXCLUSIVE_RANDOM(2, weights));
        Assert.Contains(env.ConsoleTexts(), l => l.EndsWith(" [DEBUG]:<color=#ff0000>the Random num 2 is not in the VallAllValue 2</color>"));
    }

    [Fact]
    public void Weighted_pick_skips_zero_weights_and_uses_the_total_as_given()
    {
        using var env = new TestEnv();
        using var rng = new ScriptedRandom();
        // float rolls are scaled by the total: 0.5 of 4 is 2, which passes the zero weight
        rng.Floats.Enqueue(0.2f);
        rng.Floats.Enqueue(0.5f);
        rng.Floats.Enqueue(1f);
        // These add up to 3 while the calls pass 4. The rolls become 0.8, 2 and 4 against running
        // sums 1, 1 and 3: the first picks 0, the second skips the zero weight and picks 2, the
        // third finds nothing.
        var weights = new[] { 1f, 0f, 2f };
        Assert.Equal(0, BIOS.EXCLUSIVE_RANDOM(4f, weights));
        Assert.Equal(2, BIOS.EXCLUSIVE_RANDOM(4f, new List<float>(weights)));
        Assert.Equal(-1, BIOS.EXCLUSIVE_RANDOM(4f, weights));
        Assert.Contains(env.ConsoleTexts(), l => l.Contains("the Random num 4 is not in the VallAllValue 4"));
    }

    [Fact]
    public void Long_weighted_pick_is_refused()
    {
        using var env = new TestEnv();
        using var rng = new ScriptedRandom(); // an empty script: any draw would fail the test
        Assert.Equal(-1, BIOS.EXCLUSIVE_RANDOM(10L, new[] { 5L, 5L }));
        Assert.Equal(-1, BIOS.EXCLUSIVE_RANDOM(10L, new List<long> { 10L }));
        // Both the array and the list overload must write the message, hence two lines.
        Assert.Equal(2, env.ConsoleTexts().Count(l => l.Contains("The Orrin Engine does not support the Long Numbers random")));
    }

    /// <summary>
    /// The result is the first index whose sum is greater than the value: 2 gives 0 and 3 already
    /// gives 1. Negative values fall to index 0, and values at or above the last sum stay on the
    /// last index instead of missing.
    /// </summary>
    [Theory]
    [InlineData(-5, 0)]
    [InlineData(0, 0)]
    [InlineData(2, 0)]
    [InlineData(3, 1)]
    [InlineData(9, 2)]
    [InlineData(10, 2)]
    [InlineData(99, 2)]
    public void getRandomIndex_maps_into_the_running_sums(int val, int expected) =>
        Assert.Equal(expected, BIOS.getRandomIndex(val, new[] { 3, 5, 10 }));

    [Fact]
    public void Coloured_logs_are_debug_lines()
    {
        using var env = new TestEnv(LogManager.LogLevel.Debug);
        BIOS.CON_RED("x");
        BIOS.CODE_REACHED("here");
        var lines = env.LogLines();
        Assert.Equal(2, lines.Length);
        Assert.EndsWith(" [DEBUG]:<color=#ff0000>x</color>", lines[0]);
        Assert.EndsWith(" [DEBUG]:Code reached <color=#ff7200>here</color>", lines[1]);
        // The GO_ helpers return the coloured text; the CON_ ones write it to the log.
        Assert.Equal("<color=#60ffff>g</color>", BIOS.GO_GREEN("g"));
        Assert.Equal("<color=#ff7200>o</color>", BIOS.GO_ORANGE("o"));

        LogManager.GetInstance().SetLogLevel(LogManager.LogLevel.Warning);
        BIOS.CON_YELLOW("quiet");
        BIOS.CON_WHITE("quiet");
        // Still the two lines from before: these helpers log at debug level, which the Warning
        // threshold holds back.
        Assert.Equal(2, env.LogLines().Length);
    }
}
