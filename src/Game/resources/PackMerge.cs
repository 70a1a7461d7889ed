namespace VornGameFrame;

/// <summary>
/// Moves an unpacked archive from the outer root's "unzip" folder into the outer root, crash-safe:
/// the archive is marked whole in "unzip.ready" before the first file moves, every file is
/// replaced by one rename, and the marker says what is left to do. A kill at any moment leaves
/// either the old files or a marked merge that <see cref="FinishPending"/> completes at the next
/// start, without the server. Used by the hot update, the expansion files and the silent download.
/// </summary>
public static class PackMerge
{
    public const string UnzipDir = "unzip";
    public const string ReadyFile = "unzip.ready";
    public const string VersionFile = "version.txt";
    public const string VersionNewFile = "version.new.txt";
    private const string TempDir = "temp";
    private const string LogFile = "game.log";

    /// <summary>What a merge is of, and so what it does besides moving the files.</summary>
    public enum Kind
    {
        /// <summary>A full pack: the outer root is emptied first; its version file moves in last.</summary>
        Full,
        /// <summary>A difference pack: its version file moves in last.</summary>
        Diff,
        /// <summary>An expansion file: recorded in the finish list at the end.</summary>
        Expansion,
        /// <summary>An extra pack of the silent download: appended to the local high-resource list at the end.</summary>
        Extra,
    }

    /// <summary>Called before each file moves, with its path below "unzip"; tests stop a merge there as a kill would.</summary>
    internal static Action<string>? BeforeMove { get; set; }

    /// <summary>Whether a merge was marked and not finished.</summary>
    public static bool IsPending(string root) => File.Exists(Common.PathCombine(root, ReadyFile));

    /// <summary>Marks the whole unpacked archive in "unzip" as ready, then merges it.</summary>
    public static void Run(string root, Kind kind, string arg)
    {
        WriteMarker(root, kind, arg);
        Finish(root, kind, arg);
    }

    /// <summary>Finishes the merge an interrupted run marked; false when there was none. IO failures throw and leave it marked.</summary>
    public static bool FinishPending(string root)
    {
        var marker = Common.PathCombine(root, ReadyFile);
        if (!File.Exists(marker)) return false;
        var lines = File.ReadAllLines(marker);
        if (lines.Length < 1 || !Enum.TryParse<Kind>(lines[0], out var kind))
        {
            // not ours to finish; what "unzip" holds is merged with the next pack
            File.Delete(marker);
            return false;
        }
        Finish(root, kind, lines.Length > 1 ? lines[1] : "");
        return true;
    }

    /// <summary>Empties the outer root but for the update's own folders, its merge marker and the log.</summary>
    public static void CleanRes(string root)
    {
        if (!Directory.Exists(root)) return;
        foreach (var dir in Directory.GetDirectories(root))
        {
            var name = Path.GetFileName(dir);
            if (name == TempDir || name == UnzipDir) continue;
            Directory.Delete(dir, true);
        }
        foreach (var file in Directory.GetFiles(root))
        {
            var name = Path.GetFileName(file);
            if (name == LogFile || name == ReadyFile) continue;
            File.Delete(file);
        }
    }

    private static void Finish(string root, Kind kind, string arg)
    {
        var unzip = Common.PathCombine(root, UnzipDir);
        if (kind == Kind.Full)
        {
            CleanRes(root);
            // from here on a restart must not empty the root again: files may have moved in
            kind = Kind.Diff;
            WriteMarker(root, kind, arg);
        }
        var newVersion = Common.PathCombine(root, VersionNewFile);
        if (kind == Kind.Diff) MoveOver(Common.PathCombine(unzip, VersionFile), newVersion);
        if (Directory.Exists(unzip))
        {
            var unzipFull = Path.GetFullPath(unzip);
            foreach (var file in Directory.GetFiles(unzipFull, "*", SearchOption.AllDirectories))
            {
                var rel = Common.PathFormat(Path.GetRelativePath(unzipFull, file));
                if (rel.EndsWith(ZipHandler.PartSuffix, StringComparison.Ordinal)) continue;
                BeforeMove?.Invoke(rel);
                MoveOver(file, Common.PathCombine(root, rel));
            }
            Directory.Delete(unzipFull, true);
        }
        if (kind == Kind.Diff) MoveOver(newVersion, Common.PathCombine(root, VersionFile));
        else if (kind == Kind.Expansion) UpdateManager.GetInstance().MarkUnzipObbFinish(arg);
        else if (kind == Kind.Extra) SilenceUpdateManager.GetInstance().RecordMergedPack(arg);
        File.Delete(Common.PathCombine(root, ReadyFile));
    }

    /// <summary>Replaces <paramref name="dst"/> by <paramref name="src"/> in one rename; nothing when the source is gone (moved before a kill).</summary>
    private static void MoveOver(string src, string dst)
    {
        if (!File.Exists(src)) return;
        Common.CreateDirRecursive(dst);
        File.Move(src, dst, true);
    }

    private static void WriteMarker(string root, Kind kind, string arg)
    {
        var marker = Common.PathCombine(root, ReadyFile);
        var tmp = marker + ZipHandler.PartSuffix;
        File.WriteAllLines(tmp, new[] { kind.ToString(), arg });
        File.Move(tmp, marker, true);
    }
}
