namespace Engine;

/// <summary>
/// A shader program of our own: GLSL 3.30 fragment programs, one per pass, that the window backend
/// compiles with the engine's vertex program (which hands them fragTexCoord, fragColor and
/// fragPosition). A ".shader" file is that GLSL with a few marker lines:
/// <code>
/// //! shader QEM/PostProcessing/Blur     the name materials and effects find it by (first line)
/// //! cull off                           draw both sides (meshes only)
/// //! pass                               starts the next pass; text before the first marker is pass 0
/// </code>
/// Headless nothing is compiled; the program is data.
/// </summary>
public sealed class Shader : EngineObject
{
    private static readonly Dictionary<string, int> PropertyIds = new(StringComparer.Ordinal);
    private const string Marker = "//!";

    /// <summary>The name given in the file, e.g. "QEM/PostProcessing/SSAO".</summary>
    public string ShaderName { get; }

    /// <summary>The fragment program of each pass.</summary>
    public IReadOnlyList<string> Passes { get; }

    /// <summary>Whether meshes drawn with it show both sides.</summary>
    public bool CullOff { get; }

    public Shader(string shaderName, IReadOnlyList<string> passes, bool cullOff = false)
    {
        if (passes.Count == 0) throw new ArgumentException("a shader needs a pass", nameof(passes));
        ShaderName = shaderName; Passes = passes; CullOff = cullOff;
    }

    /// <summary>Reads a ".shader" file; throws <see cref="InvalidDataException"/> naming the line when it is malformed.</summary>
    public static Shader Parse(string text, string fileName)
    {
        var lines = text.Replace("\r\n", "\n").Split('\n');
        string? name = null;
        bool cullOff = false;
        var passes = new List<string>();
        var current = new System.Text.StringBuilder();
        bool inPass = false;
        for (int i = 0; i < lines.Length; i++)
        {
            var line = lines[i];
            var trimmed = line.Trim();
            if (!trimmed.StartsWith(Marker, StringComparison.Ordinal))
            {
                if (name is null && trimmed.Length > 0) throw Bad(fileName, i, "the first line must be \"//! shader NAME\"");
                current.Append(line).Append('\n');
                if (trimmed.Length > 0) inPass = true;
                continue;
            }
            var words = trimmed[Marker.Length..].Trim().Split(' ', 2, StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
            switch (words.Length > 0 ? words[0] : "")
            {
                case "shader" when name is null && words.Length == 2: name = words[1]; break;
                case "cull" when words.Length == 2 && words[1] == "off": cullOff = true; break;
                case "pass" when words.Length == 1:
                    if (inPass) passes.Add(current.ToString());
                    current.Clear();
                    inPass = false;
                    break;
                default: throw Bad(fileName, i, $"unknown marker \"{trimmed}\"");
            }
        }
        if (name is null) throw Bad(fileName, 0, "the first line must be \"//! shader NAME\"");
        if (inPass) passes.Add(current.ToString());
        if (passes.Count == 0) throw new InvalidDataException($"shader '{fileName}' has no program");
        foreach (var p in passes)
            if (!p.Contains("void main", StringComparison.Ordinal)) throw new InvalidDataException($"shader '{fileName}': a pass has no main function");
        return new Shader(name, passes, cullOff);
    }

    private static InvalidDataException Bad(string file, int line, string problem) => new($"shader '{file}' line {line + 1}: {problem}");

    /// <summary>A number standing for a property name, the same for the whole run.</summary>
    public static int PropertyToID(string name)
    {
        lock (PropertyIds)
        {
            if (!PropertyIds.TryGetValue(name, out var id)) PropertyIds[name] = id = PropertyIds.Count + 1;
            return id;
        }
    }

    /// <summary>The name a property number stands for, or null.</summary>
    public static string? PropertyName(int id)
    {
        lock (PropertyIds)
            foreach (var (k, v) in PropertyIds) if (v == id) return k;
        return null;
    }

    internal override void DestroyNow() => IsDestroyed = true;
}
