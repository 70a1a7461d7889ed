/*
 * Packs a content folder into bundle files in three phases that must keep their order. Collecting
 * reads every visible file into memory under its bundle key; checking parses each one, reports
 * problems and records which keys it refers to; only then is the output folder touched. The
 * manifest is made from the recorded references, so it needs the checks to have run. A state file
 * of hashes in the output folder lets the next run tell changed bundles from unchanged ones and
 * know which files it may delete.
 */
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Engine;

namespace BundleBuilder;

/// <summary>A build problem, tied to the content file it is about.</summary>
public sealed record BuildError(string File, string Message)
{
    /// <summary>The form MSBuild picks up and shows as an error of that file.</summary>
    public override string ToString() => $"{File} : error BB001: {Message}";
}

/// <summary>
/// Filled in as a build goes on. Written and Removed hold bundle keys, not paths; the manifest's
/// key is in Written when it was rewritten, but an unchanged manifest does not add to Unchanged.
/// </summary>
public sealed class BuildResult
{
    public List<BuildError> Errors { get; } = new();
    public List<string> Written { get; } = new();
    public List<string> Removed { get; } = new();
    public int Unchanged { get; set; }
    public bool Ok => Errors.Count == 0;
}

/// <summary>
/// Turns a content tree into one bundle per asset file plus the manifest bundle. Only bundles whose
/// source changed are written again; bundles of deleted sources are removed. On any error nothing
/// is written, so the output stays the last good build.
/// </summary>
public sealed class ContentBuilder
{
    /// <summary>Bumped when the bundle layout changes, so old outputs are rebuilt.</summary>
    private const string FormatVersion = "1";
    /// <summary>
    /// Lives in the output folder and maps each bundle key to the hash it was last built from, next
    /// to the format version those hashes belong to.
    /// </summary>
    private const string StateFile = ".buildstate.json";
    private const string ScriptFolder = "Encrypts";

    private readonly Func<byte[], byte[]> _scramble;

    /// <param name="scramble">Turns a script file's bytes into the stored script asset.</param>
    public ContentBuilder(Func<byte[], byte[]> scramble) { _scramble = scramble; }

    /// <summary>
    /// One content file on its way through the build. Collect sets everything but Direct, and
    /// attaches Sprites only after all files are listed; Check fills Direct, which stays free of
    /// repeats and of the file's own key.
    /// </summary>
    private sealed class Source
    {
        public required string AssetPath;
        public required string Key;
        public required string FullPath;
        public required byte[] Data;
        public byte[]? Sprites;
        public List<string> Direct = new();
    }

    public BuildResult Build(string contentDir, string outDir)
    {
        var result = new BuildResult();
        // All files must be collected before the first check, because a reference may point to a
        // file listed later. The checks run over every source before the result is looked at, so
        // one build reports the problems of many files together.
        var sources = Collect(contentDir, result);
        foreach (var s in sources.Values) Check(s, sources, result);
        if (!result.Ok) return result;

        var manifest = new AssetBundleManifest();
        // Key order keeps the manifest's input the same from run to run, which matters because the
        // finished manifest is compared byte for byte further down.
        foreach (var s in sources.Values.OrderBy(s => s.Key, StringComparer.Ordinal))
            manifest.Add(s.Key, s.Direct, Closure(s.Key, sources));

        Directory.CreateDirectory(outDir);
        var oldState = ReadState(outDir);
        var newState = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var s in sources.Values)
        {
            // The hash covers the stored bytes, after scrambling, so a changed scramble function
            // rebuilds the scripts too. It must give the same output for the same input, or
            // scripts are written again on every build.
            var stored = IsScript(s.AssetPath) ? _scramble(s.Data) : s.Data;
            string hash = Hash(s.AssetPath, stored, s.Sprites);
            newState[s.Key] = hash;
            string target = Path.Combine(outDir, s.Key);
            // An equal hash is not enough: a bundle that was deleted from the output folder is
            // written again even though its source is the same.
            if (oldState.TryGetValue(s.Key, out var old) && old == hash && File.Exists(target)) { result.Unchanged++; continue; }
            // Sprite data travels in the same bundle as its picture, under the prefix plus the
            // picture's file name, so both are replaced together.
            var meta = s.Sprites is null
                ? Array.Empty<(string, byte[])>()
                : new[] { (BundleKeys.SpritesPrefix + Path.GetFileName(s.AssetPath), s.Sprites) };
            WriteAtomic(target, AssetBundleWriter.Build(s.Key, new[] { (Path.GetFileName(s.AssetPath), stored) }, meta));
            result.Written.Add(s.Key);
        }

        // only files this tool wrote before are ever deleted
        foreach (var key in oldState.Keys)
        {
            // These keys come from a file on disk and are about to become paths to delete, so each
            // is checked again here. The manifest's key is in the state without being a source,
            // and must not be taken for a deleted one.
            if (newState.ContainsKey(key) || key == BundleKeys.ManifestBundle || !BundleKeys.IsSafe(key)) continue;
            var path = Path.Combine(outDir, key);
            if (File.Exists(path)) { File.Delete(path); result.Removed.Add(key); }
        }

        var manifestBytes = AssetBundleWriter.BuildManifest(manifest);
        string manifestPath = Path.Combine(outDir, BundleKeys.ManifestBundle);
        // The manifest has no source file to hash, so it is compared with what is on disk. It can
        // change while a bundle's neighbours do not, for instance when one file gains a reference.
        if (!File.Exists(manifestPath) || !File.ReadAllBytes(manifestPath).AsSpan().SequenceEqual(manifestBytes))
        {
            WriteAtomic(manifestPath, manifestBytes);
            result.Written.Add(BundleKeys.ManifestBundle);
        }
        // Only the key counts here; the value is not compared, since no source may use the
        // manifest's name.
        newState[BundleKeys.ManifestBundle] = "";
        // The state is written last. If a run is interrupted earlier, the old hashes remain, and
        // the next run over the same sources writes the changed bundles again.
        WriteState(outDir, newState);
        return result;
    }

    /// <summary>
    /// The slash limits this to the top folder: "Encrypts/a" is a script in any letter case, while
    /// "EncryptsOld/a" and "ui/Encrypts/a" are not.
    /// </summary>
    private static bool IsScript(string assetPath) =>
        assetPath.StartsWith(ScriptFolder + "/", StringComparison.OrdinalIgnoreCase);

    private static Dictionary<string, Source> Collect(string contentDir, BuildResult result)
    {
        var sources = new Dictionary<string, Source>(StringComparer.Ordinal);
        // A content folder that does not exist counts as an empty one, not as an error.
        if (!Directory.Exists(contentDir)) return sources;
        string root = Path.GetFullPath(contentDir);
        var sideFiles = new Dictionary<string, string>(StringComparer.Ordinal);
        // Sorting makes the outcome independent of the file system's listing order: of two files
        // with the same key, the first in ordinal order keeps it and the later one gets the error.
        foreach (var full in Directory.EnumerateFiles(root, "*", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
        {
            // Forward slashes give the same path, and so the same key and hash, on every platform.
            string rel = Path.GetRelativePath(root, full).Replace('\\', '/');
            if (rel.Split('/').Any(seg => seg.StartsWith('.'))) continue; // hidden files and folders
            if (rel.EndsWith(BundleKeys.SpritesSideFileSuffix, StringComparison.OrdinalIgnoreCase))
            {
                // With the suffix cut off, the entry is named by the picture's path. Pairing waits
                // until the loop is done, since a side file may be listed before its picture.
                sideFiles[rel[..^BundleKeys.SpritesSideFileSuffix.Length]] = full;
                continue;
            }
            string key = BundleKeys.FromAssetPath(rel);
            if (!BundleKeys.IsSafe(key)) { result.Errors.Add(new BuildError(full, $"asset path '{rel}' cannot be a bundle key")); continue; }
            if (key == BundleKeys.ManifestBundle) { result.Errors.Add(new BuildError(full, $"the name '{rel}' is taken by the manifest bundle")); continue; }
            if (sources.TryGetValue(key, out var other))
            {
                result.Errors.Add(new BuildError(full, $"duplicate key '{key}': also used by {other.FullPath}"));
                continue;
            }
            sources[key] = new Source { AssetPath = rel, Key = key, FullPath = full, Data = File.ReadAllBytes(full) };
        }

        // a key that is also a folder of other keys cannot be written as a file
        foreach (var s in sources.Values)
        {
            // The added slash keeps mere name prefixes apart: key "ui" clashes with "ui/icon" but
            // not with "ui2/icon".
            string prefix = s.Key + "/";
            var clash = sources.Keys.FirstOrDefault(k => k.StartsWith(prefix, StringComparison.Ordinal));
            if (clash is not null) result.Errors.Add(new BuildError(s.FullPath, $"key '{s.Key}' is also the folder of '{clash}'"));
        }

        foreach (var (picture, side) in sideFiles)
        {
            if (sources.TryGetValue(BundleKeys.FromAssetPath(picture), out var s) && AssetDecoders.IsPicture(s.AssetPath))
                s.Sprites = File.ReadAllBytes(side);
            else
                result.Errors.Add(new BuildError(side, $"sprite side file without its picture '{picture}'"));
        }
        return sources;
    }

    /// <summary>
    /// Adds errors to the result and, for files that can hold references, also fills Direct. The
    /// lower-cased ending picks the reader; a file of a kind not named here is packed without being
    /// looked into.
    /// </summary>
    private static void Check(Source s, Dictionary<string, Source> sources, BuildResult result)
    {
        string ext = Path.GetExtension(s.AssetPath).ToLowerInvariant();
        if (AssetDecoders.ReferencingEndings.Contains(ext))
        {
            JsonNode? doc;
            try { doc = JsonNode.Parse(s.Data, documentOptions: new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true }); }
            catch (JsonException e)
            {
                result.Errors.Add(new BuildError(s.FullPath, JsonErrorText.Of(e)));
                return;
            }
            // A missing target is reported and the walk goes on, so one file can list several. A
            // file naming itself is accepted but not recorded as a dependency.
            foreach (var (jsonPath, target) in References(doc))
            {
                string dep = BundleKeys.FromAssetPath(target);
                if (!sources.ContainsKey(dep))
                    result.Errors.Add(new BuildError(s.FullPath, $"missing reference '{target}' at {jsonPath}"));
                else if (dep != s.Key && !s.Direct.Contains(dep))
                    s.Direct.Add(dep);
            }
            if (ext == AnimationFormat.ControllerEnding)
                CheckFormat(s, result, () => AnimationFormat.ReadController(new TextAsset(s.Data).Text, s.FullPath, s.Key, (key, name) =>
                    // a missing bundle is reported above; one that is there must be a clip
                    !sources.TryGetValue(key, out var clip) || clip.AssetPath.EndsWith(AnimationFormat.ClipEnding, StringComparison.OrdinalIgnoreCase)
                        ? new AnimationClip(name) : null));
            if (ext == SkeletonData.FileEnding) CheckSkeleton(s, sources, result);
        }
        else if (ext == AnimationFormat.ClipEnding)
            CheckFormat(s, result, () => AnimationFormat.ReadClip(new TextAsset(s.Data).Text, s.FullPath, s.Key));
        else if (AssetDecoders.SoundEndings.Contains(ext) || ext == AssetDecoders.MixerEnding || ext == AssetDecoders.ShaderEnding || ext == MeshFormat.Ending)
        {
            // The parsed objects are thrown away; parsing serves only to turn a reader's
            // InvalidDataException into an error of this file.
            try
            {
                if (ext == AssetDecoders.MixerEnding) AudioMixer.Parse(Encoding.UTF8.GetString(s.Data), s.AssetPath);
                else if (ext == AssetDecoders.ShaderEnding) Shader.Parse(new TextAsset(s.Data).Text, s.AssetPath);
                else if (ext == MeshFormat.Ending) MeshFormat.Read(Encoding.UTF8.GetString(s.Data), s.AssetPath, s.Key);
                else AudioClip.Decode(s.Data, ext, s.AssetPath);
            }
            catch (InvalidDataException e) { result.Errors.Add(new BuildError(s.FullPath, e.Message)); }
        }
        else if (AssetDecoders.IsPicture(s.AssetPath))
        {
            try
            {
                // A slice may touch the picture's edge but not cross it: in a picture 64 wide, X
                // 48 with W 16 ends at 64 and passes, W 17 ends at 65 and fails. The first bad
                // slice ends the check of this picture.
                var tex = Texture2D.FromImageBytes(s.Data, s.AssetPath);
                if (s.Sprites is not null)
                    foreach (var sl in SpriteSlices.Parse(Encoding.UTF8.GetString(s.Sprites), s.AssetPath))
                        if (sl.X < 0 || sl.Y < 0 || sl.X + sl.W > tex.Width || sl.Y + sl.H > tex.Height)
                            throw new InvalidDataException($"sprite '{sl.Name}' lies outside the {tex.Width}x{tex.Height} picture");
            }
            catch (InvalidDataException e) { result.Errors.Add(new BuildError(s.FullPath, e.Message)); }
        }
    }

    /// <summary>Reads a file the way the game will, so a malformed one fails the build with its JSON path.</summary>
    private static void CheckFormat(Source s, BuildResult result, Action read)
    {
        try { read(); }
        catch (TemplateFormatException e) { result.Errors.Add(new BuildError(s.FullPath, $"at {e.JsonPath}: {e.Problem}")); }
    }

    /// <summary>A skeleton must read and its attachments must name sprites of its atlas picture.</summary>
    private static void CheckSkeleton(Source s, Dictionary<string, Source> sources, BuildResult result)
    {
        try
        {
            var data = SkeletonJson.Parse(Encoding.UTF8.GetString(s.Data), s.AssetPath);
            // a missing atlas is already reported as a missing reference
            if (data.AtlasKey.Length == 0 || !sources.TryGetValue(BundleKeys.FromAssetPath(data.AtlasKey), out var atlas)) return;
            if (!AssetDecoders.IsPicture(atlas.AssetPath))
                throw new SkeletonFormatException(s.AssetPath, "$.atlas.asset", $"'{data.AtlasKey}' is not a picture");
            var tex = Texture2D.FromImageBytes(atlas.Data, atlas.AssetPath);
            // Regions by sprite name. Without a side file the whole picture is one region under
            // its file name. Slices have their y turned over: in a picture 64 high, Y 8 with H 16
            // becomes 64 - 8 - 16 = 40.
            var regions = new Dictionary<string, Rect>(StringComparer.Ordinal);
            if (atlas.Sprites is null) regions[Path.GetFileNameWithoutExtension(atlas.AssetPath)] = new Rect(0, 0, tex.Width, tex.Height);
            else
                foreach (var sl in SpriteSlices.Parse(Encoding.UTF8.GetString(atlas.Sprites), atlas.AssetPath))
                    regions[sl.Name] = new Rect(sl.X, tex.Height - sl.Y - sl.H, sl.W, sl.H);
            // The atlas may be named after the picture file or after one of its sprites; the
            // file's name is accepted even when the picture is cut into slices.
            if (data.AtlasName != Path.GetFileNameWithoutExtension(atlas.AssetPath) && !regions.ContainsKey(data.AtlasName))
                throw new SkeletonFormatException(s.AssetPath, "$.atlas.name", $"'{data.AtlasKey}' has no picture or sprite '{data.AtlasName}'");
            SkeletonJson.BindAtlas(data, s.AssetPath, tex.Width, tex.Height, n => regions.TryGetValue(n, out var r) ? r : null);
        }
        catch (SkeletonFormatException e) { result.Errors.Add(new BuildError(s.FullPath, $"at {e.JsonPath}: {e.Problem}")); }
        // the picture's own problems are reported with the picture
        catch (InvalidDataException) { }
    }

    /// <summary>Every {"asset": "..."} object in the document, with its JSON path.</summary>
    private static IEnumerable<(string Path, string Target)> References(JsonNode? node, string path = "$")
    {
        // The path is that of the object holding "asset", so {"atlas": {"asset": "a"}} gives
        // "$.atlas", and a third array item ends in "[2]". A null node yields nothing.
        switch (node)
        {
            case JsonObject o:
                // An "asset" that is not a string is no reference. Either way the object's
                // children are still searched, so nested references are found.
                if (o["asset"] is JsonValue v && v.TryGetValue<string>(out var target)) yield return (path, target);
                foreach (var (k, child) in o)
                    foreach (var r in References(child, path + "." + k)) yield return r;
                break;
            case JsonArray a:
                for (int i = 0; i < a.Count; i++)
                    foreach (var r in References(a[i], $"{path}[{i}]")) yield return r;
                break;
        }
    }

    /// <summary>All bundles a key depends on, dependencies before their dependants; cycles are cut.</summary>
    private static List<string> Closure(string key, Dictionary<string, Source> sources)
    {
        var order = new List<string>();
        // Starting with the key itself cuts cycles and keeps it out of its own list: with a to b,
        // b to c and c back to a, the closure of a is c, b.
        var seen = new HashSet<string>(StringComparer.Ordinal) { key };
        void Visit(string k)
        {
            foreach (var d in sources[k].Direct)
            {
                if (!seen.Add(d)) continue;
                Visit(d);
                // Added only after its own dependencies were visited, which gives the order; a
                // dependency shared by two others appears once, at its first visit.
                order.Add(d);
            }
        }
        Visit(key);
        return order;
    }

    private static string Hash(string assetPath, byte[] data, byte[]? sprites)
    {
        // The path is hashed along with the data, so a renamed file is rebuilt even if its key and
        // bytes stay the same. The marker before the sprites makes adding even an empty side file
        // a change. References are left out, as they go only into the manifest.
        using var h = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        h.AppendData(Encoding.UTF8.GetBytes(FormatVersion + "\n" + assetPath + "\n"));
        h.AppendData(data);
        if (sprites is not null) { h.AppendData("\nsprites\n"u8); h.AppendData(sprites); }
        return Convert.ToHexStringLower(h.GetHashAndReset());
    }

    private static Dictionary<string, string> ReadState(string outDir)
    {
        // A missing file or another format version gives an empty state, which has every bundle
        // written again and none deleted.
        var state = new Dictionary<string, string>(StringComparer.Ordinal);
        try
        {
            var path = Path.Combine(outDir, StateFile);
            if (!File.Exists(path)) return state;
            if (JsonNode.Parse(File.ReadAllText(path)) is JsonObject o && (string?)o["format"] == FormatVersion && o["bundles"] is JsonObject b)
                foreach (var (k, v) in b) state[k] = (string?)v ?? "";
        }
        catch (Exception e) when (e is JsonException or IOException or InvalidOperationException)
        {
            // a damaged state only costs a full rebuild
        }
        return state;
    }

    private static void WriteState(string outDir, Dictionary<string, string> state)
    {
        // Sorted keys keep the file's text the same for the same set of bundles.
        var b = new JsonObject();
        foreach (var (k, v) in state.OrderBy(p => p.Key, StringComparer.Ordinal)) b[k] = v;
        var json = new JsonObject { ["format"] = FormatVersion, ["bundles"] = b }.ToJsonString(new JsonSerializerOptions { WriteIndented = true });
        WriteAtomic(Path.Combine(outDir, StateFile), Encoding.UTF8.GetBytes(json));
    }

    private static void WriteAtomic(string path, byte[] data)
    {
        // Keys can contain slashes, so a bundle's subfolder may have to be made first.
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        // The temporary file sits beside its target, so the move is a rename within one folder,
        // and a write that breaks off leaves the previous file whole. A leftover temporary file is
        // overwritten next time.
        string tmp = path + ".tmp";
        File.WriteAllBytes(tmp, data);
        File.Move(tmp, path, overwrite: true);
    }
}
