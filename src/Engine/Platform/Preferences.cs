/*
 * Keeps a dictionary of boxed values in memory and mirrors it to a JSON file in which each key
 * maps to a small object naming its type, such as {"lives": {"int": 3}}. The first access through
 * Values loads the file; later reads and changes touch only memory. Save turns the dictionary into
 * text under the data lock, then does the disk work outside it, so readers need not wait for the
 * disk.
 */
using System.Text;
using System.Text.Json;

namespace Engine;

/// <summary>
/// Small typed values kept between runs, in "preferences.json" under the persistent-data folder.
/// Each key holds one int, float or string; asking for another type gives the default.
/// The file is read on first use and written by <see cref="Save"/> through a temporary file, so a
/// crash mid-write leaves the old file whole. A corrupt file is logged and read as empty.
/// </summary>
public sealed class Preferences
{
    public const string FileName = "preferences.json";

    /// <summary>
    /// Asked again for each path, so a changed folder applies to the next save; values already
    /// loaded stay in memory.
    /// </summary>
    private readonly Func<string> _folder;
    /// <summary>
    /// Guards _values and _dirty. Save takes _saveGate first and this one inside it; taking them in
    /// the opposite order elsewhere could deadlock.
    /// </summary>
    private readonly object _gate = new();
    private readonly object _saveGate = new();
    private Dictionary<string, object>? _values;
    private bool _dirty;

    public Preferences(Func<string> folder) { _folder = folder; }

    public Preferences(AppPaths paths) : this(() => paths.PersistentDataPath) { }

    public string FilePath => Path.Combine(_folder(), FileName);

    /// <summary>True when there are changes that <see cref="Save"/> has not written yet.</summary>
    public bool HasUnsavedChanges { get { lock (_gate) return _dirty; } }

    /// <summary>
    /// The default's type selects the type looked for, without conversion: after SetInt("a", 3),
    /// GetFloat("a") gives 0.
    /// </summary>
    public int GetInt(string key, int defaultValue = 0) => Get(key, defaultValue);
    public float GetFloat(string key, float defaultValue = 0f) => Get(key, defaultValue);
    public string GetString(string key, string defaultValue = "") => Get(key, defaultValue);

    public void SetInt(string key, int value) => Set(key, value);
    public void SetFloat(string key, float value) => Set(key, value);
    /// <summary>
    /// Null must not get in: Serialize would write it as an empty object, and Load rejects the
    /// whole file over such an entry.
    /// </summary>
    public void SetString(string key, string value) => Set(key, value ?? throw new ArgumentNullException(nameof(value)));

    public bool HasKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate) return Values.ContainsKey(key);
    }

    public void DeleteKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate) if (Values.Remove(key)) _dirty = true;
    }

    public void DeleteAll()
    {
        lock (_gate)
        {
            // Checked before clearing, so that emptying an already empty store does not count as a
            // change.
            if (Values.Count > 0) _dirty = true;
            Values.Clear();
        }
    }

    /// <summary>Writes all values; false (and an error line) when the file could not be written.</summary>
    public bool Save()
    {
        // one writer at a time: saves from two threads would share the temporary file
        lock (_saveGate) return SaveNow();
    }

    private bool SaveNow()
    {
        string json;
        // Reading Values may load the file first, so saving before any other access writes back
        // the stored entries.
        lock (_gate) json = Serialize(Values);
        var path = FilePath;
        // Placed in the same folder so that the move below is a rename within one volume, not a
        // copy.
        var temp = path + ".tmp";
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            using (var fs = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                var bytes = Encoding.UTF8.GetBytes(json);
                fs.Write(bytes);
                // The data must reach the disk before the rename, or a power loss could leave the
                // final name on an incomplete file.
                fs.Flush(flushToDisk: true);
            }
            File.Move(temp, path, overwrite: true);
            lock (_gate) _dirty = false;
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // _dirty is left alone here, so unsaved changes are still reported and a later Save
            // can try again. Other exception types pass through to the caller.
            EngineLog.Error($"preferences could not be saved to {path}: {e.Message}");
            try { File.Delete(temp); } catch (Exception) { /* nothing more to do */ }
            return false;
        }
    }

    private T Get<T>(string key, T defaultValue)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate) return Values.TryGetValue(key, out var v) && v is T t ? t : defaultValue;
    }

    private void Set(string key, object value)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
        {
            Values[key] = value;
            _dirty = true;
        }
    }

    /// <summary>
    /// Read only while holding _gate; otherwise two threads could both load and one could lose its
    /// change.
    /// </summary>
    private Dictionary<string, object> Values => _values ??= Load();

    private Dictionary<string, object> Load()
    {
        var path = FilePath;
        var result = new Dictionary<string, object>(StringComparer.Ordinal);
        if (!File.Exists(path)) return result;
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllBytes(path));
            if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new InvalidDataException("the top level is not an object");
            foreach (var entry in doc.RootElement.EnumerateObject())
            {
                var v = entry.Value;
                if (v.ValueKind != JsonValueKind.Object) throw new InvalidDataException($"'{entry.Name}' is not a typed value");
                using var it = v.EnumerateObject();
                // Only the first property of the inner object is read; any after it are ignored.
                if (!it.MoveNext()) throw new InvalidDataException($"'{entry.Name}' has no value");
                var typed = it.Current;
                // The arms share no common type, so each value is boxed as its own type, which the
                // type test in Get depends on. A repeated key keeps its last value, and an int out
                // of range throws FormatException, caught below.
                result[entry.Name] = typed.Name switch
                {
                    "int" => typed.Value.GetInt32(),
                    // NaN and the infinities are kept as text, JSON has no numbers for them
                    "float" => typed.Value.ValueKind == JsonValueKind.String
                        ? float.Parse(typed.Value.GetString()!, System.Globalization.CultureInfo.InvariantCulture)
                        : typed.Value.GetSingle(),
                    "string" => typed.Value.GetString() ?? throw new InvalidDataException($"'{entry.Name}' is not a string"),
                    _ => throw new InvalidDataException($"'{entry.Name}' has unknown type '{typed.Name}'"),
                };
            }
            return result;
        }
        catch (Exception e) when (e is JsonException or InvalidDataException or InvalidOperationException or FormatException or IOException or UnauthorizedAccessException)
        {
            EngineLog.Error($"preferences file {path} is unreadable, starting empty: {e.Message}");
            // A fresh dictionary, so entries read before the bad one are dropped too.
            return new Dictionary<string, object>(StringComparer.Ordinal);
        }
    }

    private static string Serialize(Dictionary<string, object> values)
    {
        using var ms = new MemoryStream();
        // The writer buffers its output, so it must be disposed before the stream is read.
        using (var w = new Utf8JsonWriter(ms, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            // Ordinal order makes equal contents give the same text, whatever order the keys were
            // set in.
            foreach (var (k, v) in values.OrderBy(p => p.Key, StringComparer.Ordinal))
            {
                w.WriteStartObject(k);
                switch (v)
                {
                    case int i: w.WriteNumber("int", i); break;
                    case float f when float.IsFinite(f): w.WriteNumber("float", f); break;
                    case float f: w.WriteString("float", f.ToString(System.Globalization.CultureInfo.InvariantCulture)); break;
                    case string s: w.WriteString("string", s); break;
                }
                w.WriteEndObject();
            }
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(ms.ToArray());
    }
}
