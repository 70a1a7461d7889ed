using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;

namespace VornGameFrame;

/// <summary>
/// Keeps login secrets out of log lines: the values of "token", "ticket" and "password" members of
/// JSON texts (also of JSON held in string values, as replies nest their data) and of query
/// parameters of those names.
/// </summary>
public static partial class LogRedaction
{
    public const string Hidden = "<hidden>";

    private static readonly string[] SecretNames = ["token", "ticket", "password"];

    private static readonly JsonSerializerOptions Relaxed = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    private static bool IsSecret(string name) => SecretNames.Contains(name, StringComparer.OrdinalIgnoreCase);

    /// <summary>The text with its secret members hidden; text that is no JSON object or array comes back as it is.</summary>
    public static string Json(string? text)
    {
        if (string.IsNullOrEmpty(text)) return text ?? "";
        var node = ParseContainer(text);
        if (node is null) return text;
        Hide(node);
        return node.ToJsonString(Relaxed);
    }

    /// <summary>The address with the values of its secret query parameters hidden.</summary>
    public static string Url(string url) => SecretParameter().Replace(url, m => m.Groups[1].Value + Hidden);

    [GeneratedRegex(@"([?&](?:token|ticket|password)=)[^&#]*", RegexOptions.IgnoreCase)]
    private static partial Regex SecretParameter();

    private static JsonNode? ParseContainer(string text)
    {
        var t = text.TrimStart();
        if (t.Length == 0 || (t[0] != '{' && t[0] != '[')) return null;
        try { return JsonNode.Parse(text); }
        catch (JsonException) { return null; }
    }

    private static void Hide(JsonNode node)
    {
        if (node is JsonObject obj)
        {
            foreach (var (name, value) in obj.ToArray())
            {
                if (IsSecret(name)) obj[name] = Hidden;
                else if (value is not null && HiddenInString(value) is { } text) obj[name] = text;
                else if (value is not null) Hide(value);
            }
        }
        else if (node is JsonArray arr)
        {
            for (int i = 0; i < arr.Count; i++)
            {
                if (arr[i] is not { } item) continue;
                if (HiddenInString(item) is { } text) arr[i] = text;
                else Hide(item);
            }
        }
    }

    // a string that holds JSON is hidden inside and stays a string
    private static string? HiddenInString(JsonNode value)
    {
        if (value is not JsonValue v || !v.TryGetValue<string>(out var s) || ParseContainer(s) is not { } inner) return null;
        Hide(inner);
        return inner.ToJsonString(Relaxed);
    }
}
