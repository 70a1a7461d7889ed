using System.Numerics;

namespace Engine;

/// <summary>
/// The values one shader is drawn with in full-screen passes: numbers, vectors and pictures by
/// property name. Each draw command takes a copy of the values as they are when it is recorded.
/// </summary>
public sealed class PropertySheet
{
    private readonly Dictionary<string, float> _floats = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Vector4> _vectors = new(StringComparer.Ordinal);
    private readonly Dictionary<string, PostTarget> _textures = new(StringComparer.Ordinal);

    /// <summary>The shader name, e.g. "QEM/PostProcessing/Blur".</summary>
    public string ShaderName { get; }

    /// <summary>The program found for the name, or null for the engine's own and for one that is missing.</summary>
    public Shader? Shader { get; }

    public PropertySheet(string shaderName, Shader? shader) { ShaderName = shaderName; Shader = shader; }

    public void SetFloat(string name, float value) => _floats[name] = value;
    public void SetVector(string name, Vector4 value) => _vectors[name] = value;
    public void SetColor(string name, Color value) => _vectors[name] = new Vector4(value.R, value.G, value.B, value.A);
    public void SetTexture(string name, PostTarget value) => _textures[name] = value;
    public void SetTexture(int nameId, PostTarget value) => _textures[Shader.PropertyName(nameId) ?? $"#{nameId}"] = value;

    public float GetFloat(string name) => _floats.TryGetValue(name, out var v) ? v : 0f;
    public Vector4 GetVector(string name) => _vectors.TryGetValue(name, out var v) ? v : Vector4.Zero;

    internal SheetValues Snapshot() => new(ShaderName, Shader, new(_floats), new(_vectors), new(_textures));

    /// <summary>Whether a copy taken earlier holds just the values the sheet has now.</summary>
    internal bool Holds(SheetValues copy) =>
        ReferenceEquals(copy.Shader, Shader) && copy.ShaderName == ShaderName
        && Same(_floats, copy.Floats) && Same(_vectors, copy.Vectors) && Same(_textures, copy.Textures);

    private static bool Same<T>(Dictionary<string, T> now, Dictionary<string, T> then) where T : IEquatable<T>
    {
        if (now.Count != then.Count) return false;
        foreach (var (name, value) in now)
            if (!then.TryGetValue(name, out var was) || !value.Equals(was)) return false;
        return true;
    }
}

/// <summary>The values of a sheet at the moment a command was recorded.</summary>
public sealed record SheetValues(string ShaderName, Shader? Shader, Dictionary<string, float> Floats,
    Dictionary<string, Vector4> Vectors, Dictionary<string, PostTarget> Textures)
{
    public float Float(string name) => Floats.TryGetValue(name, out var v) ? v : 0f;
    public Vector4 Vector(string name) => Vectors.TryGetValue(name, out var v) ? v : Vector4.Zero;
}
