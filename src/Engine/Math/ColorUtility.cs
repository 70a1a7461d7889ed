/*
 * Turns a colour text into a Color by one of two routes, chosen by the first character: '#' leads
 * to hex digits, anything else to a lookup in the name table. Both routes build a Color32 and rely
 * on its implicit conversion to Color.
 */
using System.Globalization;

namespace Engine;

/// <summary>HTML-style colour texts: '#' with 3, 4, 6 or 8 hex digits, or a colour name.</summary>
public static class ColorUtility
{
    /// <summary>
    /// Lookup ignores case. Names need not match the Color constants: "green" is 0, 128, 0 here,
    /// while Color.Green equals "lime".
    /// </summary>
    private static readonly Dictionary<string, Color32> Named = new(StringComparer.OrdinalIgnoreCase)
    {
        ["red"] = new(255, 0, 0, 255), ["cyan"] = new(0, 255, 255, 255), ["blue"] = new(0, 0, 255, 255),
        ["darkblue"] = new(0, 0, 160, 255), ["lightblue"] = new(173, 216, 230, 255), ["purple"] = new(128, 0, 128, 255),
        ["yellow"] = new(255, 255, 0, 255), ["lime"] = new(0, 255, 0, 255), ["fuchsia"] = new(255, 0, 255, 255),
        ["white"] = new(255, 255, 255, 255), ["silver"] = new(192, 192, 192, 255), ["grey"] = new(128, 128, 128, 255),
        ["gray"] = new(128, 128, 128, 255), ["black"] = new(0, 0, 0, 255), ["orange"] = new(255, 165, 0, 255),
        ["brown"] = new(165, 42, 42, 255), ["maroon"] = new(128, 0, 0, 255), ["green"] = new(0, 128, 0, 255),
        ["olive"] = new(128, 128, 0, 255), ["navy"] = new(0, 0, 128, 255), ["teal"] = new(0, 128, 128, 255),
        ["aqua"] = new(0, 255, 255, 255), ["magenta"] = new(255, 0, 255, 255),
    };

    /// <summary>Parses the text; on failure the colour is transparent black and the answer false.</summary>
    public static bool TryParseHtmlString(string? text, out Color color)
    {
        color = Color.Clear;
        if (string.IsNullOrEmpty(text)) return false;
        if (text[0] != '#')
        {
            // The text is not trimmed, so a name with a space around it fails.
            if (!Named.TryGetValue(text, out var named)) return false;
            color = named;
            return true;
        }
        var hex = text.AsSpan(1);
        // Checked before any conversion, because HexValue assumes a valid digit and byte.Parse
        // would throw on a bad one.
        foreach (var ch in hex) if (!char.IsAsciiHexDigit(ch)) return false;
        // Alpha stays 255 unless a fourth or an eighth digit supplies it.
        byte r, g, b, a = 255;
        switch (hex.Length)
        {
            case 3 or 4:
                // "#f80" gives 255, 136, 0, the same as "#ff8800".
                r = Nibble(hex[0]); g = Nibble(hex[1]); b = Nibble(hex[2]);
                if (hex.Length == 4) a = Nibble(hex[3]);
                break;
            case 6 or 8:
                r = Byte(hex[..2]); g = Byte(hex[2..4]); b = Byte(hex[4..6]);
                if (hex.Length == 8) a = Byte(hex[6..8]);
                break;
            default:
                // Other lengths fail, including a lone '#', which leaves no digits.
                return false;
        }
        color = new Color32(r, g, b, a);
        return true;
    }

    // one hex digit stands for itself twice: "f" is "ff"
    private static byte Nibble(char c) => (byte)(HexValue(c) * 17);
    /// <summary>
    /// Two hex digits reach at most 255, so the parse cannot overflow.
    /// </summary>
    private static byte Byte(ReadOnlySpan<char> two) => byte.Parse(two, NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture);
    /// <summary>
    /// Setting bit 0x20 lower-cases a letter: 'F' becomes 'f', which is 5 past 'a' and so 15.
    /// </summary>
    private static int HexValue(char c) => c <= '9' ? c - '0' : (c | 0x20) - 'a' + 10;
}
