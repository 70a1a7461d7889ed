using System.Text;

namespace VornGameFrame;

/// <summary>Scripts held in memory, by script path and by module name. For tests and test drivers.</summary>
public sealed class MemoryScriptSource : IScriptSource
{
    private readonly Dictionary<string, string> scripts = new(StringComparer.Ordinal);
    private readonly Dictionary<string, byte[]> modules = new(StringComparer.Ordinal);

    public MemoryScriptSource AddScript(string path, string text)
    {
        scripts[path] = text;
        return this;
    }

    public MemoryScriptSource AddModule(string name, string text)
    {
        modules[name] = Encoding.UTF8.GetBytes(text);
        return this;
    }

    public string? LoadLuaScript(string path, out string chunkName)
    {
        chunkName = Path.GetFileNameWithoutExtension(path);
        return scripts.TryGetValue(path, out var t) ? t : null;
    }

    /// <summary>The module loader view of the same source.</summary>
    public byte[]? LoadModule(ref string moduleName) => modules.TryGetValue(moduleName, out var b) ? b : null;
}
