using System.Security.Cryptography;
using Engine;
using static VornGameFrame.UpdatePlan;

namespace VornGameFrame;

/// <summary>
/// The start-up hot update: brings the outer resource root up to the newest resource version the
/// update server offers, one verified pack at a time (download, MD5, unpack on a worker, merge with
/// the pack's version file moved in last). Also unpacks the expansion files at launch. What the
/// lists say and which pack comes next is <see cref="UpdatePlan"/>'s.
/// </summary>
public partial class UpdateManager : Singleton<UpdateManager>
{
    public enum Status
    {
        Ready = 0,
        ParseLocalVersion = 1,
        DownloadPatcher = 2,
        ParsePatcher = 3,
        DownloadPack = 4,
        UnzipPack = 5,
        MergePack = 6,
        Finished = 7,
    }

    public delegate void UpdateFinish();

    private const string VersionFile = PackMerge.VersionFile;
    private const string PatcherFile = "temp/patcher.txt";
    private const string PatcherSigFile = PatcherFile + UpdateSigning.SignatureSuffix;
    private const string TempDir = "temp";
    private const string UnzipDir = PackMerge.UnzipDir;

    // written by the worker, read by the main thread every frame
    private volatile Status _status;
    private Patcher? _patcher;
    private HttpDownload? _dl;
    private long _cv;
    private volatile string _cvs = "";
    private string _nvs = "";
    private long _cdllength;
    private long _tdllength;
    private volatile float _unzipProg;
    private string _dlname = "";
    private UpdateFinish? _updateFinish;
    // the reason the last run failed; none after a run that went through
    private string? _lastError;
    private readonly string _resPath;
    // the engine the manager was made in: workers hand their results to its main thread
    private readonly EngineContext _ctx;
    // a pack cut mid-download stays in "temp" so the next start resumes it
    private string? _keepInTemp;
    // the pack just downloaded was appended to bytes of an earlier start
    private bool _packResumed;

    public UpdateManager()
    {
        _status = Status.Ready;
        _resPath = Common.GetAssetsOutterPath(true, false);
        _ctx = EngineContext.Current;
    }

    private static LogManager Log => LogManager.GetInstance();
    private static TalkingDataManager Td => TalkingDataManager.GetInstance();
    private static string BaseUrl => PlatformManager.GetInstance().GetPlatformUpdateUrl();

    private string Outer(string rel) => Common.PathCombine(_resPath, rel);

    private void Post(Action work) => _ctx.MainThread.Post(work);

    private void StatusLog() => Log.LogWarning("[UpdateManager]: " + _status);

    // ---- interface ----

    public void Start(UpdateFinish updateFinish)
    {
        _updateFinish = updateFinish;
        Td.TalkingData_Download("001", "Begin", "Success");
        if (_status == Status.Finished)
        {
            // already over for this process (e.g. after an expansion-file failure): still answer
            Post(() => updateFinish());
            return;
        }
        TryUpdate();
    }

    public void TryUpdate()
    {
        switch (_status)
        {
            case Status.Ready:
                _status = Status.ParseLocalVersion;
                goto case Status.ParseLocalVersion;
            case Status.ParseLocalVersion:
                Td.TalkingData_Download("002", "CheckResource", "Success");
                TryParseLocalVersion();
                break;
            case Status.DownloadPatcher:
                TryDownloadPatcher();
                break;
            case Status.ParsePatcher:
                TryParsePatcher();
                break;
            case Status.DownloadPack:
            case Status.UnzipPack:
                TryDownloadPack();
                break;
        }
    }

    public Status GetStatus() => _status;
    public string GetNewstVersionString() => _nvs;
    public string GetCurrentVersionString() => _cvs;
    public long GetCurrentDownloadLength() => Interlocked.Read(ref _cdllength);
    public long GetTotalDownloadLength() => Interlocked.Read(ref _tdllength);
    public string GetCurrentDownloadResName() => _dlname;
    public float GetUnzipProg() => _unzipProg;
    /// <summary>The current resource version code.</summary>
    public long GetCurrentVersionCode() => Interlocked.Read(ref _cv);

    public void OpenUpdateDlg() { }

    /// <summary>Why the last run failed, or null when it went through (or has not ended).</summary>
    public string? GetLastError() => _lastError;

    /// <summary>
    /// Makes a run that failed startable again, keeping its finish callback, so that the next
    /// <see cref="TryUpdate"/> starts over from the local version. Does nothing after a run that went through.
    /// </summary>
    public bool RetryFailedRun()
    {
        if (_status != Status.Finished || _lastError is null) return false;
        _lastError = null;
        _status = Status.Ready;
        return true;
    }

    // ---- 1: local version ----

    public void TryParseLocalVersion()
    {
        StatusLog();
        ReadText(VersionFile, LoadUpdateAssetType.OnlyOutter, outerText =>
        {
            if (outerText is not null)
            {
                UpdatePlan.Version outer;
                try { outer = ParseVersion(outerText); }
                catch (Exception e) { UpdateException(e.ToString()); return; }
                SetCurrent(outer);
                ReadText(VersionFile, LoadUpdateAssetType.OnlyInner, innerText =>
                {
                    if (innerText is not null)
                    {
                        UpdatePlan.Version inner;
                        try { inner = ParseVersion(innerText); }
                        catch (Exception e) { UpdateException(e.ToString()); return; }
                        if (outer.VersionCode < inner.VersionCode)
                        {
                            if (!TryCleanRes()) return;
                            SetCurrent(inner);
                        }
                    }
                    ToDownloadPatcher();
                });
                return;
            }
            ReadInnerVersion();
        });
    }

    private void ReadInnerVersion()
    {
        ReadText(VersionFile, LoadUpdateAssetType.OnlyInner, innerText =>
        {
            if (innerText is null) { UpdateException("Cannot find local version.txt"); return; }
            UpdatePlan.Version inner;
            try { inner = ParseVersion(innerText); }
            catch (Exception e) { UpdateException(e.ToString()); return; }
            SetCurrent(inner);
            ToDownloadPatcher();
        });
    }

    private void SetCurrent(UpdatePlan.Version v)
    {
        Interlocked.Exchange(ref _cv, v.VersionCode);
        _cvs = v.VersionString;
        _nvs = v.VersionString;
    }

    private void ToDownloadPatcher()
    {
        _status = Status.DownloadPatcher;
        TryDownloadPatcher();
    }

    private bool TryCleanRes()
    {
        try { CleanRes(); return true; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            UpdateException(e.ToString());
            return false;
        }
    }

    // ---- 2, 3: patch list ----

    public void TryDownloadPatcher()
    {
        StatusLog();
        // a patch list left by a killed run may have the same length as the new one (the download
        // step replaces a stale signature itself)
        try { DeleteFile(Outer(PatcherFile)); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { UpdateException(e.ToString()); return; }
        var dl = new SignedDownload(BaseUrl + "/patcher.txt", PatcherFile, "patcher.txt", UpdateListFile.MaxBytes);
        if (!dl.Signed) Log.LogWarning("[UpdateManager]: no update signing key is set, update packs are not authenticated");
        dl.Done = ok =>
        {
            if (!ok) { UpdateException("Download " + dl.CurrentKey + " fail"); return; }
            _status = Status.ParsePatcher;
            TryParsePatcher();
        };
        dl.Start();
        Td.TalkingData_Download("003", "DownPatcher", "Success");
    }

    public void TryParsePatcher()
    {
        StatusLog();
        Td.TalkingData_Download("004", "ParsePatcher", "Success");
        var outer = Outer(PatcherFile);
        var inner = Common.PathCombine(Common.GetAssetsInnerPath(false, false), PatcherFile);
        // the signature belongs to the downloaded list, so only that one is taken when a key is set
        var signature = UpdateSigning.IsKeySet ? Outer(PatcherSigFile) : null;
        // read as it is parsed, bounded, off the main thread: a huge list must not stall a frame
        RunWorker(() =>
        {
            Patcher? patcher = null;
            string? err = null;
            var path = File.Exists(outer) ? outer : signature is null && File.Exists(inner) ? inner : null;
            if (path is null) err = "Cannot find patcher.txt";
            else
            {
                // the list carries every pack's MD5, so its signature vouches for the packs too
                try { patcher = UpdateListFile.Read(path, signature, "patcher.txt", UpdatePlan.ParsePatcher); }
                catch (UpdateSigning.SignatureException e) { err = e.Message; }
                catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException or UnauthorizedAccessException) { err = "Cannot find patcher.txt"; }
                catch (Exception e) { err = e.ToString(); }
            }
            Post(() =>
            {
                if (err is not null) { UpdateException(err); return; }
                _patcher = patcher;
                ParseNewstVersionString();
                _status = Status.DownloadPack;
                TryDownloadPack();
            });
        });
    }

    public void ParseNewstVersionString()
        => _nvs = NewestVersionString(_patcher?.PackList ?? new List<Pack>(), GetCurrentVersionCode(), _cvs, PlatformManager.GetInstance().GetClientVersion());

    public Pack? GetNextPack()
        => _patcher is null ? null : NextPack(_patcher.PackList, GetCurrentVersionCode(), PlatformManager.GetInstance().GetClientVersion());

    // ---- 5 to 8: packs ----

    public void TryDownloadPack()
    {
        StatusLog();
        if (_dl is not null) { _dl.Continue(); return; }
        var next = GetNextPack();
        if (next is null)
        {
            ToUpdateFinish();
            StatusLog();
            return;
        }
        DownloadPack(next.Value, resume: true);
    }

    private void DownloadPack(Pack pack, bool resume)
    {
        Interlocked.Exchange(ref _cdllength, 0);
        Interlocked.Exchange(ref _tdllength, 0);
        _dlname = pack.Name;
        // a pack cut at an earlier start is resumed: its MD5 from the list checks the whole file
        var dl = _dl = new HttpDownload(BaseUrl + "/" + pack.Path + "/" + pack.Name, TempDir + "/" + pack.Name, pack.Name) { ResumePartialFile = resume };
        _packResumed = false;
        dl.mOnProgress = (cur, total, key) =>
        {
            Interlocked.Exchange(ref _cdllength, cur);
            Interlocked.Exchange(ref _tdllength, total);
            _dlname = key;
        };
        dl.mOnResult = (ok, key) =>
        {
            if (!ok)
            {
                Td.TalkingData_Download("006", "DownResourceFaliure", key);
                if (dl.mCurLength > 0) _keepInTemp = TempDir + "/" + pack.Name;
                UpdateException("Download" + key + "fail");
                return;
            }
            Td.TalkingData_Download("006", "DownResourceSuccess", key);
            _dl = null;
            _packResumed = dl.ResumedFrom > 0;
            CheckDownload(pack);
        };
        dl.Start();
        // a refused download has already ended the run
        if (_status != Status.Finished) Td.TalkingData_Download("005", "DownResource", pack.Name);
    }

    public void CheckDownload(Pack pack)
    {
        var file = SafePath.Resolve(_resPath, TempDir + "/" + pack.Name);
        if (file is null || !File.Exists(file)) { UpdateException("Check resource not found, please retry"); return; }
        Td.TalkingData_Download("007", "CheckResource", "Begin");
        // hashed off the main thread so the loading screen keeps drawing
        RunWorker(() =>
        {
            string? md5 = null;
            try { md5 = FileMd5(file); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
            Post(() =>
            {
                if (md5 is null)
                {
                    TryDelete(file);
                    UpdateException("Get resource md5 fail, please retry");
                }
                else if (!string.Equals(md5, pack.Md5, StringComparison.OrdinalIgnoreCase))
                {
                    Td.TalkingData_Download("007", "CheckResource", "Failure");
                    TryDelete(file);
                    if (_packResumed)
                    {
                        // the bytes kept from an earlier start were of another file: fetch it whole once
                        Log.LogWarning("[UpdateManager]: resumed " + pack.Name + " does not match its MD5, downloading it again");
                        DownloadPack(pack, resume: false);
                        return;
                    }
                    UpdateException("Check resource md5 error, please retry");
                }
                else
                {
                    Td.TalkingData_Download("007", "CheckResource", "End");
                    _status = Status.UnzipPack;
                    TryUnzip(pack);
                }
            });
        });
    }

    /// <summary>The MD5 of a file's bytes as 32 lower-case hexadecimal digits.</summary>
    public static string FileMd5(string path)
    {
        using var fs = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1 << 16);
        return Convert.ToHexStringLower(MD5.HashData(fs));
    }

    public void TryUnzip(Pack pack)
    {
        StatusLog();
        Td.TalkingData_Download("008", "UnzipResource", "Begin");
        RunWorker(() => AsyncUnzip(pack, _resPath));
    }

    public void AsyncUnzip(Pack pack, string path)
    {
        var unzip = Common.PathCombine(path, UnzipDir);
        try
        {
            // files an interrupted run left in "unzip" (each whole and checked) are merged with this pack
            _unzipProg = 0;
            ZipHandler.GetInstance().UnpackAll(Common.PathCombine(path, TempDir + "/" + pack.Name), unzip, p => _unzipProg = (float)(p / 100.0));
            Interlocked.Exchange(ref _cv, pack.VersionCode);
            _status = Status.MergePack;
            _cvs = pack.VersionString;
            Post(() => Td.TalkingData_Download("008", "UnzipResource", "End"));
            MoveUnzip(pack.Type);
        }
        catch (Exception e)
        {
            // nothing of a refused pack is merged; a merge already under way is finished at the next start
            if (!PackMerge.IsPending(path)) TryDeleteDir(unzip);
            var err = e.ToString();
            Post(() =>
            {
                Td.TalkingData_Download("008", "UnzipResource", "Failure");
                UpdateException(err);
            });
        }
    }

    public void MoveUnzip(string packType)
    {
        Post(() => Td.TalkingData_Download("009", "MoveResource", "Begin"));
        var unzip = Outer(UnzipDir);
        if (!Directory.Exists(unzip))
        {
            Post(() =>
            {
                Td.TalkingData_Download("009", "MoveResource", "Can not find unzip dir");
                UpdateException("Can not find unzip dir");
            });
            return;
        }
        var packVersion = Common.PathCombine(unzip, VersionFile);
        if (!File.Exists(packVersion))
        {
            TryDeleteDir(unzip);
            Post(() =>
            {
                Td.TalkingData_Download("009", "MoveResource", "Can not find version.txt file");
                UpdateException("Can not find version.txt file");
            });
            return;
        }
        // the pack's version file moves in last, so the version advances only with the whole pack
        PackMerge.Run(_resPath, packType == "all" ? PackMerge.Kind.Full : PackMerge.Kind.Diff, "");
        _status = Status.DownloadPack;
        Post(() =>
        {
            Td.TalkingData_Download("009", "MoveResource", "End");
            TryDownloadPack();
        });
    }

    /// <summary>Empties the outer root but for the update's own folders and the log.</summary>
    public void CleanRes() => PackMerge.CleanRes(_resPath);

    /// <summary>
    /// Finishes a merge that an earlier run was killed in, so that the game never runs on a root
    /// of two versions; called at launch before anything reads the root. Needs no server.
    /// </summary>
    public void FinishInterruptedMerge()
    {
        try
        {
            if (PackMerge.FinishPending(_resPath)) Log.LogWarning("[UpdateManager]: finished the merge an earlier run left");
        }
        catch (Exception e)
        {
            Log.LogError("cannot finish the merge an earlier run left: " + e);
        }
    }

    public void CleanTmpDir()
    {
        Td.TalkingData_Download("011", "ClearTmpDir", "Success");
        var temp = Outer(TempDir);
        if (!Directory.Exists(temp)) return;
        var keep = _keepInTemp is null ? null : SafePath.Resolve(_resPath, _keepInTemp);
        try
        {
            if (keep is null || !File.Exists(keep)) { Directory.Delete(temp, true); return; }
            foreach (var f in Directory.GetFiles(temp, "*", SearchOption.AllDirectories))
                if (!PathEquals(f, keep)) File.Delete(f);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.LogError("cannot clear " + temp + ": " + e.Message);
        }
    }

    public void UpdateException(string err)
    {
        Log.LogError(err);
        _lastError = err;
        ToUpdateFinish();
    }

    public void ToUpdateFinish()
    {
        _status = Status.Finished;
        Td.TalkingData_Download("010", "UpdateFinish", "Success");
        UpdateEnd();
    }

    public void UpdateEnd()
    {
        CleanTmpDir();
        _updateFinish?.Invoke();
    }

    // ---- helpers ----

    /// <summary>Reads a text below a resource root through the app driver; the callback comes on a later frame.</summary>
    private void ReadText(string fileName, LoadUpdateAssetType mode, LoadUpdateAssetCallBack callback)
    {
        if (WuxManager.Instance is GameBehaviour driver && driver.IsActiveAndEnabled)
        {
            driver.LoadUpdateAsset(fileName, callback, mode);
            return;
        }
        var outer = Outer(fileName);
        var inner = Common.PathCombine(Common.GetAssetsInnerPath(false, false), fileName);
        _ = Task.Run(() =>
        {
            string? text = null;
            foreach (var path in mode switch
                     {
                         LoadUpdateAssetType.OnlyInner => new[] { inner },
                         LoadUpdateAssetType.OnlyOutter => new[] { outer },
                         _ => new[] { outer, inner },
                     })
            {
                try { text = File.ReadAllText(path); break; }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
            }
            Post(() => callback(text));
        });
    }

    private static void RunWorker(Action work) => new Thread(() => work()) { IsBackground = true, Priority = ThreadPriority.Normal }.Start();

    private static void DeleteFile(string path) { if (File.Exists(path)) File.Delete(path); }

    private static void TryDelete(string path)
    {
        try { DeleteFile(path); } catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    private static void TryDeleteDir(string path)
    {
        try { if (Directory.Exists(path)) Directory.Delete(path, true); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    private static bool PathEquals(string a, string b)
        => string.Equals(Path.GetFullPath(a), Path.GetFullPath(b), OperatingSystem.IsWindows() ? StringComparison.OrdinalIgnoreCase : StringComparison.Ordinal);
}
