
namespace VornGameFrame;

/// <summary>Expansion-file unpacking at launch: the main and patch files are unpacked into the persistent-data folder.</summary>
public partial class UpdateManager
{
    public enum ObbStatus
    {
        Ready = 0,
        DownloadObb = 1,
        UnzipObb = 2,
        MergeUnzipObb = 3,
        FinishUnzipObb = 4,
        Finished = 5,
        /// <summary>An unpack failed; the launch goes on without the rest.</summary>
        Failed = 6,
    }

    private const string ObbFinishFile = "obbFinish.txt";
    // an expansion file holds the outer root's files below this folder; nothing else of it is written
    private const string ObbEntryRoot = "resources/";

    public List<string> obbPath = new();
    private string _mainObbPath = "";
    private string _patchObbPath = "";
    private volatile ObbStatus _obbStatus = ObbStatus.Ready;
    private bool _isUnzipMainObbOver;
    private bool _isShowProg;
    private volatile float _curObbProg;
    private string _curUnzipObbPath = "";

    public float ObbProg => _isShowProg ? _curObbProg : 0f;

    public bool UnzipMianObbOver() => _isUnzipMainObbOver;

    /// <summary>Whether an expansion file failed to unpack in this process.</summary>
    public bool IsObbFailed() => _obbStatus == ObbStatus.Failed;

    public ObbStatus GetObbStatus() => _obbStatus;

    public bool CheckLoadObbResource()
    {
        Td.TalkingData_GoogleObb("002", "CheckResource", "Success");
        GetObbPath();
        if (obbPath.Count > 0)
            foreach (var line in ReadObbFinishList())
            {
                int i = obbPath.IndexOf(line);
                if (i < 0) continue;
                obbPath.RemoveAt(i);
                if (i == 0) _isUnzipMainObbOver = true;
            }
        return obbPath.Count > 0;
    }

    public void GetObbPath()
    {
        obbPath.Clear();
        Log.LogError("androidVersionCode = " + WuxSettings.androidVersionCode);
        var storage = _ctx.Paths.ExternalStoragePath;
        Log.LogWarning(storage);
        var driver = WuxManager.Instance as GameBehaviour;
        var package = driver?.package ?? WuxSettings.package ?? "";
        var code = driver?.bundleVersionCode ?? 0;
        var folder = storage + "/Android/obb/" + package;
        _mainObbPath = folder + "/main." + code + "." + package + ".obb";
        _patchObbPath = folder + "/patch." + code + "." + package + ".obb";
        if (File.Exists(_mainObbPath)) obbPath.Add(_mainObbPath);
        if (File.Exists(_patchObbPath)) obbPath.Add(_patchObbPath);
    }

    /// <summary>One step per frame; true once every file is unpacked or an unpack failed (see <see cref="IsObbFailed"/>).</summary>
    public bool TryUpdateObb()
    {
        switch (_obbStatus)
        {
            case ObbStatus.Ready:
            case ObbStatus.DownloadObb:
                _obbStatus = ObbStatus.UnzipObb;
                return false;
            case ObbStatus.UnzipObb:
                TryUnzipObb();
                Td.TalkingData_GoogleObb("003", "BeginUnzip", _curUnzipObbPath);
                return false;
            case ObbStatus.MergeUnzipObb:
                return false;
            case ObbStatus.FinishUnzipObb:
                Td.TalkingData_GoogleObb("004", "EndUnzip", _curUnzipObbPath);
                _obbStatus = ObbStatus.UnzipObb;
                if (_curUnzipObbPath == _mainObbPath)
                {
                    // the manifest may have come with the main file
                    ResourceManager.GetInstanceNotCreate()?.ReloadMainfest();
                    _isUnzipMainObbOver = true;
                    _curObbProg = 0;
                }
                return false;
            case ObbStatus.Finished:
                Td.TalkingData_GoogleObb("005", "Finish", "Success");
                return true;
            default:
                return true;
        }
    }

    public void TryUnzipObb()
    {
        if (obbPath.Count == 0)
        {
            _obbStatus = ObbStatus.Finished;
            _curUnzipObbPath = "";
            return;
        }
        Log.LogWarning("[UpdateManager]: " + _obbStatus);
        var entry = obbPath[0];
        obbPath.RemoveAt(0);
        _curUnzipObbPath = entry;
        _obbStatus = ObbStatus.MergeUnzipObb;
        _isShowProg = entry == _patchObbPath;
        var target = _resPath;
        RunWorker(() => AsyncUnzipObb(entry, target));
    }

    /// <summary>
    /// Unpacks the "resources" folder of an expansion file into the "unzip" folder of the outer
    /// root <paramref name="path"/>, then merges it there and records the file as finished. Only
    /// the resource root is written, so an archive cannot replace the trusted update key or the
    /// stored preferences beside it; a refused entry fails the whole file.
    /// </summary>
    public void AsyncUnzipObb(string packPath, string path)
    {
        var unzip = Common.PathCombine(path, UnzipDir);
        try
        {
            if (PackMerge.IsPending(path)) throw new IOException("an earlier merge into " + path + " is not finished");
            // leftovers of another road must not ride in with this file
            if (Directory.Exists(unzip)) Directory.Delete(unzip, true);
            ZipHandler.GetInstance().UnpackAll(packPath, unzip, p => _curObbProg = (float)(p / 100.0), ObbEntryRoot);
            _curObbProg = 1;
            PackMerge.Run(path, PackMerge.Kind.Expansion, packPath);
            _obbStatus = ObbStatus.FinishUnzipObb;
        }
        catch (Exception e)
        {
            if (!PackMerge.IsPending(path)) TryDeleteDir(unzip);
            var err = e.ToString();
            // reported as failed so the launch goes on; the hot update is left startable
            Post(() =>
            {
                Log.LogError(err);
                _obbStatus = ObbStatus.Failed;
            });
        }
    }

    /// <summary>Adds the file to the outer finish list, which starts from the list that was read (outer, else inner); once only.</summary>
    public void MarkUnzipObbFinish(string packPath)
    {
        var list = ReadObbFinishList();
        if (list.Contains(packPath)) return;
        list.Add(packPath);
        TryFinishObb(Outer(ObbFinishFile), list);
    }

    /// <summary>Writes the finish list in one replacing rename, so a kill leaves the old list or the new one.</summary>
    public void TryFinishObb(string obbFinishPath, List<string> lines)
    {
        Common.CreateDirRecursive(obbFinishPath);
        var tmp = obbFinishPath + ZipHandler.PartSuffix;
        File.WriteAllLines(tmp, lines);
        File.Move(tmp, obbFinishPath, true);
    }

    /// <summary>The lines of the outer finish list if there is one, else of the inner one.</summary>
    private List<string> ReadObbFinishList()
    {
        var outerList = Outer(ObbFinishFile);
        var innerList = Common.PathCombine(Common.GetAssetsInnerPath(false, false), ObbFinishFile);
        var list = File.Exists(outerList) ? outerList : File.Exists(innerList) ? innerList : null;
        if (list is null) return new List<string>();
        try { return File.ReadAllLines(list).ToList(); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.LogError("cannot read " + list + ": " + e.Message);
            return new List<string>();
        }
    }
}
