using System.Text.Json;
using System.Text.Json.Nodes;

namespace Engine;

/// <summary>
/// A tree of mixer groups under one master group, with named parameters that expose group volumes
/// in decibels. As an asset (".mixer") it is JSON:
/// {"master": {"name": "Master", "volume": 0, "exposed": "MasterVolume", "children": [...]}}, each
/// child a group of the same shape; its groups load as assets of the same bundle, by name.
/// </summary>
public sealed class AudioMixer : EngineObject
{
    private readonly List<AudioMixerGroup> _groups = new();
    private readonly Dictionary<string, AudioMixerGroup> _exposed = new(StringComparer.Ordinal);

    public AudioMixer(string name = "AudioMixer", string masterName = "Master")
    {
        Name = name;
        _groups.Add(new AudioMixerGroup(this, masterName, null));
    }

    public AudioMixerGroup Master => _groups[0];

    /// <summary>Every group, each before its children, the master first.</summary>
    public IReadOnlyList<AudioMixerGroup> Groups => _groups;

    public IEnumerable<string> ExposedParameters => _exposed.Keys;

    /// <summary>Adds a group below <paramref name="parent"/>; with <paramref name="exposedVolume"/> its volume becomes that parameter.</summary>
    public AudioMixerGroup AddGroup(string name, AudioMixerGroup parent, string? exposedVolume = null)
    {
        if (parent.AudioMixer != this) throw new ArgumentException("the parent group belongs to another mixer", nameof(parent));
        if (string.IsNullOrEmpty(name) || name.Contains('/')) throw new ArgumentException($"'{name}' cannot name a group", nameof(name));
        var g = new AudioMixerGroup(this, name, parent);
        // keep parents before children: after the parent's last descendant
        int at = _groups.IndexOf(parent) + 1;
        while (at < _groups.Count && IsBelow(_groups[at], parent)) at++;
        _groups.Insert(at, g);
        if (exposedVolume is not null) Expose(exposedVolume, g);
        return g;
    }

    /// <summary>Makes a group's volume settable under <paramref name="parameter"/>.</summary>
    public void Expose(string parameter, AudioMixerGroup group)
    {
        if (group.AudioMixer != this) throw new ArgumentException("the group belongs to another mixer", nameof(group));
        if (string.IsNullOrEmpty(parameter)) throw new ArgumentException("a parameter needs a name", nameof(parameter));
        if (!_exposed.TryAdd(parameter, group)) throw new ArgumentException($"parameter '{parameter}' is exposed twice", nameof(parameter));
    }

    /// <summary>Sets an exposed parameter in decibels (held to [-80, 20]); false when there is no such parameter.</summary>
    public bool SetFloat(string name, float value)
    {
        if (name is null || !_exposed.TryGetValue(name, out var g) || float.IsNaN(value)) return false;
        g.Volume = value;
        return true;
    }

    public bool GetFloat(string name, out float value)
    {
        value = 0f;
        if (name is null || !_exposed.TryGetValue(name, out var g)) return false;
        value = g.Volume;
        return true;
    }

    /// <summary>The groups whose path ("Master/Music") contains <paramref name="subPath"/>, ignoring case, in tree order.</summary>
    public AudioMixerGroup[] FindMatchingGroups(string subPath) =>
        _groups.Where(g => g.Path.Contains(subPath ?? "", StringComparison.OrdinalIgnoreCase)).ToArray();

    private static bool IsBelow(AudioMixerGroup g, AudioMixerGroup ancestor)
    {
        for (var p = g.Parent; p is not null; p = p.Parent) if (p == ancestor) return true;
        return false;
    }

    /// <summary>Reads a mixer file; throws <see cref="InvalidDataException"/> naming the file and the JSON path of the fault.</summary>
    public static AudioMixer Parse(string json, string fileName)
    {
        JsonObject root;
        try
        {
            root = JsonNode.Parse(json, documentOptions: new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true }) as JsonObject
                   ?? throw Fail(fileName, "$", "a mixer is a JSON object");
        }
        catch (JsonException e) { throw new InvalidDataException($"mixer '{fileName}': {JsonErrorText.Of(e)}", e); }

        try
        {
            Keys(root, "$", fileName, "master");
            if (root["master"] is not JsonObject master) throw Fail(fileName, "$.master", "the master group is missing or not an object");
            var mixer = new AudioMixer(System.IO.Path.GetFileNameWithoutExtension(fileName), GroupName(master, "$.master", fileName));
            ReadGroup(mixer, mixer.Master, master, "$.master", fileName);
            return mixer;
        }
        catch (ArgumentException e) { throw new InvalidDataException($"mixer '{fileName}': {e.Message}", e); } // a key given twice
    }

    private static void ReadGroup(AudioMixer mixer, AudioMixerGroup g, JsonObject o, string path, string file)
    {
        Keys(o, path, file, "name", "volume", "exposed", "children");
        if (o["volume"] is { } v)
        {
            if (v is not JsonValue n || !n.TryGetValue(out double db) || !double.IsFinite(db)) throw Fail(file, path + ".volume", "not a number");
            g.Volume = (float)db;
        }
        if (o["exposed"] is { } e)
        {
            if (e is not JsonValue s || !s.TryGetValue(out string? p) || p.Length == 0) throw Fail(file, path + ".exposed", "not a parameter name");
            if (mixer._exposed.ContainsKey(p)) throw Fail(file, path + ".exposed", $"parameter '{p}' is exposed twice");
            mixer.Expose(p, g);
        }
        if (o["children"] is null) return;
        if (o["children"] is not JsonArray children) throw Fail(file, path + ".children", "not a list of groups");
        for (int i = 0; i < children.Count; i++)
        {
            string cp = $"{path}.children[{i}]";
            if (children[i] is not JsonObject co) throw Fail(file, cp, "a group is a JSON object");
            var child = mixer.AddGroup(GroupName(co, cp, file), g);
            ReadGroup(mixer, child, co, cp, file);
        }
    }

    private static string GroupName(JsonObject o, string path, string file) =>
        o["name"] is JsonValue v && v.TryGetValue(out string? s) && s.Length > 0 && !s.Contains('/')
            ? s
            : throw Fail(file, path + ".name", "a group needs a name without '/'");

    private static void Keys(JsonObject o, string path, string file, params string[] allowed)
    {
        foreach (var (k, _) in o)
            if (Array.IndexOf(allowed, k) < 0) throw Fail(file, $"{path}.{k}", "unknown key");
    }

    private static InvalidDataException Fail(string file, string path, string problem) => new($"mixer '{file}': {path}: {problem}");

    internal override void DestroyNow()
    {
        IsDestroyed = true;
        foreach (var g in _groups) g.IsDestroyed = true;
    }
}
