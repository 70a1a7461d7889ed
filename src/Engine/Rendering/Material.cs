/*
 * Keeps a material's values in separate tables for floats, colours and textures, keyed by property
 * name, plus a set of keywords. Reading a name that was not set gives a default rather than an
 * error, and writing adds or replaces the entry. Copying and cloning both end in
 * CopyPropertiesFrom, which gives the new material its own tables but the same texture objects.
 */
namespace Engine;

/// <summary>A named shader plus named properties and keywords. Backends read what they know and ignore the rest.</summary>
public class Material : EngineObject
{
    private readonly Dictionary<string, float> _floats = new();
    private readonly Dictionary<string, Color> _colors = new();
    private readonly Dictionary<string, Texture?> _textures = new();
    private readonly HashSet<string> _keywords = new();

    /// <summary>Render queues from here on are see-through: a mesh drawn with one goes with the blended draws.</summary>
    public const int TransparentQueue = 3000;

    public string Shader { get; set; }
    public int RenderQueue { get; set; } = -1;

    /// <summary>The program of our own the window draws this material with; null draws the built-in lit or unlit way.</summary>
    public Shader? ShaderAsset { get; set; }

    public Material(string shader = "Standard") { Shader = shader; Name = shader; }

    public Material(Material copy) : this(copy.Shader)
    {
        // The chained constructor has just set Name to the shader's name, so the copy's own name
        // has to be assigned after it.
        Name = copy.Name;
        ShaderAsset = copy.ShaderAsset;
        CopyPropertiesFrom(copy);
    }

    public Color Color { get => GetColor("_Color"); set => SetColor("_Color", value); }
    public Texture? MainTexture { get => GetTexture("_MainTex"); set => SetTexture("_MainTex", value); }

    /// <summary>
    /// Merges rather than replaces: properties and keywords that only this material has survive,
    /// while those in both take the other's value. Shader, ShaderAsset and Name are left alone.
    /// </summary>
    public void CopyPropertiesFrom(Material other)
    {
        foreach (var (k, v) in other._floats) _floats[k] = v;
        foreach (var (k, v) in other._colors) _colors[k] = v;
        foreach (var (k, v) in other._textures) _textures[k] = v;
        _keywords.UnionWith(other._keywords);
        RenderQueue = other.RenderQueue;
    }

    /// <summary>
    /// A texture stored as null still counts as present, though GetTexture returns null for it just
    /// as for a missing name.
    /// </summary>
    public bool HasProperty(string name) => _floats.ContainsKey(name) || _colors.ContainsKey(name) || _textures.ContainsKey(name);
    public float GetFloat(string name) => _floats.TryGetValue(name, out var v) ? v : 0f;
    public void SetFloat(string name, float value) => _floats[name] = value;
    public int GetInt(string name) => (int)GetFloat(name);
    /// <summary>
    /// Integers share the float table, so they are exact only up to 16777216 in size; 16777217
    /// reads back as 16777216.
    /// </summary>
    public void SetInt(string name, int value) => _floats[name] = value;
    public IEnumerable<KeyValuePair<string, float>> Floats => _floats;
    public IEnumerable<KeyValuePair<string, Color>> Colors => _colors;
    public IEnumerable<KeyValuePair<string, Texture?>> Textures => _textures;
    /// <summary>
    /// An unset colour reads as white, while an unset float reads as 0.
    /// </summary>
    public Color GetColor(string name) => _colors.TryGetValue(name, out var v) ? v : Color.White;
    public void SetColor(string name, Color value) => _colors[name] = value;
    public Texture? GetTexture(string name) => _textures.TryGetValue(name, out var v) ? v : null;
    public void SetTexture(string name, Texture? value) => _textures[name] = value;
    public void EnableKeyword(string k) => _keywords.Add(k);
    public void DisableKeyword(string k) => _keywords.Remove(k);
    public bool IsKeywordEnabled(string k) => _keywords.Contains(k);
    public IEnumerable<string> Keywords => _keywords;

    protected override EngineObject CloneAsset() => new Material(this);

    internal override void DestroyNow() => IsDestroyed = true;
}
