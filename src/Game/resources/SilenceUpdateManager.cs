using System.Globalization;
using Engine;

namespace VornGameFrame;

/// <summary>
/// Background download of the extra resource packs listed in the server's "highResourceVersion.txt":
/// each missing pack is fetched, unpacked on a worker and merged into the outer root, then
/// appended to the local version file. No progress display and no effect on start-up.
/// </summary>
public class SilenceUpdateManager : Singleton<SilenceUpdateManager>
{
    public enum Status
    {
        Ready = 0,
        DownloadVersion = 1,
        ParseVersion = 2,
        DownloadRes = 3,
        Unzip = 4,
        Merge = 5,
        Finish = 6,
    }

    public sealed class VersionData
    {
        public int versionCode;
        public List<string> resPathList = new();

        public void Clear()
        {
            versionCode = 0;
            resPathList.Clear();
        }

        /// <summary>First line "versionCode=N", then one pack path per line. A malformed first line throws <see cref="FormatException"/>.</summary>
        public void Parse(IReadOnlyList<string> lines)
        {
            Clear();
            if (lines.Count == 0) return;
            var parts = lines[0].Split('=');
            if (parts.Length < 2) throw new FormatException("first line has no '=': " + lines[0]);
            versionCode = int.Parse(parts[1], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture);
            for (int i = 1; i < lines.Count; i++) resPathList.Add(lines[i]);
        }
    }

    private const string VersionName = "highResourceVersion.txt";
    private const string RemoteVersion = "tempRes/highResourceVersion.txt";
    private const string RemoteVersionSig = RemoteVersion + UpdateSigning.SignatureSuffix;

    private volatile Status _status;
    private SignedDownload? _dl;
    private readonly string _versionPath;
    private readonly string _resourcePath;
    private readonly List<string> _needDownloadPathList = new();
    // workers hand their results to the main thread of the engine the manager was made in
    private readonly MainThreadQueue _main;
    private bool _warnedUnsigned;
    // a failed version download is asked again after a growing pause, not on the next frame
    private int _failures;
    private float _retryAt;

    /// <summary>The pause after the first failed version download; it doubles with each further one up to <see cref="RetryMaxDelay"/>.</summary>
    public const float RetryFirstDelay = 2f;
    public const float RetryMaxDelay = 60f;

    public SilenceUpdateManager()
    {
        _status = Status.Ready;
        _resourcePath = Common.GetAssetsOutterPath(true, false);
        _versionPath = Common.PathCombine(_resourcePath, VersionName);
        _main = EngineContext.Current.MainThread;
    }

    private static LogManager Log => LogManager.GetInstance();
    private static string BaseUrl => PlatformManager.GetInstance().GetPlatformUpdateUrl();

    private void StatusLog() => Log.LogWarning("[SilenceUpdateManager]: " + _status);

    private void Post(Action work) => _main.Post(work);

    public Status GetStatus() => _status;

    /// <summary>The packs still to fetch, in order.</summary>
    public IReadOnlyList<string> PendingPaths => _needDownloadPathList;

    public void TryUpdate()
    {
        switch (_status)
        {
            case Status.Ready:
                _status = Status.DownloadVersion;
                TryDownloadVersion();
                break;
            case Status.DownloadVersion:
                if (_dl is null && Time.unscaledTime >= _retryAt) TryDownloadVersion();
                break;
        }
    }

    public void TryDownloadVersion()
    {
        StatusLog();
        // a stale copy of the same length would be taken as the new one (the download step
        // replaces a stale signature itself)
        try { DeleteOuter(RemoteVersion); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.LogError("cannot remove the old " + RemoteVersion + ": " + e.Message);
            return;
        }
        var dl = _dl = new SignedDownload(BaseUrl + "/highResource/highResourceVersion.txt", RemoteVersion, VersionName, UpdateListFile.MaxBytes);
        if (!dl.Signed && !_warnedUnsigned)
        {
            _warnedUnsigned = true;
            Log.LogWarning("[SilenceUpdateManager]: no update signing key is set, extra packs are not authenticated");
        }
        dl.Done = ok =>
        {
            _dl = null;
            if (!ok && !dl.AtSignature)
            {
                _failures++;
                _retryAt = Time.unscaledTime + MathF.Min(RetryMaxDelay, RetryFirstDelay * MathF.Pow(2, _failures - 1));
                Log.LogError("Download highResourceVersion.txt fail");
                return;
            }
            // unlike a failed list download a failed signature is not retried: the server is not set up for this client
            _status = Status.ParseVersion;
            if (!ok)
            {
                Log.LogError("Download " + dl.CurrentKey + " fail");
                return;
            }
            TryParseVersion();
        };
        dl.Start();
    }

    private void DeleteOuter(string rel)
    {
        var path = Common.PathCombine(_resourcePath, rel);
        if (File.Exists(path)) File.Delete(path);
    }

    public void TryParseVersion()
    {
        StatusLog();
        var path = Common.PathCombine(_resourcePath, RemoteVersion);
        if (!File.Exists(path)) return;
        var signature = UpdateSigning.IsKeySet ? Common.PathCombine(_resourcePath, RemoteVersionSig) : null;
        // read as it is parsed, bounded, off the main thread: a huge list must not stall a frame
        RunWorker(() =>
        {
            try
            {
                var remote = new VersionData();
                remote.Parse(UpdateListFile.Read(path, signature, VersionName, UpdateListFile.Lines));
                CheckUpdateDownload(remote);
            }
            catch (UpdateSigning.SignatureException e)
            {
                Post(() => Log.LogError(e.Message + ", no extra resources this time"));
            }
            catch (Exception e)
            {
                Post(() => Log.LogError("highResourceVersion.txt not usable, no extra resources this time: " + e.Message));
            }
        });
    }

    /// <summary>Works out the packs to fetch from the two lists (off the main thread); the fetching starts on the main thread.</summary>
    public void CheckUpdateDownload(VersionData remote)
    {
        if (!File.Exists(_versionPath))
        {
            var inner = Common.PathCombine(Common.GetAssetsInnerPath(false, false), VersionName);
            if (File.Exists(inner))
            {
                Common.CreateDirRecursive(_versionPath);
                File.Copy(inner, _versionPath);
            }
        }
        var need = new List<string>();
        if (File.Exists(_versionPath))
        {
            var local = new VersionData();
            local.Parse(UpdateListFile.Read(_versionPath, null, VersionName, UpdateListFile.Lines));
            if (local.versionCode < remote.versionCode)
            {
                need.AddRange(remote.resPathList);
                UpdateResourceVersion(_versionPath, "", remote.versionCode, true);
            }
            else if (local.versionCode == remote.versionCode)
            {
                var have = new HashSet<string>(local.resPathList, StringComparer.Ordinal);
                foreach (var p in remote.resPathList)
                    if (!have.Contains(p)) need.Add(p);
            }
        }
        else if (remote.versionCode >= WuxSettings.androidVersionCode)
        {
            need.AddRange(remote.resPathList);
            UpdateResourceVersion(_versionPath, "", remote.versionCode, true);
        }

        Post(() =>
        {
            _needDownloadPathList.Clear();
            _needDownloadPathList.AddRange(need);
            if (_needDownloadPathList.Count > 0)
            {
                _status = Status.DownloadRes;
                TryDownloadResource();
            }
            else
            {
                _status = Status.Finish;
            }
        });
    }

    public void TryDownloadResource()
    {
        StatusLog();
        if (_dl is not null) { _dl.Continue(); return; }
        if (_needDownloadPathList.Count == 0)
        {
            _status = Status.Finish;
            return;
        }
        var p = _needDownloadPathList[0];
        _needDownloadPathList.RemoveAt(0);
        // the list names the extra packs but holds no digest of them, so each one is signed itself
        var dl = _dl = new SignedDownload(BaseUrl + "/highResource/" + p, "temp/" + p, p);
        dl.Done = ok =>
        {
            _dl = null;
            if (!ok)
            {
                Log.LogError("Download" + dl.CurrentKey + "fail");
                return;
            }
            _status = Status.Unzip;
            Tryunzip(p);
        };
        dl.Start();
    }

    public void Tryunzip(string path)
    {
        StatusLog();
        var src = Common.PathCombine(_resourcePath, "temp/" + path);
        var tgt = Common.PathCombine(_resourcePath, "unzip");
        var versionPath = _versionPath;
        RunWorker(() => AsyncUnzip(src, tgt, versionPath, path));
    }

    public void AsyncUnzip(string srcPath, string tgtPath, string versionPath, string path)
    {
        try
        {
            if (PackMerge.IsPending(_resourcePath)) throw new IOException("an earlier merge into " + _resourcePath + " is not finished");
            // a failed earlier pack may have left files here
            if (Directory.Exists(tgtPath)) Directory.Delete(tgtPath, true);
            if (UpdateSigning.IsKeySet)
            {
                try { UpdateSigning.VerifyFile(srcPath, srcPath + UpdateSigning.SignatureSuffix, path); }
                catch (UpdateSigning.SignatureException)
                {
                    try { File.Delete(srcPath); } catch (Exception) { /* the hot update clears "temp" at its next run */ }
                    throw;
                }
            }
            ZipHandler.GetInstance().UnpackAll(srcPath, tgtPath, _ => { });
            MoveUnzip(tgtPath, versionPath, path);
        }
        catch (Exception e)
        {
            // nothing of a refused pack is merged; a merge already under way is finished at the next start
            try { if (!PackMerge.IsPending(_resourcePath) && Directory.Exists(tgtPath)) Directory.Delete(tgtPath, true); }
            catch (Exception) { /* the next unpack clears it first anyway */ }
            var err = e.ToString();
            Post(() => Log.LogError(err));
        }
    }

    public void MoveUnzip(string unzipPath, string versionPath, string path)
    {
        if (!Directory.Exists(unzipPath))
        {
            Post(() => Log.LogError("Can not find unzip dir"));
            return;
        }
        // the merge ends with RecordMergedPack
        PackMerge.Run(_resourcePath, PackMerge.Kind.Extra, path);
        _status = Status.DownloadRes;
        Post(TryDownloadResource);
    }

    /// <summary>Appends a merged pack to the local version file unless it is listed already (a merge finished after a kill).</summary>
    public void RecordMergedPack(string path)
    {
        if (File.Exists(_versionPath) && File.ReadLines(_versionPath).Skip(1).Contains(path)) return;
        UpdateResourceVersion(_versionPath, path, 0, false);
    }

    private static void RunWorker(Action work) => new Thread(() => work()) { IsBackground = true, Priority = ThreadPriority.Normal }.Start();

    public void UpdateResourceVersion(string versionPath, string path, int versionCode, bool isClear)
    {
        StreamWriter w;
        if (isClear)
        {
            if (File.Exists(versionPath)) File.Delete(versionPath);
            Common.CreateDirRecursive(versionPath);
            w = new StreamWriter(versionPath, false);
            w.WriteLine("versionCode=" + versionCode.ToString(CultureInfo.InvariantCulture));
        }
        else
        {
            if (!File.Exists(versionPath))
            {
                Log.LogError("Not Found highResourceVersion.txt, Write Failure!");
                return;
            }
            w = new StreamWriter(versionPath, true);
        }
        using (w)
            if (!string.IsNullOrEmpty(path)) w.WriteLine(path);
    }
}
