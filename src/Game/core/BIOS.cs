using System.Globalization;
using System.Numerics;
using System.Text;
using Engine;

namespace VornGameFrame;

/// <summary>
/// Shared helpers of the table readers, story, battle and UI code: typed conversion of table
/// cells, splitters, joiners, sums, colour builders, the weighted random pick and coloured
/// debug lines. Numbers are always read and written with the invariant culture so tables read
/// the same on every machine. The battle object of the same class lives with the battle code.
/// </summary>
public partial class BIOS
{
    private const string White = "<color=#ffffff>";
    private const string Green = "<color=#60ffff>";
    private const string Yellow = "<color=#ffff00>";
    private const string Red = "<color=#ff0000>";
    private const string Orange = "<color=#ff7200>";
    private const string Close = "</color>";
    private const string Reached = "Code reached <color=#ff7200>";
    private const float ColorDivisor = 255f;

    private static readonly CultureInfo Inv = CultureInfo.InvariantCulture;

    // ---- converters from text: "" is 0, anything malformed raises ----

    public static int cInt(string text) => text is "" ? 0 : int.Parse(text, NumberStyles.Integer, Inv);
    public static long cLng(string text) => text is "" ? 0 : long.Parse(text, NumberStyles.Integer, Inv);
    public static short cSng(string text) => text is "" ? (short)0 : short.Parse(text, NumberStyles.Integer, Inv);
    public static float cFloat(string text) => text is "" ? 0f : ParseFloat(text);
    public static byte cByte(string text) => byte.Parse(text, NumberStyles.Integer, Inv);

    /// <summary>True only for the exact texts listed; never raises.</summary>
    public static bool cBool(string? text) => text is "True" or "TRUE" or "true" or "'t" or "T";

    private static float ParseFloat(string text) => float.Parse(text, NumberStyles.Float, Inv);

    // ---- converters between numbers ----

    public static long cLng(int v) => v;
    public static long cLng(byte v) => v;
    public static long cLng(float v) => (long)v;

    public static int cInt(long v) => unchecked((int)v);
    public static int cInt(float v) => (int)v;
    public static int cInt(byte v) => v;

    public static short cSng(long v) => unchecked((short)v);
    public static short cSng(float v) => unchecked((short)(int)v);
    public static short cSng(byte v) => v;

    public static byte cByte(long v) => unchecked((byte)v);
    public static byte cByte(int v) => unchecked((byte)v);
    public static byte cByte(float v) => unchecked((byte)(long)v);

    public static bool cBool(byte v) => v != 0;
    public static bool cBool(int v) => v != 0;
    public static bool cBool(long v) => v != 0;
    public static bool cBool(float v) => v != 0f;

    public static float cFloat(long v) => v;
    public static float cFloat(int v) => v;
    public static float cFloat(byte v) => v;

    // ---- array converters ----

    public static int[] cInts(string[] texts) => Array.ConvertAll(texts, cInt);
    public static long[] cLngs(string[] texts) => Array.ConvertAll(texts, cLng);
    public static float[] cFloats(string[] texts) => Array.ConvertAll(texts, cFloat);

    /// <summary>Unlike <see cref="cBool(string)"/> this accepts "t" and "1" and not "'t".</summary>
    public static bool[] cBools(string[] texts) => Array.ConvertAll(texts, t => t is "TRUE" or "True" or "true" or "T" or "t" or "1");
    public static bool[] cBools(long[] values) => Array.ConvertAll(values, v => v != 0);
    public static bool[] cBools(int[] values) => Array.ConvertAll(values, v => v != 0);
    public static bool[] cBools(float[] values) => Array.ConvertAll(values, v => v != 0f);

    // ---- splitters: every part is kept, none is trimmed ----

    public static int[] split2Ints(string inString, char spl) => Array.ConvertAll(inString.Split(spl), cInt);
    public static long[] split2Lngs(string inString, char spl) => Array.ConvertAll(inString.Split(spl), cLng);
    public static byte[] split2Bytes(string inString, char spl) => Array.ConvertAll(inString.Split(spl), cByte);
    public static bool[] split2Bools(string inString, char spl) => Array.ConvertAll(inString.Split(spl), p => cBool(p));

    public static void cSplit(out long[] lngs, string str, char c) => lngs = split2Lngs(str, c);
    public static void cSplit(out int[] ints, string str, char c) => ints = split2Ints(str, c);
    public static void cSplit(out float[] flts, string str, char c) => flts = Array.ConvertAll(str.Split(c), cFloat);
    public static void cSplit(out bool[] bools, string str, char c) => bools = split2Bools(str, c);
    public static void cSplit(out string[] strs, string str, char c) => strs = str.Split(c);

    /// <summary>Fewer than three parts give the zero vector; parts past the third are ignored.</summary>
    public static Vector3 cVector3(string str, char page)
    {
        var p = str.Split(page);
        return p.Length < 3 ? Vector3.Zero : new Vector3(cFloat(p[0]), cFloat(p[1]), cFloat(p[2]));
    }

    /// <summary>Two parts give (x, y), one part (v, v), any other count (1, 1).</summary>
    public static Vector2 cVector2(string str, char page)
    {
        var p = str.Split(page);
        return p.Length switch
        {
            2 => new Vector2(cFloat(p[0]), cFloat(p[1])),
            1 => new Vector2(cFloat(p[0])),
            _ => Vector2.One,
        };
    }

    // ---- joiners ----

    public static string combineStrings(string[] ins) => string.Join(",", ins);
    public static string combineStrings(long[] ins) => string.Join(",", ins.Select(Text));
    public static string combineStrings(int[] ins) => string.Join(",", ins.Select(Text));
    public static string combineStrings(byte[] ins) => string.Join(",", ins.Select(v => Text(v)));
    public static string combineStrings(bool[] ins) => string.Join(",", ins.Select(BoolText));
    public static string combineStrings(List<int> ins) => string.Join(",", ins.Select(Text));

    // the first z elements; z past the end raises, as indexing the array would
    public static string combineStrings(string[] ins, int z) => JoinFirst(ins, z, s => s);
    public static string combineStrings(long[] ins, int z) => JoinFirst(ins, z, Text);
    public static string combineStrings(int[] ins, int z) => JoinFirst(ins, z, Text);
    public static string combineStrings(byte[] ins, int z) => JoinFirst(ins, z, v => Text(v));
    public static string combineStrings(bool[] ins, int z) => JoinFirst(ins, z, BoolText);

    // an empty list gives "" (there is no last character to drop)
    public static string combineStrings(List<string> ins, char chr) => string.Join(chr, ins);
    public static string combineStrings(List<long> ins, char chr) => string.Join(chr, ins.Select(Text));
    public static string combineStrings(List<int> ins, char chr) => string.Join(chr, ins.Select(Text));
    public static string combineStrings(List<bool> ins, char chr) => string.Join(chr, ins.Select(b => b ? "TRUE" : "FALSE"));

    public static string combineStrings(string[] ins, int startIndex, char chr)
    {
        if (startIndex < 0) throw new IndexOutOfRangeException();
        return startIndex >= ins.Length ? "" : string.Join(chr, ins, startIndex, ins.Length - startIndex);
    }

    private static string JoinFirst<T>(T[] ins, int z, Func<T, string> text)
    {
        if (z <= 0) return "";
        if (z > ins.Length) throw new IndexOutOfRangeException();
        var sb = new StringBuilder();
        for (int i = 0; i < z; i++)
        {
            if (i > 0) sb.Append(',');
            sb.Append(text(ins[i]));
        }
        return sb.ToString();
    }

    private static string Text(long v) => v.ToString(Inv);
    private static string Text(int v) => v.ToString(Inv);
    private static string BoolText(bool b) => b ? "True" : "False";

    // ---- text slices ----

    public static string Left(string inString, int len) => inString.Substring(0, len);
    public static string Right(string inString, int len) => inString.Substring(inString.Length - Checked(inString, len), len);

    private static int Checked(string s, int len) =>
        len < 0 || len > s.Length ? throw new ArgumentOutOfRangeException(nameof(len)) : len;

    // ---- sums ----

    public static long sumLong(long[] vals) { long s = 0; foreach (var v in vals) s += v; return s; }
    public static long sumLong(int[] vals) { long s = 0; foreach (var v in vals) s += v; return s; }
    public static long sumLong(float[] vals) { long s = 0; foreach (var v in vals) s += (long)v; return s; }
    public static long sumLong(string[] vals) { long s = 0; foreach (var v in vals) s += cLng(v); return s; }

    public static int sumInt(long[] vals) { int s = 0; foreach (var v in vals) s = unchecked(s + (int)v); return s; }
    public static int sumInt(int[] vals) { int s = 0; foreach (var v in vals) s = unchecked(s + v); return s; }
    public static int sumInt(float[] vals) { int s = 0; foreach (var v in vals) s = unchecked(s + (int)v); return s; }
    public static int sumInt(string[] vals) { int s = 0; foreach (var v in vals) s = unchecked(s + cInt(v)); return s; }

    public static float sumFloat(long[] vals) { float s = 0; foreach (var v in vals) s += v; return s; }
    public static float sumFloat(int[] vals) { float s = 0; foreach (var v in vals) s += v; return s; }
    public static float sumFloat(float[] vals) { float s = 0; foreach (var v in vals) s += v; return s; }
    /// <summary>Unlike the other sums, an empty text raises here.</summary>
    public static float sumFloat(string[] vals) { float s = 0; foreach (var v in vals) s += ParseFloat(v); return s; }

    public static bool sumBools(bool[] vals) => Array.IndexOf(vals, true) >= 0;
    public static int sumBoolCounts(bool[] vals) { int n = 0; foreach (var v in vals) if (v) n++; return n; }

    // ---- colour builders: 0-255 components, not clamped ----

    public static Color cColor(string[] cols) => new(cFloat(cols[0]) / ColorDivisor, cFloat(cols[1]) / ColorDivisor,
        cFloat(cols[2]) / ColorDivisor, cFloat(cols[3]) / ColorDivisor);
    public static Color cColor(float[] cols) => new(cols[0] / ColorDivisor, cols[1] / ColorDivisor,
        cols[2] / ColorDivisor, cols[3] / ColorDivisor);
    public static Color cColor(string str, char s) => cColor(str.Split(s));

    public static Color getColor(float R, float G, float B) => new(R / ColorDivisor, G / ColorDivisor, B / ColorDivisor, 1f);
    public static Color getColor(float R, float G, float B, float A) =>
        new(R / ColorDivisor, G / ColorDivisor, B / ColorDivisor, A / ColorDivisor);

    // ---- weighted random pick ----

    /// <summary>
    /// The first index whose running sum of weights exceeds a roll in [0, valAll]. valAll is used
    /// as given; a roll that no weight covers gives -1 and a red debug line, which is why a roll
    /// of exactly valAll misses when valAll is the sum. Callers rely on that -1.
    /// </summary>
    public static int EXCLUSIVE_RANDOM(float valAll, float[] val) => PickFloat(GlobalRandom.Range(0f, valAll), val, valAll.ToString(Inv));
    public static int EXCLUSIVE_RANDOM(float valAll, List<float> val) => PickFloat(GlobalRandom.Range(0f, valAll), val, valAll.ToString(Inv));
    public static int EXCLUSIVE_RANDOM(int valAll, int[] val) => PickInt(valAll, val);
    public static int EXCLUSIVE_RANDOM(int valAll, List<int> val) => PickInt(valAll, val);
    public static int EXCLUSIVE_RANDOM(long valAll, long[] val) => NoLongRandom();
    public static int EXCLUSIVE_RANDOM(long valAll, List<long> val) => NoLongRandom();

    private static int PickInt(int valAll, IReadOnlyList<int> val)
    {
        // the roll includes ValAll itself
        float roll = GlobalRandom.RangeInclusive(0, valAll);
        float sum = 0;
        for (int i = 0; i < val.Count; i++)
        {
            sum += val[i];
            if (roll < sum) return i;
        }
        CON_RED("the Random num " + roll.ToString(Inv) + " is not in the VallAllValue " + valAll.ToString(Inv));
        return -1;
    }

    private static int PickFloat(float roll, IReadOnlyList<float> val, string valAllText)
    {
        float sum = 0;
        for (int i = 0; i < val.Count; i++)
        {
            sum += val[i];
            if (roll < sum) return i;
        }
        CON_RED("the Random num " + roll.ToString(Inv) + " is not in the VallAllValue " + valAllText);
        return -1;
    }

    private static int NoLongRandom()
    {
        CON_RED("The Orrin Engine does not support the Long Numbers random");
        return -1;
    }

    /// <summary>
    /// Index of the first running sum above <paramref name="val"/>, the same rule as the weighted
    /// pick; values at or past the last sum give the last index, and an empty array -1.
    /// </summary>
    public static int getRandomIndex(int val, int[] valRun)
    {
        for (int i = 0; i < valRun.Length; i++)
            if (val < valRun[i]) return i;
        return valRun.Length - 1;
    }

    // ---- coloured debug lines ----

    public static void CON_WHITE(string ins) => Debug(GO_WHITE(ins));
    public static void CON_GREEN(string ins) => Debug(GO_GREEN(ins));
    public static void CON_YELLOW(string ins) => Debug(GO_YELLOW(ins));
    public static void CON_RED(string ins) => Debug(GO_RED(ins));
    public static void CON_ORANGE(string ins) => Debug(GO_ORANGE(ins));
    public static void CODE_REACHED(string ins) => Debug(Reached + ins + Close);

    public static string GO_WHITE(string ins) => White + ins + Close;
    public static string GO_GREEN(string ins) => Green + ins + Close;
    public static string GO_YELLOW(string ins) => Yellow + ins + Close;
    public static string GO_RED(string ins) => Red + ins + Close;
    public static string GO_ORANGE(string ins) => Orange + ins + Close;

    private static void Debug(string line) => LogManager.GetInstance().LogDebug(line);
}
