using Engine;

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

    /// <summary>
    /// The folder that stands in for the device's external storage (the expansion files lie below
    /// its "Android/obb"). Defaults to a folder under the app's own data directory.
    /// </summary>
    public static Func<string> ExternalStorageDirectory { get; set; } =
        () => Common.PathCombine(Application.persistentDataPath, "ExternalStorage");

    public List<string> obbPath = new();
    private string _mainObbPath = "";
    private string _patchObbPath = "";
    private volatile ObbStatus _obbStatus = ObbStatus.Ready;
    private bool _isUnzipMainObbOver;
    private bool _isShowProg;
    private volatile float _curObbProg;
    private string _curUnzipObbPath = "";
    // the finish list that was read (outer or inner), so a rewrite keeps its lines
    private List<string> _obbFinishSeed = new();
    private MainThreadQueue? _obbMain;

    public float ObbProg => _isShowProg ? _curObbProg : 0f;

    public bool UnzipMianObbOver() => _isUnzipMainObbOver;

    /// <summary>Whether an expansion file failed to unpack in this process.</summary>
    public bool IsObbFailed() => _obbStatus == ObbStatus.Failed;

    public ObbStatus GetObbStatus() => _obbStatus;

    public bool CheckLoadObbResource()
    {
        _obbMain = EngineContext.Current.MainThread;
        Td.TalkingData_GoogleObb("002", "CheckResource", "Success");
        GetObbPath();
        var outerList = Outer(ObbFinishFile);
        var innerList = Common.PathCombine(Common.GetAssetsInnerPath(false, false), ObbFinishFile);
        var list = File.Exists(outerList) ? outerList : File.Exists(innerList) ? innerList : null;
        _obbFinishSeed = new List<string>();
        if (list is not null)
        {
            try { _obbFinishSeed = File.ReadAllLines(list).ToList(); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.LogError("cannot read " + list + ": " + e.Message);
            }
        }
        if (obbPath.Count > 0)
            foreach (var line in _obbFinishSeed)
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
        var storage = ExternalStorageDirectory();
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
                    ReloadManifest();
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
        var target = Application.persistentDataPath;
        RunWorker(() => AsyncUnzipObb(entry, target));
    }

    public void AsyncUnzipObb(string packPath, string path)
    {
        try
        {
            ZipHandler.GetInstance().UnpackAll(packPath, path, p => _curObbProg = (float)(p / 100.0));
            _curObbProg = 1;
            MarkUnzipObbFinish(packPath);
            _obbStatus = ObbStatus.FinishUnzipObb;
        }
        catch (Exception e)
        {
            var err = e.ToString();
            // reported as failed so the launch goes on; the hot update is left startable
            (_obbMain ?? EngineContext.Current.MainThread).Post(() =>
            {
                Log.LogError(err);
                _obbStatus = ObbStatus.Failed;
            });
        }
    }

    public void MarkUnzipObbFinish(string packPath)
    {
        var outer = Outer(ObbFinishFile);
        var list = File.Exists(outer) ? File.ReadAllLines(outer).ToList() : new List<string>(_obbFinishSeed);
        list.Add(packPath);
        TryFinishObb(outer, list);
    }

    public void TryFinishObb(string obbFinishPath, List<string> lines)
    {
        if (File.Exists(obbFinishPath)) File.Delete(obbFinishPath);
        Common.CreateDirRecursive(obbFinishPath);
        using var w = new StreamWriter(obbFinishPath);
        foreach (var l in lines) w.WriteLine(l);
    }

    /// <summary>Called after the main expansion file: the manifest may have come with it.</summary>
    public static Action ReloadManifest { get; set; } = () =>
    {
        var rm = ResourceManager.GetInstanceNotCreate();
        if (rm is not null) rm.ReloadMainfest();
    };
}
