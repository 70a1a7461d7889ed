/*
 * Builds the content, packs the resulting bundles into a zip and publishes that zip for clients.
 * RunCli turns the command line into PackOptions and calls Write, which checks the options, runs
 * ContentBuilder and settles which bundle keys go in. Publish then writes the zip, stamps the
 * build folder with the version, and updates and signs the list. One PackResult travels through
 * these steps: bad options and build errors are collected in it, while I/O failures surface as
 * exceptions that RunCli turns into an exit code.
 */
using System.Globalization;
using System.IO.Compression;
using System.Security.Cryptography;
using System.Text;
using System.Xml;
using VornGameFrame;

namespace BundleBuilder;

public sealed class PackOptions
{
    public required string ContentDir;
    /// <summary>The build the clients have; rebuilt in place, its changes since the last build go into a "diff" pack.</summary>
    public required string BuildDir;
    /// <summary>The folder the update server serves: the pack goes below it and "patcher.txt" at its top.</summary>
    public required string PublishDir;
    /// <summary>
    /// Names the default pack file and goes into both version.txt and the list entry. RunCli
    /// accepts digits only, so a value from the command line is never negative.
    /// </summary>
    public required long VersionCode;
    /// <summary>
    /// When null, the decimal text of VersionCode is used instead.
    /// </summary>
    public string? VersionString;
    /// <summary>
    /// Write accepts only "diff" (bundles written by this build) or "all" (the whole build folder);
    /// the value is also copied to the list entry.
    /// </summary>
    public string Type = "diff";
    public string Client = "all";
    /// <summary>
    /// Relative to PublishDir, and repeated as the entry's "path" attribute.
    /// </summary>
    public string PackFolder = "packs";
    /// <summary>
    /// When null, the name comes from the version code: 12 gives "res_12.zip".
    /// </summary>
    public string? Name;
    /// <summary>The private key (PEM text) that signs "patcher.txt"; null leaves it unsigned.</summary>
    public string? SignKeyPem;
}

public sealed class PackResult
{
    public List<string> Errors { get; } = new();
    public List<string> Warnings { get; } = new();
    /// <summary>
    /// Bundle keys in the pack: paths relative to the build folder with forward slashes when taken
    /// from disk, in ordinal order. The added version.txt is not among them.
    /// </summary>
    public List<string> Files { get; } = new();
    public string? PackPath;
    public string? Md5;
    /// <summary>
    /// Warnings do not count against success.
    /// </summary>
    public bool Ok => Errors.Count == 0;
}

/// <summary>
/// Makes an update pack from a changed content tree: rebuilds the bundles, zips the changed ones
/// (or all of them) with a "version.txt" at the top, and lists the pack in the published "patcher.txt".
/// </summary>
public static class PackWriter
{
    /// <summary>
    /// Kept out of "all" packs, and deleted when publishing fails so that the next build starts
    /// without it.
    /// </summary>
    private const string StateFile = ".buildstate.json";

    public static PackResult Write(PackOptions o, Func<byte[], byte[]> scramble)
    {
        // All option checks run before the build, because the build changes BuildDir in place and
        // a bad name found later would already have used up the recorded changes.
        var result = new PackResult();
        if (o.Type != "diff" && o.Type != "all") result.Errors.Add("pack type must be \"diff\" or \"all\", not \"" + o.Type + "\"");
        var name = o.Name ?? "res_" + o.VersionCode.ToString(CultureInfo.InvariantCulture) + ".zip";
        if (!IsPlainName(name)) result.Errors.Add("pack name must be a plain file name: " + name);
        if (!IsRelativeFolder(o.PackFolder)) result.Errors.Add("pack folder must be a relative folder without \"..\": " + o.PackFolder);
        if (o.SignKeyPem is { } signKey && !UpdateSigning.IsPrivateKeyPem(signKey)) result.Errors.Add("the signing key is not an RSA private key in PEM form");
        if (!result.Ok) return result;

        var build = new ContentBuilder(scramble).Build(o.ContentDir, o.BuildDir);
        foreach (var e in build.Errors) result.Errors.Add(e.ToString());
        if (!result.Ok) return result;
        foreach (var key in build.Removed)
            result.Warnings.Add("bundle " + key + " was removed from the content; packs cannot delete it on clients");

        // An "all" pack lists what lies on disk, so "ui\a.bin" becomes the key "ui/a.bin". The
        // state file is private to the builder, and version.txt is skipped because Publish adds
        // its own entry of that name; keeping it would put two in the zip.
        IEnumerable<string> keys = o.Type == "all"
            ? Directory.GetFiles(o.BuildDir, "*", SearchOption.AllDirectories)
                .Select(f => Path.GetRelativePath(o.BuildDir, f).Replace('\\', '/'))
                .Where(k => k != StateFile && k != "version.txt")
            : build.Written;
        // Ordinal order keeps the entry order independent of the machine's culture.
        result.Files.AddRange(keys.Distinct().OrderBy(k => k, StringComparer.Ordinal));
        if (result.Files.Count == 0)
        {
            result.Errors.Add("nothing changed since the last build; no pack written");
            return result;
        }

        try { Publish(o, name, result); }
        catch
        {
            // the build has moved on; without its state the next pack carries every bundle, so no change is lost
            try { File.Delete(Path.Combine(o.BuildDir, StateFile)); } catch (IOException) { } catch (UnauthorizedAccessException) { }
            // Rethrows the first failure. The I/O and access errors of the delete above are
            // swallowed so that they cannot replace it.
            throw;
        }
        return result;
    }

    /// <summary>
    /// The order matters: the zip must be in place before the list names it, its hash must exist
    /// before the entry is written, and signing must come after the last change to the list.
    /// </summary>
    private static void Publish(PackOptions o, string name, PackResult result)
    {
        var versionString = o.VersionString ?? o.VersionCode.ToString(CultureInfo.InvariantCulture);
        var versionXml = VersionXml(o.VersionCode, versionString);
        var packDir = Path.Combine(o.PublishDir, o.PackFolder);
        Directory.CreateDirectory(packDir);
        var packPath = Path.Combine(packDir, name);
        // Writing beside the target means a failure halfway leaves an earlier pack of the same
        // name intact.
        var tmp = packPath + ".tmp";
        using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write))
        using (var zip = new ZipArchive(fs, ZipArchiveMode.Create))
        {
            foreach (var key in result.Files)
                zip.CreateEntryFromFile(Path.Combine(o.BuildDir, key), key, CompressionLevel.Optimal);
            // A ZipArchive in create mode allows one open entry at a time, so this comes after the
            // bundles. Being declared last, the writer is disposed first and flushes its text
            // before the archive closes.
            using var w = new StreamWriter(zip.CreateEntry("version.txt").Open(), new UTF8Encoding(false));
            w.Write(versionXml);
        }
        // Must stay outside the using block: the zip's directory is written only when the archive
        // is disposed.
        File.Move(tmp, packPath, true);
        // the build now stands at the pack's version, like the clients that take it
        File.WriteAllText(Path.Combine(o.BuildDir, "version.txt"), versionXml, new UTF8Encoding(false));

        // Hashes the finished file as it lies on disk, giving 32 lowercase hex digits.
        using (var fs = File.OpenRead(packPath)) result.Md5 = Convert.ToHexStringLower(MD5.HashData(fs));
        result.PackPath = packPath;
        var patcher = Path.Combine(o.PublishDir, "patcher.txt");
        AddToPatcher(patcher, o, name, versionString, result.Md5);
        if (o.SignKeyPem is { } signKey) UpdateSigning.SignFile(patcher, signKey);
        else
        {
            // an old signature no longer matches the list; clients with a key refuse it either way
            File.Delete(patcher + UpdateSigning.SignatureSuffix);
            result.Warnings.Add("patcher.txt is not signed (no --sign-key): clients that hold an update key will refuse it");
        }
    }

    public static string VersionXml(long code, string str)
    {
        // For 12 and "1.2" this yields
        // <root><versioncode>12</versioncode><versionstring>1.2</versionstring></root>, without an
        // XML declaration. InnerText escapes markup characters in the string.
        var doc = new XmlDocument();
        var root = doc.AppendChild(doc.CreateElement("root"))!;
        root.AppendChild(doc.CreateElement("versioncode"))!.InnerText = code.ToString(CultureInfo.InvariantCulture);
        root.AppendChild(doc.CreateElement("versionstring"))!.InnerText = str;
        return doc.OuterXml;
    }

    /// <summary>Adds the pack to the list, replacing an entry of the same name.</summary>
    private static void AddToPatcher(string path, PackOptions o, string name, string versionString, string md5)
    {
        var doc = new XmlDocument { XmlResolver = null };
        if (File.Exists(path))
        {
            // A list containing a DTD raises XmlException, which RunCli reports. The reader is
            // closed at the end of this block, before the move below replaces the file it read.
            using var reader = XmlReader.Create(path, new XmlReaderSettings { DtdProcessing = DtdProcessing.Prohibit, XmlResolver = null });
            doc.Load(reader);
        }
        else doc.AppendChild(doc.CreateElement("packs"));
        var packs = doc.DocumentElement ?? throw new InvalidDataException(path + " has no packs element");
        // ToList takes a snapshot, since removing nodes while walking the query result would
        // disturb it. Names are compared in C#, so quotes in a name need no XPath escaping. The
        // new entry is appended, so a republished pack moves to the end of the list.
        foreach (var old in packs.SelectNodes("pack")!.Cast<XmlElement>().Where(p => p.GetAttribute("name") == name).ToList())
            packs.RemoveChild(old);
        var e = doc.CreateElement("pack");
        e.SetAttribute("type", o.Type);
        e.SetAttribute("name", name);
        // Backslashes are turned round, so "packs\eu" is listed as "packs/eu".
        e.SetAttribute("path", o.PackFolder.Replace('\\', '/').Trim('/'));
        e.SetAttribute("versioncode", o.VersionCode.ToString(CultureInfo.InvariantCulture));
        e.SetAttribute("versionstring", versionString);
        e.SetAttribute("md5", md5);
        e.SetAttribute("client", o.Client);
        packs.AppendChild(e);
        // The list is replaced in one move, so a failed save leaves the previous one in place.
        var tmp = path + ".tmp";
        using (var w = XmlWriter.Create(tmp, new XmlWriterSettings { Indent = true, Encoding = new UTF8Encoding(false) }))
            doc.Save(w);
        File.Move(tmp, path, true);
    }

    /// <summary>
    /// The name is joined to the pack folder, so separators and drive colons are refused: "a.zip"
    /// passes, "x/a.zip" and ".." do not.
    /// </summary>
    private static bool IsPlainName(string n) => n.Length > 0 && n.IndexOfAny(new[] { '/', '\\', ':' }) < 0 && n != "." && n != "..";

    /// <summary>
    /// "packs/eu" passes; "../eu", "C:eu", "a//b" and "packs/" fail, the last two because splitting
    /// leaves an empty segment.
    /// </summary>
    private static bool IsRelativeFolder(string f)
        => f.Length > 0 && !Path.IsPathRooted(f) && !f.Contains(':') && f.Replace('\\', '/').Split('/').All(s => s != ".." && s.Length > 0);

    /// <summary>"pack CONTENT BUILD PUBLISH --code N [--string S] [--type diff|all] [--client C] [--path FOLDER] [--name FILE] [--sign-key PEM]".</summary>
    public static int RunCli(string[] args, Func<byte[], byte[]> scramble)
    {
        // Exit codes: 0 for a written pack, 1 for a failure, 2 for wrong usage.
        var pos = new List<string>();
        var opts = new Dictionary<string, string>();
        for (int i = 0; i < args.Length; i++)
        {
            // An option takes the next argument whatever it looks like, and a repeated option
            // keeps its last value. One at the very end has no value and counts as positional,
            // which normally upsets the count of three and shows the usage.
            if (args[i].StartsWith("--", StringComparison.Ordinal) && i + 1 < args.Length) opts[args[i][2..]] = args[++i];
            else pos.Add(args[i]);
        }
        // NumberStyles.None admits digits only, so "-1", "+1" and " 1" are refused.
        if (pos.Count != 3 || !opts.TryGetValue("code", out var codeText)
            || !long.TryParse(codeText, NumberStyles.None, CultureInfo.InvariantCulture, out var code))
        {
            Console.Error.WriteLine("usage: BundleBuilder pack <content folder> <build folder> <publish folder> --code N [--string S] [--type diff|all] [--client all] [--path packs] [--name file.zip] [--sign-key key.pem]");
            return 2;
        }
        string? signKey = null;
        // TryReadKey has already printed the reason when it returns false.
        if (opts.TryGetValue("sign-key", out var keyPath) && !Signing.TryReadKey(keyPath, out signKey)) return 1;
        var o = new PackOptions
        {
            ContentDir = pos[0], BuildDir = pos[1], PublishDir = pos[2], VersionCode = code,
            VersionString = opts.GetValueOrDefault("string"),
            Type = opts.GetValueOrDefault("type") ?? "diff",
            Client = opts.GetValueOrDefault("client") ?? "all",
            PackFolder = opts.GetValueOrDefault("path") ?? "packs",
            Name = opts.GetValueOrDefault("name"),
            SignKeyPem = signKey,
        };
        PackResult r;
        // XmlException covers an existing patcher.txt that does not parse; exception types outside
        // the filter pass through to the caller.
        try { r = Write(o, scramble); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or XmlException or InvalidDataException)
        {
            Console.Error.WriteLine($"{o.PublishDir} : error BB003: {e.Message}");
            return 1;
        }
        foreach (var w in r.Warnings) Console.Error.WriteLine("warning: " + w);
        foreach (var e in r.Errors) Console.Error.WriteLine(e);
        if (!r.Ok) return 1;
        Console.WriteLine($"pack {r.PackPath}: {r.Files.Count} files, md5 {r.Md5}");
        return 0;
    }
}
