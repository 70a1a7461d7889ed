/*
 * Holds a dependency table that travels as JSON inside a bundle. Add fills two maps and an order
 * list, which share one set of keys; the query methods only look up what was stored. The closure
 * is taken as the caller gives it, neither computed nor checked against the direct list. ToJson
 * writes the table out, and FromJson rebuilds it by calling Add for each entry, so both ways of
 * filling it keep the same rules.
 */
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Engine;

/// <summary>The dependencies of every bundle, as written by the content builder.</summary>
public sealed class AssetBundleManifest : EngineObject
{
    private static readonly string[] None = Array.Empty<string>();
    private readonly Dictionary<string, string[]> _all = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string[]> _direct = new(StringComparer.Ordinal);
    /// <summary>
    /// Keys in the order first added, each once; this fixes the order of the JSON and of
    /// GetAllAssetBundles.
    /// </summary>
    private readonly List<string> _order = new();

    public AssetBundleManifest() { Name = BundleKeys.ManifestAsset; }

    /// <summary>Adds a bundle with its direct dependencies and their whole closure (dependencies first).</summary>
    public void Add(string key, IReadOnlyList<string> direct, IReadOnlyList<string> all)
    {
        // Must run before _all is written, or a new key would never enter the order. Adding a, b,
        // a leaves the order a, b, with a's lists taken from the last call.
        if (!_all.ContainsKey(key)) _order.Add(key);
        _direct[key] = direct.ToArray();
        _all[key] = all.ToArray();
    }

    /// <summary>Every bundle <paramref name="key"/> depends on, directly or not; empty for an unknown key.</summary>
    public string[] GetAllDependencies(string key) => _all.TryGetValue(key, out var d) ? (string[])d.Clone() : None;

    /// <summary>
    /// Callers get a clone, so changing the result leaves the table intact; the shared None has no
    /// elements to change.
    /// </summary>
    public string[] GetDirectDependencies(string key) => _direct.TryGetValue(key, out var d) ? (string[])d.Clone() : None;

    public string[] GetAllAssetBundles() => _order.ToArray();

    public bool Contains(string key) => _all.ContainsKey(key);

    public string ToJson()
    {
        var bundles = new JsonArray();
        foreach (var key in _order)
            bundles.Add(new JsonObject
            {
                ["key"] = key,
                ["direct"] = new JsonArray(_direct[key].Select(d => (JsonNode)d).ToArray()),
                ["all"] = new JsonArray(_all[key].Select(d => (JsonNode)d).ToArray()),
            });
        return new JsonObject { ["version"] = 1, ["bundles"] = bundles }.ToJsonString(new JsonSerializerOptions { WriteIndented = true });
    }

    /// <summary>Reads <see cref="ToJson"/> output; throws <see cref="InvalidDataException"/> on anything else.</summary>
    public static AssetBundleManifest FromJson(string json)
    {
        var m = new AssetBundleManifest();
        try
        {
            var root = JsonNode.Parse(json) as JsonObject ?? throw new InvalidDataException("manifest is not a JSON object");
            var bundles = root["bundles"] as JsonArray ?? throw new InvalidDataException("manifest has no \"bundles\" list");
            foreach (var node in bundles)
            {
                if (node is not JsonObject b) throw new InvalidDataException("manifest entry is not an object");
                string key = (string?)b["key"] ?? throw new InvalidDataException("manifest entry without \"key\"");
                m.Add(key, Strings(b["direct"]), Strings(b["all"]));
            }
        }
        // a repeated key surfaces as an argument error when the object is first read
        catch (Exception e) when (e is JsonException or InvalidOperationException or FormatException or ArgumentException)
        {
            // An InvalidDataException thrown above doesn't match the filter and passes through
            // with its own message.
            throw new InvalidDataException("manifest could not be read: " + e.Message, e);
        }
        return m;
    }

    private static List<string> Strings(JsonNode? n)
    {
        var list = new List<string>();
        // An absent or null list counts as no dependencies, whereas a null element inside a list
        // is rejected.
        if (n is null) return list;
        // AsArray and the string cast throw InvalidOperationException on the wrong JSON kind,
        // which FromJson converts.
        foreach (var s in n.AsArray()) list.Add((string?)s ?? throw new InvalidDataException("null dependency key"));
        return list;
    }

    internal override void DestroyNow() => IsDestroyed = true;
}
