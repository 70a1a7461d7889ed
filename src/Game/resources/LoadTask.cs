namespace VornGameFrame;

/// <summary>One queued load: a bundle key, an asset name, the callback and the caller's argument.</summary>
public class LoadTask : IComparable
{
    private string mAssetPath;
    private string? mAssetName;
    private LoadTaskCallBack? mFinishCallBack;
    public bool isLoad;
    public int priority;
    public object? args;

    public LoadTask(string assetPath, string? assetName, LoadTaskCallBack? func, int priority, object? args)
    {
        mAssetPath = assetPath;
        mAssetName = assetName;
        mFinishCallBack = func;
        this.priority = priority;
        this.args = args;
    }

    public string assetPath { get => mAssetPath; set => mAssetPath = value; }
    public string? assetName { get => mAssetName; set => mAssetName = value; }
    public LoadTaskCallBack? finishCallBackFunc { get => mFinishCallBack; set => mFinishCallBack = value; }

    // compared, not subtracted: scripts may pass any priority and a difference can overflow
    public int CompareTo(object? obj) => priority.CompareTo(((LoadTask)obj!).priority);
}
