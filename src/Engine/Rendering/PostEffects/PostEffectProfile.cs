namespace Engine;

/// <summary>
/// A set of post effects with their settings, shared by the volumes that use it, and the shader
/// programs those effects draw with. A ".postfx" file:
/// <code>
/// { "shaders": [ {"asset": "Shaders/Blur.shader", "name": "Blur"} ],
///   "effects": [ {"type": "Bloom", "active": true, "fields": {"Intensity": 5}} ] }
/// </code>
/// Each effect type appears once; its fields are set by name as on components.
/// </summary>
public sealed class PostEffectProfile : EngineObject
{
    public const string FileEnding = ".postfx";

    private readonly List<PostEffectSettings> _settings = new();
    private readonly List<Shader> _shaders = new();

    public IReadOnlyList<PostEffectSettings> Settings => _settings;
    public IReadOnlyList<Shader> Shaders => _shaders;

    /// <summary>Adds the settings of an effect; a second one of the same type replaces the first.</summary>
    public T AddSettings<T>(T settings) where T : PostEffectSettings
    {
        int i = _settings.FindIndex(s => s.GetType() == settings.GetType());
        if (i >= 0) _settings[i] = settings; else _settings.Add(settings);
        return settings;
    }

    public void AddShader(Shader shader)
    {
        if (!_shaders.Contains(shader)) _shaders.Add(shader);
    }

    public bool TryGetSettings<T>(out T settings) where T : PostEffectSettings
    {
        foreach (var s in _settings)
            if (s is T t) { settings = t; return true; }
        settings = null!;
        return false;
    }

    public bool HasSettings<T>() where T : PostEffectSettings => TryGetSettings<T>(out _);

    /// <summary>The settings of the effect with this class name, or null.</summary>
    public PostEffectSettings? GetSetting(string name)
    {
        foreach (var s in _settings) if (s.Name == name) return s;
        return null;
    }

    /// <summary>The program of a shader name among the profile's shaders, or null.</summary>
    public Shader? FindShader(string shaderName)
    {
        foreach (var s in _shaders) if (s.ShaderName == shaderName) return s;
        return null;
    }

    internal override void DestroyNow() => IsDestroyed = true;
}
