using System.Collections.Frozen;
using System.Globalization;

namespace VornGameFrame;

/// <summary>
/// The fixed timeline of the expansion-file comic as data: its four pages with their parts, the
/// reveals and motions of each page (in comic frames from the page's start), the page timers and
/// the exit slides of each page switch. Read once from the compact lists below.
/// </summary>
public static class ObbComicTimeline
{
    /// <summary>What a step changes: the colour (reveal or hide-out), the local x or y, the scale (all axes, x or y) or the rotation z.</summary>
    public enum Kind { Reveal, RevealBlack, Out, X, Y, S, SX, SY, Z }

    /// <summary>One tween of a page: the part, what it changes, to what value, after how many frames and for how long (seconds).</summary>
    public readonly record struct Step(string Part, Kind Kind, float Value, int StartFrame, float Seconds);

    /// <summary>A page switch: the exit slides on y of the page's listed parts and the part whose slide hides the page's root.</summary>
    public readonly record struct Exit(string Part, float Y, int DelayFrames);

    /// <summary>The length of the duration "i": a hundredth of a second, not a whole frame.</summary>
    public const float Instant = 0.01f;
    public const float FrameSeconds = 1f / 30f;
    public const int ExitFrames = 5;

    public static readonly string[][] Parts =
    {
        Split("np1_1_bg np1_1_role np1_1_titleTmp np1_2_bg np1_2_mask np1_2_pop np1_2_titleTmp np1_3_bg np1_3_titleTmp np1_3_pop np1_3_popTmp "
              + "np1_4_bg np1_4_titleTmp np1_4_pop np1_4_popTmp np1_5_bg np1_5_titleBg np1_5_role np1_5_titleTmp"),
        Split("np2_bg1 np2_bg2 np2_role1 np2_role2 np2_role3 np2_role4 np2_role5 np2_role6 np2_role7 np2_roleMask1 np2_roleMask2 np2_roleMask3 "
              + "np2_roleMask4 np2_roleMask5 np2_roleMask6 np2_roleMask7 np2_sign np2_pop np2_titleTmp np2_popTmp"),
        Split("np3_1_bg np3_1_titleTmp np3_1_pop np3_1_tmp np3_2_bg np3_2_pop np3_2_popTmp np3_3_bg np3_3_titleBg np3_3_titleTmp np3_3_role "
              + "np3_3_pop np3_3_popTmp np3_4_bg np3_4_titleTmp np3_4_pop np3_4_popTmp np3_5_bg1 np3_5_bg2 np3_5_mask np3_5_titleBg "
              + "np3_5_titleTmp np3_5_pop np3_6_bg1 np3_6_bg2"),
        Split("np4_1_bg np4_1_tmp np4_2_bg np4_2_titleBg np4_2_titleTmp np4_2_role1 np4_2_role2 np4_2_pop1 np4_2_pop2 np4_2_popTmp1 np4_2_popTmp2 "
              + "np4_3_bg np4_3_pop np4_3_popTmp np4_4_bg np4_4_pop np4_4_popTmp np4_5_bg np4_5_titleTmp np4_6_bg1 np4_6_bg2 np4_6_pop "
              + "np4_6_popTitle np4_7_bg1 np4_7_bg2 np4_7_pop np4_7_popTitle np4_8_bg1 np4_8_bg2 np4_8_pop np4_8_popTitle"),
    };

    /// <summary>The balloon labels: they start transparent black and are revealed to black.</summary>
    public static readonly FrozenSet<string> BlackLabels = Split(
        "np1_4_popTmp np2_popTmp np3_1_tmp np3_2_popTmp np3_4_popTmp np4_2_popTmp1 np4_2_popTmp2 np4_3_popTmp np4_4_popTmp "
        + "np4_6_popTitle np4_7_popTitle np4_8_popTitle").ToFrozenSet(StringComparer.Ordinal);

    /// <summary>Labels shown in their own template colour, without a colour tween.</summary>
    public static readonly FrozenSet<string> KeepColour = Split("np1_2_titleTmp np1_4_titleTmp").ToFrozenSet(StringComparer.Ordinal);

    // reveals: "part t/d" (d "i" is Instant, a trailing "b" reveals to black), "out t/d" a hide-out of the same part
    private static readonly string[] Reveals =
    {
        "np1_1_bg 0/21; np1_1_role 21/9; np1_1_titleTmp 21/9; np1_2_bg 51/5; np1_2_mask 80/2 out 82/9; np1_2_pop 81/i; np1_3_bg 109/6; "
        + "np1_3_titleTmp 121/41; np1_3_pop 133/9; np1_3_popTmp 133/9; np1_4_bg 171/6; np1_4_pop 189/5; np1_4_popTmp 189/5b; "
        + "np1_5_bg 225/24; np1_5_titleBg 225/24; np1_5_titleTmp 225/24; np1_5_role 249/25",
        "np2_bg1 0/5; np2_titleTmp 0/5; np2_bg2 4/2; np2_roleMask1 17/4 out 21/5; np2_role1 21/i; np2_roleMask2 21/4 out 25/5; np2_role2 25/i; "
        + "np2_roleMask3 25/4 out 29/5; np2_role3 29/i; np2_roleMask4 29/4 out 33/5; np2_role4 29/i; np2_roleMask5 33/4 out 37/5; np2_role5 37/i; "
        + "np2_roleMask6 37/4 out 41/5; np2_role6 41/i; np2_roleMask7 41/7 out 48/11; np2_role7 48/i; np2_pop 84/4; np2_popTmp 84/4b; np2_sign 84/4",
        "np3_1_bg 0/6; np3_1_titleTmp 6/6; np3_1_pop 30/5; np3_1_tmp 30/5b; np3_2_bg 46/6; np3_2_pop 72/5; np3_2_popTmp 72/5b; np3_3_titleBg 99/8; "
        + "np3_3_titleTmp 99/8; np3_3_bg 101/6; np3_3_role 124/15; np3_3_pop 151/5; np3_3_popTmp 151/5; np3_4_bg 183/21; np3_4_titleTmp 183/21; "
        + "np3_4_pop 219/1; np3_4_popTmp 219/1b; np3_5_bg1 247/2; np3_5_titleBg 247/2; np3_5_titleTmp 247/2; np3_5_bg2 276/8; "
        + "np3_5_mask 279/4 out 283/27; np3_5_pop 280/3; np3_6_bg1 282/i; np3_6_bg2 282/i out 283/27",
        "np4_1_bg 0/5; np4_1_tmp 0/5; np4_2_bg 16/6; np4_2_titleBg 33/7; np4_2_titleTmp 33/7; np4_2_role1 48/15; np4_2_pop1 71/7; np4_2_popTmp1 71/7b; "
        + "np4_2_role2 87/15; np4_2_pop2 110/7; np4_2_popTmp2 110/7b; np4_3_bg 131/5; np4_3_pop 143/9; np4_3_popTmp 143/9b; np4_4_bg 160/6; "
        + "np4_4_pop 176/10; np4_4_popTmp 176/10b; np4_5_bg 200/9; np4_5_titleTmp 218/21; np4_6_bg1 225/1; np4_7_pop 230/6; np4_7_popTitle 230/6b; "
        + "np4_7_bg1 231/1; np4_6_pop 236/6; np4_6_popTitle 236/6b; np4_8_bg1 237/1; np4_8_pop 242/6; np4_8_popTitle 242/6b; np4_6_bg2 283/i; "
        + "np4_7_bg2 283/i; np4_8_bg2 283/i",
    };

    // motions: "part kind value t/d, value t/d, kind value t/d; ..." with kinds x, sx, sy, s, z
    private static readonly string[] Motions =
    {
        "np1_1_role sx -0.5 21/3, 0 24/3, 1 27/3; np1_1_titleTmp x -443 21/9; np1_2_bg x 524 51/5, 564 56/2, 544 58/2, 564 60/2; "
        + "np1_3_bg x -407 109/6, -447 115/2, -467 117/2, -447 119/2; np1_3_pop z -44.2 133/3, 14.94 136/2, -15.3 138/2, 0 140/2; "
        + "np1_4_bg x -407 171/6, -447 177/2, -467 179/2, -447 181/2; np1_4_pop x 504 189/5, 464 191/2, 484 193/2, 464 195/2",
        "np2_bg1 x -275 0/5, -315 5/2, -275 7/2, -295 9/2, -275 11/2; np2_bg2 x 633 4/2, 673 6/2, 633 8/2, 653 10/2, 633 12/2; "
        + "np2_pop sy 0.01 83/i, 1 84/4",
        "np3_1_bg x -570 0/6, -530 6/2, -570 8/2, -550 10/2, -570 12/2; np3_1_titleTmp x -262 6/6, -222 12/2, -262 14/2, -242 16/2, -262 18/2; "
        + "np3_1_pop sy 0.01 29/i, 1 30/5; np3_2_bg x 40 46/6, 0 48/2, 40 50/2, 20 52/2, 40 54/2; np3_2_pop sy 0.01 71/i, 1 72/4; "
        + "np3_3_bg x -490 101/6, -450 107/2, -490 109/2, -470 111/2, -490 113/2; np3_3_pop sy 0.01 150/i, 1 151/5; "
        + "np3_5_bg1 x -51.4 247/2, -11.4 249/2, -31.4 251/2; np3_5_pop s 0.01 279/i, 1 280/1",
        "np4_1_bg s 0.01 0/i, 1 0/7, 0.85 7/2, 1 9/4; np4_2_bg x 417.6 16/8, 467.6 24/2, 417.6 26/4; np4_2_pop1 sy 0.01 70/i, 1 71/4; "
        + "np4_2_pop2 sy 0.01 109/i, 1 110/4; np4_3_bg x -691 131/5; np4_3_pop sy 0.01 142/i, 1 143/6; np4_4_bg x -255 160/6; "
        + "np4_4_pop x -369 175/i, sy 0.01 175/i, 1 176/7; np4_5_bg s 0.01 199/i, 1.2 200/9, 0.9 209/3, 1 212/4; "
        + "np4_6_bg1 s 0.01 224/i, 1.2 225/11, 0.9 236/4, 1 240/6; np4_7_bg1 s 0.01 230/i, 1.2 231/12, 0.9 243/4, 1 247/6; "
        + "np4_8_bg1 s 0.01 236/i, 1.2 237/12, 0.9 249/4, 1 253/6",
    };

    /// <summary>Per page: the delay and length of its timer (seconds), after which it switches to the next; none for the last.</summary>
    public static readonly (float Delay, float Length)?[] Timers = { (9.8f, 1f), (3.6f, 1f), (11.0f, 0.5f), null };

    /// <summary>Seconds of the first timer, before page 1.</summary>
    public const float StartTimer = 0.5f;

    /// <summary>Exit slides of the switch after each page; the last entry's slide hides the page's root.</summary>
    public static readonly Exit[][] Exits =
    {
        new Exit[] { new("np1_1_bg", 637, 0), new("np1_2_bg", 637, 0), new("np1_3_bg", -795, 0), new("np1_4_bg", -1036, 0), new("np1_5_bg", -958, 0) },
        new Exit[]
        {
            new("np2_bg1", 795, 0), new("np2_bg2", -820, 0), new("np2_role1", -656, 0), new("np2_role2", -676, 0), new("np2_role3", -696, 0),
            new("np2_role4", -636, 0), new("np2_role5", -736, 0), new("np2_role6", -716, 0), new("np2_role7", -755, 0),
        },
        new Exit[]
        {
            new("np3_1_bg", 550, 0), new("np3_2_bg", 564, 0), new("np3_3_bg", 573, 0), new("np3_3_titleBg", 468, 0), new("np3_4_bg", -535, 0),
            new("np3_5_bg1", -983, 0), new("np3_6_bg1", -782, ExitFrames),
        },
    };

    /// <summary>Every tween of page <paramref name="page"/> (0 to 3), in the lists' order.</summary>
    public static IReadOnlyList<Step> Page(int page) => PageSteps[page];

    private static readonly List<Step>[] PageSteps = Enumerable.Range(0, 4).Select(Build).ToArray();

    private static List<Step> Build(int page)
    {
        var steps = new List<Step>();
        foreach (var entry in Entries(Reveals[page]))
        {
            var words = Split(entry);
            var part = words[0];
            for (int i = 1; i < words.Length; i++)
            {
                bool isOut = words[i] == "out";
                if (isOut) i++;
                var timing = words[i];
                bool black = timing.EndsWith('b');
                var (start, seconds) = Timing(black ? timing[..^1] : timing);
                var kind = isOut ? Kind.Out : black ? Kind.RevealBlack : Kind.Reveal;
                steps.Add(new Step(part, kind, 0, start, seconds));
            }
        }
        foreach (var entry in Entries(Motions[page]))
        {
            var pieces = entry.Split(',', StringSplitOptions.TrimEntries);
            var head = Split(pieces[0]);
            var part = head[0];
            var kind = Kind.X;
            foreach (var piece in pieces.Select((p, i) => i == 0 ? string.Join(' ', head[1..]) : p))
            {
                var w = Split(piece);
                int at = 0;
                if (w.Length == 3) kind = KindOf(w[at++]);
                var (start, seconds) = Timing(w[at + 1]);
                steps.Add(new Step(part, kind, float.Parse(w[at], CultureInfo.InvariantCulture), start, seconds));
            }
        }
        return steps;
    }

    private static Kind KindOf(string word) => word switch
    {
        "x" => Kind.X,
        "s" => Kind.S,
        "sx" => Kind.SX,
        "sy" => Kind.SY,
        "z" => Kind.Z,
        _ => throw new FormatException("unknown motion " + word),
    };

    private static (int Start, float Seconds) Timing(string td)
    {
        var parts = td.Split('/');
        int start = int.Parse(parts[0], CultureInfo.InvariantCulture);
        float seconds = parts[1] == "i" ? Instant : int.Parse(parts[1], CultureInfo.InvariantCulture) * FrameSeconds;
        return (start, seconds);
    }

    private static IEnumerable<string> Entries(string list) => list.Split(';', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries);

    private static string[] Split(string s) => s.Split(' ', StringSplitOptions.RemoveEmptyEntries);
}
