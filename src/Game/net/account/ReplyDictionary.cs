using System.Text.Json;

namespace VornGameFrame;

/// <summary>
/// A reply object as the scripts get it: text keys to texts, 64-bit integers (numbers without
/// ".", "E" or "e"), doubles, flags, lists, nested dictionaries or null.
/// </summary>
public static class ReplyDictionary
{
    public static Dictionary<string, object?> Of(JsonElement obj)
    {
        var d = new Dictionary<string, object?>();
        foreach (var p in obj.EnumerateObject()) d[p.Name] = Value(p.Value);
        return d;
    }

    private static object? Value(JsonElement v) => v.ValueKind switch
    {
        JsonValueKind.Object => Of(v),
        JsonValueKind.Array => v.EnumerateArray().Select(Value).ToList(),
        JsonValueKind.String => v.GetString(),
        JsonValueKind.True => true,
        JsonValueKind.False => false,
        JsonValueKind.Number => Number(v),
        _ => null,
    };

    private static object Number(JsonElement v)
    {
        var raw = v.GetRawText();
        bool whole = raw.IndexOfAny(['.', 'e', 'E']) < 0;
        // boxed apart: one conditional of long and double would make both doubles
        if (whole && v.TryGetInt64(out long l)) return l;
        return v.GetDouble();
    }
}
