using Engine;

namespace VornGameFrame;

/// <summary>
/// The dialog of a failed hot update: shows the reason, and offers to try the update again, to go
/// on with the resources there are, or to quit.
/// </summary>
public class UpdateErrDlg : MonoBehaviour
{
    public const string Form = "Prefabs/UI/Loading/UpdateErrDlg.prefab";

    /// <summary>The label the reason is shown in.</summary>
    public UIText? info;
    public Button? retryButton;
    public Button? continueButton;
    public Button? quitButton;

    /// <summary>Set once the dialog has been closed by any of its buttons.</summary>
    public bool IsClosed { get; private set; }

    protected override void Awake()
    {
        retryButton?.OnClick.AddListener(Retry);
        continueButton?.OnClick.AddListener(Close);
        quitButton?.OnClick.AddListener(Cancel);
    }

    public void SetError(string err)
    {
        if (info is not null) info.Text = err;
    }

    /// <summary>Closes the dialog and runs the update again from its start.</summary>
    public void Retry()
    {
        Close();
        var update = UpdateManager.GetInstance();
        if (update.RetryFailedRun()) update.TryUpdate();
    }

    /// <summary>Quits the application.</summary>
    public void Cancel()
    {
        Close();
        GameManager.GetInstanceNotCreate()?.GameExit();
    }

    public void Close()
    {
        if (IsClosed) return;
        IsClosed = true;
        var ui = UIManager.GetInstance();
        if (ReferenceEquals(ui.GetUI(Form), GameObject)) ui.CloseUI(Form);
        else EngineObject.Destroy(GameObject);
    }
}
