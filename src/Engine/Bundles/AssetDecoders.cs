using System.Globalization;
using System.Numerics;
using System.Text;
using System.Text.Json.Nodes;

namespace Engine;

/// <summary>One asset file of a bundle, handed to a decoder.</summary>
public sealed class AssetSource
{
    internal AssetSource(string bundleKey, string fileName, byte[] data, Func<string, byte[]?> meta)
    {
        BundleKey = bundleKey; FileName = fileName; Data = data; _meta = meta;
    }

    private readonly Func<string, byte[]?> _meta;

    /// <summary>Key of the bundle the file comes from.</summary>
    public string BundleKey { get; }

    /// <summary>The file name in the bundle, extension included ("Sound.prefab").</summary>
    public string FileName { get; }

    /// <summary>The engine name of the asset: the file name without its extension ("Sound").</summary>
    public string Name => Path.GetFileNameWithoutExtension(FileName);

    /// <summary>Lower-case ending with the dot (".prefab").</summary>
    public string Extension => Path.GetExtension(FileName).ToLowerInvariant();

    public byte[] Data { get; }

    public string Text => new TextAsset(Data).Text;

    /// <summary>A metadata entry of the same bundle, or null.</summary>
    public byte[]? Meta(string entryName) => _meta(entryName);
}

/// <summary>
/// Turns the bytes of a bundle entry into engine objects, chosen by file ending. Templates and
/// scenes are registered by their loader; until then they come out as text assets of their JSON.
/// </summary>
public static class AssetDecoders
{
    private static readonly object Gate = new();
    private static readonly Dictionary<string, Func<AssetSource, EngineObject?>> Registered = new(StringComparer.OrdinalIgnoreCase);

    public static readonly IReadOnlyCollection<string> TextEndings = new[] { ".txt", ".bytes", ".json", ".xml", ".csv", ".tsv", ".lua", ".md", ".html", ".yaml", ".yml" };
    public static readonly IReadOnlyCollection<string> PictureEndings = new[] { ".png", ".jpg", ".jpeg", ".bmp", ".tga", ".psd", ".gif" };
    public static readonly IReadOnlyCollection<string> SoundEndings = new[] { ".wav", ".ogg", ".mp3", ".flac" };
    public static readonly IReadOnlyCollection<string> VideoEndings = new[] { ".mp4", ".webm", ".mov", ".mkv" };
    public static readonly IReadOnlyCollection<string> FontEndings = new[] { ".ttf", ".otf" };

    /// <summary>JSON documents whose asset references the content builder follows.</summary>
    public static readonly IReadOnlyCollection<string> ReferencingEndings = new[] { ".prefab", ".scene", ".mat", FontAssetEnding, AnimationFormat.ControllerEnding, SkeletonData.FileEnding, PostEffectProfile.FileEnding };

    /// <summary>Shader programs of our own (GLSL with marker lines, see <see cref="Shader"/>).</summary>
    public const string ShaderEnding = ".shader";

    /// <summary>Rich-text font assets: JSON naming the font file and the default material.</summary>
    public const string FontAssetEnding = ".fontasset";

    /// <summary>The dependency manifest's file ending inside the manifest bundle.</summary>
    public const string ManifestEnding = ".manifest";

    /// <summary>Audio mixers: JSON, their groups loadable by name beside them.</summary>
    public const string MixerEnding = ".mixer";

    /// <summary>Scene files; a bundle holding one is a scene bundle.</summary>
    public const string SceneEnding = ".scene";

    /// <summary>
    /// Resolves a reference {"asset": key, "name": name} inside a decoded asset (a material's textures).
    /// By default it looks in the bundles that are open; dependency bundles are opened first.
    /// </summary>
    public static Func<string, string, EngineObject?> ReferenceResolver { get; set; } = DefaultResolve;

    /// <summary>Registers the decoder of a file ending (".prefab"); a later registration replaces it.</summary>
    public static void Register(string extension, Func<AssetSource, EngineObject?> decoder)
    {
        ArgumentNullException.ThrowIfNull(decoder);
        lock (Gate) Registered[Normalize(extension)] = decoder;
    }

    /// <summary>Short form: the decoder gets the asset's name and bytes.</summary>
    public static void Register(string extension, Func<string, byte[], EngineObject?> decoder)
    {
        ArgumentNullException.ThrowIfNull(decoder);
        Register(extension, src => decoder(src.Name, src.Data));
    }

    public static void Unregister(string extension)
    {
        lock (Gate) Registered.Remove(Normalize(extension));
    }

    private static string Normalize(string ext) => ext.StartsWith('.') ? ext : "." + ext;

    public static bool IsPicture(string fileName) => PictureEndings.Contains(Path.GetExtension(fileName).ToLowerInvariant());

    /// <summary>Decodes one entry: the main asset first, then any sub-assets (a picture's sprites).</summary>
    internal static List<EngineObject> Decode(AssetSource src)
    {
        Func<AssetSource, EngineObject?>? custom;
        lock (Gate) Registered.TryGetValue(src.Extension, out custom);
        var result = new List<EngineObject>();
        if (custom is not null)
        {
            var o = custom(src);
            if (o is not null) { if (o.Name.Length == 0) o.Name = src.Name; result.Add(o); }
            return result;
        }

        string ext = src.Extension;
        if (PictureEndings.Contains(ext)) DecodePicture(src, result);
        else if (SoundEndings.Contains(ext)) result.Add(AudioClip.Decode(src.Data, ext, src.Name));
        else if (ext == MixerEnding) DecodeMixer(src, result);
        else if (VideoEndings.Contains(ext)) result.Add(new VideoClip(src.Data, ext, src.Name));
        else if (FontEndings.Contains(ext)) result.Add(new Font(src.Data, src.Name));
        else if (ext == ".mat") result.Add(DecodeMaterial(src));
        else if (ext == ShaderEnding) result.Add(Shader.Parse(src.Text, src.FileName));
        else if (ext == FontAssetEnding) result.Add(DecodeFontAsset(src));
        else if (ext == MeshFormat.Ending) result.Add(MeshFormat.Read(src.Text, src.FileName, src.Name));
        else if (ext == AnimationFormat.ClipEnding) result.Add(AnimationFormat.ReadClip(src.Text, src.BundleKey, src.Name));
        else if (ext == AnimationFormat.ControllerEnding)
            result.Add(AnimationFormat.ReadController(src.Text, src.BundleKey, src.Name, (key, name) => ReferenceResolver(key, name) as AnimationClip));
        else if (ext == SkeletonData.FileEnding) result.Add(SkeletonJson.Decode(src.Text, src.FileName, ReferenceResolver));
        else if (ext == ManifestEnding) { var m = AssetBundleManifest.FromJson(src.Text); m.Name = src.Name; result.Add(m); }
        else result.Add(new TextAsset(src.Data, src.Name)); // text, tables, and any other ending as raw bytes
        return result;
    }

    private static void DecodePicture(AssetSource src, List<EngineObject> result)
    {
        var tex = Texture2D.FromImageBytes(src.Data, src.Name);
        result.Add(tex);
        var meta = src.Meta(BundleKeys.SpritesPrefix + src.FileName);
        if (meta is null)
        {
            result.Add(new Sprite(tex, new Rect(0, 0, tex.Width, tex.Height), src.Name));
            return;
        }
        foreach (var s in SpriteSlices.Parse(Encoding.UTF8.GetString(meta), src.FileName))
        {
            // slices are authored top-left like image editors show them; sprite rects are bottom-left
            var r = new Rect(s.X, tex.Height - s.Y - s.H, s.W, s.H);
            if (r.X < 0 || r.Y < 0 || r.X + r.Width > tex.Width || r.Y + r.Height > tex.Height)
                throw new InvalidDataException($"sprite '{s.Name}' lies outside picture '{src.FileName}'");
            result.Add(new Sprite(tex, r, s.Name) { Pivot = s.Pivot, Border = s.Border, PixelsPerUnit = s.PixelsPerUnit });
        }
    }

    private static void DecodeMixer(AssetSource src, List<EngineObject> result)
    {
        var mixer = AudioMixer.Parse(src.Text, src.FileName);
        result.Add(mixer);
        result.AddRange(mixer.Groups);
    }

    private static Material DecodeMaterial(AssetSource src)
    {
        JsonObject root;
        try { root = JsonNode.Parse(src.Text) as JsonObject ?? throw new InvalidDataException("material is not a JSON object"); }
        catch (System.Text.Json.JsonException e) { throw new InvalidDataException($"material '{src.FileName}': {e.Message}", e); }

        var m = new Material((string?)root["shader"] ?? "Standard") { Name = src.Name };
        if (root["program"] is JsonObject prog && (string?)prog["asset"] is { } progKey)
            m.ShaderAsset = ReferenceResolver(BundleKeys.FromAssetPath(progKey), (string?)prog["name"] ?? Path.GetFileNameWithoutExtension(progKey)) as Shader
                            ?? throw new InvalidDataException($"material '{src.FileName}': program '{progKey}' is not a loaded shader");
        if (root["renderQueue"] is JsonValue rq) m.RenderQueue = (int)rq;
        if (root["floats"] is JsonObject floats)
            foreach (var (k, v) in floats) m.SetFloat(k, v is null ? 0f : (float)v);
        if (root["colors"] is JsonObject colors)
            foreach (var (k, v) in colors) m.SetColor(k, ParseColor(v, src.FileName, k));
        if (root["keywords"] is JsonArray kws)
            foreach (var k in kws) if ((string?)k is { } s) m.EnableKeyword(s);
        if (root["textures"] is JsonObject texs)
            foreach (var (k, v) in texs) m.SetTexture(k, Referenced(v) as Texture);
        return m;
    }

    /// <summary>{"font": {"asset": ..., "name": ...}, "material": {"asset": ..., "name": ...}}; the material may be left out.</summary>
    private static FontAsset DecodeFontAsset(AssetSource src)
    {
        JsonObject root;
        try { root = JsonNode.Parse(src.Text) as JsonObject ?? throw new InvalidDataException($"font asset '{src.FileName}' is not a JSON object"); }
        catch (System.Text.Json.JsonException e) { throw new InvalidDataException($"font asset '{src.FileName}': {e.Message}", e); }
        return new FontAsset
        {
            Name = src.Name,
            SourceFont = Referenced(root["font"]) as Font,
            Material = Referenced(root["material"]) as Material,
        };
    }

    private static EngineObject? Referenced(JsonNode? node)
    {
        if (node is not JsonObject r || (string?)r["asset"] is not { } key) return null;
        string name = (string?)r["name"] ?? Path.GetFileNameWithoutExtension(key);
        return ReferenceResolver(BundleKeys.FromAssetPath(key), name);
    }

    internal static Color ParseColor(JsonNode? v, string file, string prop)
    {
        switch (v)
        {
            case JsonArray a when a.Count is 3 or 4:
                return new Color((float)a[0]!, (float)a[1]!, (float)a[2]!, a.Count == 4 ? (float)a[3]! : 1f);
            case JsonValue s when s.TryGetValue<string>(out var hex) && hex.StartsWith('#') && hex.Length is 7 or 9:
                uint n = uint.Parse(hex.AsSpan(1), NumberStyles.HexNumber, CultureInfo.InvariantCulture);
                if (hex.Length == 7) n = (n << 8) | 0xFF;
                return new Color32((byte)(n >> 24), (byte)(n >> 16), (byte)(n >> 8), (byte)n);
            default:
                throw new InvalidDataException($"material '{file}': colour '{prop}' is not [r,g,b(,a)] or \"#RRGGBB(AA)\"");
        }
    }

    private static EngineObject? DefaultResolve(string key, string name)
    {
        var b = AssetBundle.FindLoaded(key);
        return b?.LoadAsset(name);
    }
}

/// <summary>One authored sprite of a picture.</summary>
public readonly record struct SpriteSlice(string Name, float X, float Y, float W, float H, Vector2 Pivot, Vector4 Border, float PixelsPerUnit);

/// <summary>
/// The side file of a picture: {"sprites": [{"name": "_01", "rect": [x, y, w, h], "pivot": [0.5, 0.5],
/// "border": [l, b, r, t], "pixelsPerUnit": 100}]}, rects in pixels from the top-left corner.
/// </summary>
public static class SpriteSlices
{
    public static List<SpriteSlice> Parse(string json, string picture)
    {
        var list = new List<SpriteSlice>();
        try
        {
            var root = JsonNode.Parse(json) as JsonObject ?? throw Bad("$", "not a JSON object");
            var arr = root["sprites"] as JsonArray ?? throw Bad("$.sprites", "no \"sprites\" list");
            for (int i = 0; i < arr.Count; i++)
            {
                string at = $"$.sprites[{i}]";
                if (arr[i] is not JsonObject o) throw Bad(at, "sprite entry is not an object");
                string name = o["name"] is JsonValue nv && nv.TryGetValue<string>(out var sn) ? sn : throw Bad(at + ".name", "sprite without a \"name\"");
                var r = Floats(o["rect"], 4, at + ".rect") ?? throw Bad(at + ".rect", $"sprite '{name}' has no \"rect\" [x, y, w, h]");
                var p = Floats(o["pivot"], 2, at + ".pivot") ?? new[] { 0.5f, 0.5f };
                var b = Floats(o["border"], 4, at + ".border") ?? new float[4];
                float ppu = o["pixelsPerUnit"] is { } v ? Number(v, at + ".pixelsPerUnit") : 100f;
                if (r[2] <= 0 || r[3] <= 0) throw Bad(at + ".rect", $"sprite '{name}' has an empty rect");
                list.Add(new SpriteSlice(name, r[0], r[1], r[2], r[3], new Vector2(p[0], p[1]), new Vector4(b[0], b[1], b[2], b[3]), ppu));
            }
        }
        catch (System.Text.Json.JsonException e)
        {
            throw new InvalidDataException($"sprites of '{picture}': {JsonErrorText.Of(e)}", e);
        }
        // a repeated key surfaces as an argument error when the object is first read
        catch (Exception e) when (e is InvalidOperationException or FormatException or ArgumentException)
        {
            throw new InvalidDataException($"sprites of '{picture}': {e.Message}", e);
        }
        catch (InvalidDataException e) when (!e.Message.StartsWith("sprites of", StringComparison.Ordinal))
        {
            throw new InvalidDataException($"sprites of '{picture}': {e.Message}", e);
        }
        return list;
    }

    private static InvalidDataException Bad(string path, string problem) => new($"at {path}: {problem}");

    private static float[]? Floats(JsonNode? n, int count, string path)
    {
        if (n is not JsonArray a) return null;
        if (a.Count != count) throw Bad(path, $"expected {count} numbers");
        var f = new float[count];
        for (int i = 0; i < count; i++) f[i] = Number(a[i], $"{path}[{i}]");
        return f;
    }

    private static float Number(JsonNode? n, string path) =>
        n is JsonValue v && v.TryGetValue(out double d) && double.IsFinite(d) && Math.Abs(d) <= float.MaxValue
            ? (float)d
            : throw Bad(path, $"'{n?.ToJsonString() ?? "null"}' is not a finite number");
}
