using System.Globalization;
using VornGameFrame;

namespace GameMain;

/// <summary>
/// Runs the hot update and shows its download progress on the download screen; a failed run shows
/// its reason in the update dialog, which can run it again. Reloads the manifest when it has ended.
/// </summary>
public class ProcedureCheckDownload : ProcedureState
{
    private const double Mb = 1048576.0;

    // the dialog of a failed run while it is open
    private UpdateErrDlg? _errDlg;

    public override string Name => nameof(ProcedureCheckDownload);

    public override void OnEnter()
    {
        base.OnEnter();
        LogManager.GetInstance().LogWarning("Enter ProcedureCheckDownload");
        _errDlg = null;
    }

    public override void Update()
    {
        int progress = stateProgress;
        base.Update();
        switch (progress)
        {
            case Begin:
                UpdateLoadingUI("Str_checkDownload");
                // set before the start: the end callback must not be overwritten if it came at once
                stateProgress = Waitting;
                UpdateManager.GetInstance().Start(DownLoadFinish);
                break;
            case Waitting:
                UpdateDownLoadUI();
                WatchErrorDialog();
                break;
            case Progress:
                ResourceManager.GetInstanceNotCreate()?.ReloadMainfest();
                stateProgress = End;
                break;
            case End:
                owner?.ChangeState<ProcedureLoading>();
                break;
        }
    }

    /// <summary>The hot update has ended: a run that went through moves on, a failed one shows the dialog first.</summary>
    public void DownLoadFinish()
    {
        if (UpdateManager.GetInstance().GetLastError() is { } err && OpenErrorDialog(err)) return;
        stateProgress = Progress;
    }

    /// <summary>Sets the download screen's status label, when the screen is open.</summary>
    public void UpdateLoadingUI(string textKey) => DownloadScreen.Open()?.SetStatus(textKey);

    /// <summary>Shows the pack download progress while a pack is being downloaded.</summary>
    public void UpdateDownLoadUI()
    {
        var update = UpdateManager.GetInstance();
        if (update.GetStatus() != UpdateManager.Status.DownloadPack) return;
        UpdateLoadingUI("Str_DownloadRes");
        long cur = update.GetCurrentDownloadLength(), total = update.GetTotalDownloadLength();
        var text = DownloadText(LanguageManager.GetInstance().GetUpdateWord("Str_Downloading"), update.GetCurrentDownloadResName(), cur, total);
        UpdateDownloadProgress(text, cur, total);
    }

    public void UpdateDownloadProgress(string textKey, long curSize, long totalSize)
    {
        if (DownloadScreen.Open() is not { } screen) return;
        screen.SetText(textKey);
        screen.ShowBar(Fill(curSize, totalSize));
    }

    /// <summary>The word, the pack name, five blanks and the sizes in MB with one decimal (invariant culture).</summary>
    public static string DownloadText(string word, string name, long cur, long total)
        => word + name + "     " + (cur / Mb).ToString("0.0", CultureInfo.InvariantCulture) + "/"
           + (total / Mb).ToString("0.0", CultureInfo.InvariantCulture) + "M";

    /// <summary>The bar's share; an unknown (zero) total shows an empty bar.</summary>
    public static float Fill(long cur, long total) => total > 0 ? Math.Clamp((float)cur / total, 0f, 1f) : 0f;

    private bool OpenErrorDialog(string err)
    {
        var ui = UIManager.GetInstance();
        var form = ui.GetUI(UpdateErrDlg.Form) ?? ui.LoadUI_Sync(UpdateErrDlg.Form);
        if (form?.GetComponent<UpdateErrDlg>() is not { } dlg) return false;
        form.Transform.SetParent(FixedObjects()?.mUISystem, false);
        form.Transform.SetAsLastSibling();
        dlg.SetError(err);
        _errDlg = dlg;
        return true;
    }

    // a dialog closed without a retry lets the start-up go on with what the resource roots hold
    private void WatchErrorDialog()
    {
        if (_errDlg is not { IsClosed: true }) return;
        _errDlg = null;
        var update = UpdateManager.GetInstance();
        if (update.GetStatus() == UpdateManager.Status.Finished && update.GetLastError() is not null) stateProgress = Progress;
    }
}
