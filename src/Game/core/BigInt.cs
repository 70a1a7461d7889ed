using System.Globalization;
using System.Numerics;
using System.Text;
using System.Text.RegularExpressions;

namespace VornGameFrame;

/// <summary>
/// An integer of unlimited size for large game quantities, with a short text form of three
/// significant digits and a magnitude suffix (K, M, B, T, then aa..zz) that it also reads back.
/// </summary>
public class BigInt
{
    public static readonly char[] NormalSuffix = { 'K', 'M', 'B', 'T' };
    public static readonly char[] RegularSuffix = "abcdefghijklmnopqrstuvwxyz".ToCharArray();

    private static readonly Regex ShortForm = new("([+-]?([0-9]*[.])?[0-9]+[ \t]*)([KMBT]|([a-z][a-z]))", RegexOptions.CultureInvariant);
    private static readonly CultureInfo Inv = CultureInfo.InvariantCulture;

    public BigInteger value;

    public BigInt() { }
    public BigInt(int v) => value = v;
    public BigInt(BigInteger v) => value = v;

    /// <summary>Reads a plain integer or a short form such as "1.5K" or "2aa"; anything else logs and stays 0.</summary>
    public BigInt(string? v)
    {
        if (!string.IsNullOrEmpty(v))
        {
            if (BigInteger.TryParse(v, NumberStyles.Integer, Inv, out value)) return;
            if (ShortForm.IsMatch(v)) { value = ReadShortForm(v); return; }
        }
        LogManager.GetInstance().LogErrorWithLua(string.Format(Inv, "BigInt Constructor error, v : {0}", v));
    }

    private static BigInteger ReadShortForm(string v)
    {
        int b;
        string number;
        int j = Array.IndexOf(NormalSuffix, v[^1]);
        if (j >= 0)
        {
            b = j + 1;
            number = v[..^1];
        }
        else
        {
            char c1 = v[^2], c2 = v[^1];
            // the pattern matched somewhere else in the text; the tail is not a suffix
            if (c1 is < 'a' or > 'z' || c2 is < 'a' or > 'z')
                throw new FormatException("BigInt: text after the suffix: " + v);
            b = 5 + 26 * (c1 - 'a') + (c2 - 'a');
            number = v[..^2];
        }
        int p = 3 * b;
        number = number.TrimEnd(' ', '\t');
        int dot = number.IndexOf('.');
        if (dot >= 0)
        {
            p -= number.Length - dot - 1;
            number = number.Remove(dot, 1);
            // fraction digits beyond the suffix's power are cut, never rounded
            if (p < 0) { number = number[..^(-p)]; p = 0; }
        }
        var digits = BigInteger.Parse(number, NumberStyles.Integer, Inv);
        return digits * BigInteger.Pow(10, p);
    }

    public string toString() => value.ToString(Inv);

    /// <summary>Three significant digits, truncated, and the suffix of the power of a thousand.</summary>
    public string toText()
    {
        var digits = BigInteger.Abs(value).ToString(Inv);
        int e = digits.Length - 1;
        if (e <= 2) return value.ToString(Inv);
        var sb = new StringBuilder();
        if (value.Sign < 0) sb.Append('-');
        switch (e % 3)
        {
            case 0: sb.Append(digits[0]).Append('.').Append(digits, 1, 2); break;
            case 1: sb.Append(digits, 0, 2).Append('.').Append(digits[2]); break;
            default: sb.Append(digits, 0, 3); break;
        }
        int k = e / 3;
        if (k <= 4) return sb.Append(NormalSuffix[k - 1]).ToString();
        int a = k - 5;
        if (a < 26 * 26) return sb.Append(RegularSuffix[a / 26]).Append(RegularSuffix[a % 26]).ToString();
        // past zz: a in base 26 with the letters as digits
        var letters = new StringBuilder();
        for (; a > 0; a /= 26) letters.Insert(0, RegularSuffix[a % 26]);
        return sb.Append(letters).ToString();
    }

    public BigInt Pow(int exp) => new(BigInteger.Pow(value, exp));

    public BigInt Add(BigInt other) => new(value + other.value);
    public BigInt Add(int other) => new(value + other);
    public BigInt Subtract(BigInt other) => new(value - other.value);
    public BigInt Subtract(int other) => new(value - other);
    public BigInt Multiply(BigInt other) => new(value * other.value);
    public BigInt Multiply(int other) => new(value * other);
    public BigInt Divide(BigInt other) => new(BigInteger.Divide(value, other.value));
    public BigInt Divide(int other) => new(BigInteger.Divide(value, other));

    public void AddSelf(BigInt other) => value += other.value;
    public void SubtractSelf(BigInt other) => value -= other.value;
    public void MultiplySelf(BigInt other) => value *= other.value;
    public void DivideSelf(BigInt other) => value = BigInteger.Divide(value, other.value);

    public BigInt Min(BigInt other) => new(BigInteger.Min(value, other.value));
    public BigInt Max(BigInt other) => new(BigInteger.Max(value, other.value));
    public int CompareTo(BigInt other) => value.CompareTo(other.value);

    public bool IsZero => value.IsZero;

    /// <summary>The value as a 32-bit integer; outside that range this raises an overflow failure.</summary>
    public int IntValue() => int.Parse(value.ToString(Inv), NumberStyles.Integer, Inv);
}
