using System.Text.Json;

namespace Engine;

/// <summary>A JSON parse error for people: line and byte counted from 1, the parser's own zero-based position cut off.</summary>
public static class JsonErrorText
{
    public static string Of(JsonException e)
    {
        var where = e.LineNumber is { } line ? $" (line {line + 1}, byte {(e.BytePositionInLine ?? 0) + 1})" : "";
        return $"bad JSON{where}: {FirstSentence(e.Message)}";
    }

    private static string FirstSentence(string s)
    {
        foreach (var tail in new[] { " Path:", " LineNumber:" })
        {
            int i = s.IndexOf(tail, StringComparison.Ordinal);
            if (i > 0) return s[..i];
        }
        return s;
    }
}
