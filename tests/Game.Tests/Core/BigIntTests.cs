/*
 * Checks BigInt, a wrapper round BigInteger that also writes and reads short forms such as 12.3K.
 * Tables cover each direction on its own, and a seeded round trip joins them: what toText writes,
 * the constructor must read back as the same number cut to three digits. The last test covers
 * arithmetic, where the plain methods leave their operand alone and those ending in Self change
 * it.
 */
using System.Numerics;
using VornGameFrame;

namespace Game.Tests.Core;

[Collection("game")]
public class BigIntTests
{
    /// <summary>
    /// Digits are cut, not rounded: 1999999 gives 1.99M. After T the suffix counts in base 26 with
    /// a as zero, one step per three zeros from aa at 15: 93 zeros are 26 steps on, so ba, and zz,
    /// step 675, stands for 2040 zeros. The next step needs a third letter, baa.
    /// </summary>
    public static TheoryData<string, string> ShortForms => new()
    {
        { "0", "0" },
        { "999", "999" },
        { "-999", "-999" },
        { "1000", "1.00K" },
        { "1234", "1.23K" },
        { "12345", "12.3K" },
        { "123456", "123K" },
        { "1999999", "1.99M" },
        { "-12345", "-12.3K" },
        { "1" + new string('0', 12), "1.00T" },
        { "1" + new string('0', 15), "1.00aa" },
        { "1" + new string('0', 18), "1.00ab" },
        { "1" + new string('0', 93), "1.00ba" },
        { "1" + new string('0', 2042), "100zz" },
        { "1" + new string('0', 2043), "1.00baa" },
    };

    [Theory, MemberData(nameof(ShortForms))]
    public void toText_writes_three_truncated_digits_and_the_suffix(string plain, string expected) =>
        Assert.Equal(expected, new BigInt(BigInteger.Parse(plain)).toText());

    /// <summary>
    /// Digits below one are cut toward zero for both signs: 1.2345K is 1234.5 and reads as 1234,
    /// its negative as -1234. Blanks are allowed around the text and before the suffix.
    /// </summary>
    public static TheoryData<string, string> Readings => new()
    {
        { "1000", "1000" },
        { " -42 ", "-42" },
        { "1.5K", "1500" },
        { "12.34M", "12340000" },
        { "1.2345K", "1234" },
        { "-1.2345K", "-1234" },
        { "1.5 K", "1500" },
        { "1.5\tB", "1500000000" },
        { ".5K", "500" },
        { "2aa", "2" + new string('0', 15) },
        { "3zz", "3" + new string('0', 2040) },
    };

    [Theory, MemberData(nameof(Readings))]
    public void Reader_understands_plain_and_short_forms(string text, string expected) =>
        Assert.Equal(BigInteger.Parse(expected), new BigInt(text).value);

    /// <summary>
    /// Suffixes are case-sensitive, so 5k is not read, and a fraction without a suffix is refused.
    /// Such text gives zero and an error line, not an exception.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("abc")]
    [InlineData("5k")]
    [InlineData("1.5")]
    public void Unreadable_text_logs_and_stays_zero(string text)
    {
        using var env = new TestEnv(LogManager.LogLevel.Error);
        var b = new BigInt(text);
        Assert.True(b.IsZero);
        Assert.Contains(env.LogLines(), l => l.EndsWith(" [ERROR]:BigInt Constructor error, v : " + text));
    }

    /// <summary>
    /// Unlike the unreadable texts above, these contain a short form plus stray characters, and the
    /// constructor throws.
    /// </summary>
    [Theory]
    [InlineData("x1.5K")]
    [InlineData("1.5Kx")]
    [InlineData("1.5.5K")]
    public void A_short_form_with_other_characters_around_it_raises(string text) =>
        Assert.Throws<FormatException>(() => new BigInt(text));

    [Fact]
    public void toText_reads_back_truncated_to_three_digits()
    {
        // The fixed seed makes every run try the same numbers, so a failure can be repeated.
        var rng = new Random(7);
        // Random steps of 1 to 39 digits cover lengths up to 2043 without testing each one.
        for (int digits = 1; digits <= 2043; digits += rng.Next(1, 40))
        {
            foreach (var sign in new[] { 1, -1 })
            {
                // The first digit is 1 to 9, so the number really has the intended count of
                // digits.
                var text = (char)('1' + rng.Next(9)) + string.Concat(Enumerable.Range(1, digits - 1).Select(_ => (char)('0' + rng.Next(10))));
                var v = BigInteger.Parse(text) * sign;
                var keep = Math.Min(3, digits);
                // For 12345 this keeps 123 and fills with zeros, giving 12300; numbers of up to
                // three digits stay whole.
                var truncated = BigInteger.Parse(text[..keep] + new string('0', digits - keep)) * sign;
                Assert.Equal(truncated, new BigInt(new BigInt(v).toText()).value);
            }
        }
    }

    [Fact]
    public void Arithmetic()
    {
        var a = new BigInt(-7);
        // Division cuts toward zero, so -7 by 2 is -3 and not -4.
        Assert.Equal(new BigInteger(-3), a.Divide(2).value);
        Assert.Equal(new BigInteger(-3), a.Divide(new BigInt(2)).value);
        // Divide returned a new value; a itself must still be -7 for the lines that follow.
        Assert.Equal(new BigInteger(-7), a.value);
        Assert.Equal(BigInteger.Pow(10, 30), new BigInt(10).Pow(30).value);
        Assert.Equal(new BigInteger(5), a.Add(12).value);
        Assert.Equal(new BigInteger(-14), a.Multiply(new BigInt(2)).value);
        Assert.Equal(new BigInteger(-8), a.Subtract(1).value);
        Assert.Equal(-7, a.Min(new BigInt(3)).IntValue());
        Assert.Equal(3, a.Max(new BigInt(3)).IntValue());
        Assert.True(a.CompareTo(new BigInt(0)) < 0);

        var s = new BigInt(10);
        // The steps change s in place: 10 + 5 = 15, times 3 = 45, less 1 = 44, divided by 4 = 11.
        s.AddSelf(new BigInt(5));
        s.MultiplySelf(new BigInt(3));
        s.SubtractSelf(new BigInt(1));
        s.DivideSelf(new BigInt(4));
        Assert.Equal(11, s.IntValue());
        Assert.Equal("-7", a.toString());

        Assert.Throws<DivideByZeroException>(() => a.Divide(0));
        // A BigInt built without arguments is zero, so it serves as the zero divisor.
        Assert.Throws<DivideByZeroException>(() => s.DivideSelf(new BigInt()));
        Assert.Throws<ArgumentOutOfRangeException>(() => a.Pow(-1));
        // This is one above int.MaxValue and must throw instead of wrapping, while its negative is
        // exactly int.MinValue and fits.
        Assert.Throws<OverflowException>(() => new BigInt("2147483648").IntValue());
        Assert.Equal(int.MinValue, new BigInt("-2147483648").IntValue());
    }
}
