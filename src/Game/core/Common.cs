using System.Security.Cryptography;
using System.Text;
using Engine;

namespace VornGameFrame;

/// <summary>
/// Path and file helpers. Defines the two resource roots (inner: shipped, read-only; outer:
/// writable, hot-updated) and the one way the system joins paths.
/// </summary>
public class Common
{
    public Common() { }

    /// <summary>Joins with exactly one '/' at the seam; nothing else is normalised.</summary>
    public static string PathCombine(string path1, string? path2)
    {
        if (path1.EndsWith('/')) path1 = path1[..^1];
        if (path2 is null) return path1;
        if (path2.StartsWith('/')) path2 = path2[1..];
        return path1 + "/" + path2;
    }

    public static string PathFormat(string path) => path.Replace('\\', '/');

    /// <summary>The inner resource root. Both flags are accepted for callers' sake and ignored.</summary>
    public static string GetAssetsInnerPath(bool whole, bool prefix)
        => PathCombine(Application.streamingAssetsPath, "resources");

    /// <summary>The outer resource root; with <paramref name="prefix"/> in the "file:///" form loaders take.</summary>
    public static string GetAssetsOutterPath(bool whole, bool prefix)
    {
        var root = PathCombine(Application.persistentDataPath, "resources");
        return prefix ? PathCombine("file:///", root) : root;
    }

    public static string GetMD5(string msg)
        => Convert.ToHexStringLower(MD5.HashData(Encoding.UTF8.GetBytes(msg)));

    /// <summary>Takes a file path and makes sure the folder that would hold it exists.</summary>
    public static void CreateDirRecursive(string path)
    {
        var dir = Path.GetDirectoryName(path);
        if (!string.IsNullOrEmpty(dir) && !Directory.Exists(dir)) Directory.CreateDirectory(dir);
    }

    /// <summary>Moves a file or a whole folder tree onto <paramref name="pathDst"/>, replacing what is there.</summary>
    public static void OverWriteMove(string? pathSrc, string? pathDst)
    {
        if (pathSrc is null || pathDst is null) return;
        if (Directory.Exists(pathSrc))
        {
            var srcFull = Path.GetFullPath(pathSrc);
            foreach (var file in Directory.GetFiles(srcFull, "*", SearchOption.AllDirectories))
            {
                // relative by prefix: removing every occurrence of the source text would misplace
                // files whose own path repeats it
                var rel = PathFormat(Path.GetRelativePath(srcFull, file));
                var dst = PathCombine(pathDst, rel);
                CreateDirRecursive(dst);
                // one replacing rename: a kill leaves the old file or the new one, never neither
                File.Move(file, dst, true);
            }
            Directory.Delete(srcFull, true);
        }
        else if (File.Exists(pathSrc))
        {
            CreateDirRecursive(pathDst);
            File.Move(pathSrc, pathDst, true);
        }
    }

    public static bool ExistFileWithAssetPath(string assetPath)
        => File.Exists(PathCombine(GetAssetsInnerPath(false, false), assetPath));

    /// <summary>Order-sensitive hash of the elements: 17, then ×23 + element hash, wrapping.</summary>
    public static int ArrayHash<T>(T[] array)
    {
        unchecked
        {
            int hash = 17;
            foreach (var e in array) hash = hash * 23 + (e is null ? 0 : e.GetHashCode());
            return hash;
        }
    }
}
