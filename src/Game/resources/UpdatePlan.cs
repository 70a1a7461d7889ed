using System.Globalization;
using System.Xml;

namespace VornGameFrame;

/// <summary>
/// What the hot update reads and decides, without files, network or state: the resource version
/// file, the patch list, and which pack comes next.
/// </summary>
public static class UpdatePlan
{
    public sealed class Version
    {
        public long VersionCode;
        public string VersionString = "";
    }

    public readonly record struct Pack(string Type, string Name, long VersionCode, string VersionString, string Md5, string Path, string Client);

    public sealed class Patcher
    {
        public List<Pack> PackList = new();
    }

    /// <summary>A "version.txt" document: root, versioncode and versionstring.</summary>
    /// <exception cref="FormatException">An element is missing or the code is not a number.</exception>
    public static Version ParseVersion(string text)
    {
        var settings = new XmlReaderSettings { DtdProcessing = DtdProcessing.Prohibit, XmlResolver = null };
        using var reader = XmlReader.Create(new StringReader(text), settings);
        var doc = new XmlDocument { XmlResolver = null };
        doc.Load(reader);
        var root = doc.SelectSingleNode("root") ?? throw new FormatException("version.txt has no root element");
        var code = root.SelectSingleNode("versioncode") ?? throw new FormatException("version.txt has no versioncode");
        var str = root.SelectSingleNode("versionstring") ?? throw new FormatException("version.txt has no versionstring");
        return new Version
        {
            VersionCode = long.Parse(code.InnerText.Trim(), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture),
            VersionString = str.InnerText,
        };
    }

    public static Patcher ParsePatcher(string text) => ParsePatcher(new MemoryStream(System.Text.Encoding.UTF8.GetBytes(text)));

    /// <summary>The packs of a "packs" document, in document order, read element by element.</summary>
    public static Patcher ParsePatcher(Stream stream)
    {
        using var r = UpdateListFile.Xml(stream);
        if (r.MoveToContent() != XmlNodeType.Element || r.Name != "packs") throw new FormatException("patcher.txt has no packs element");
        var p = new Patcher();
        int depth = r.Depth;
        while (r.Read())
        {
            if (r.NodeType != XmlNodeType.Element || r.Depth != depth + 1 || r.Name != "pack") continue;
            string Attr(string name) => r.GetAttribute(name) ?? throw new FormatException("pack without attribute " + name);
            p.PackList.Add(new Pack(Attr("type"), Attr("name"),
                long.Parse(Attr("versioncode"), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture),
                Attr("versionstring"), Attr("md5"), Attr("path"), Attr("client")));
        }
        return p;
    }

    /// <summary>The version string of the highest pack for this client above <paramref name="cv"/>, else <paramref name="current"/>.</summary>
    public static string NewestVersionString(IReadOnlyList<Pack> list, long cv, string current, string client)
    {
        long code = cv;
        string str = current;
        foreach (var pack in list)
        {
            if (!ForClient(pack, client)) continue;
            if (pack.VersionCode > code) { code = pack.VersionCode; str = pack.VersionString; }
        }
        return str;
    }

    /// <summary>The greatest full pack above <paramref name="cv"/>, else the smallest difference pack; first among equals.</summary>
    public static Pack? NextPack(IReadOnlyList<Pack> list, long cv, string client)
    {
        Pack? all = null, diff = null;
        foreach (var p in list)
        {
            if (!ForClient(p, client)) continue;
            if (p.VersionCode <= cv) continue;
            if (p.Type == "all" && (all is null || p.VersionCode > all.Value.VersionCode)) all = p;
            else if (p.Type == "diff" && (diff is null || p.VersionCode < diff.Value.VersionCode)) diff = p;
        }
        return all ?? diff;
    }

    private static bool ForClient(Pack p, string client) => p.Client == "all" || p.Client == client;
}
