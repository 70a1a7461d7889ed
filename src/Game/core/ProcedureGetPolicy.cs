using Engine;
using VornGameFrame;

namespace GameMain;

/// <summary>
/// Waits until the account SDK has started, takes the policy of the client profile and either goes
/// on or stops for good at the forced-update panel whose button opens the app's store page. A wait
/// that lasts too long says so on the download screen and offers a retry.
/// </summary>
public class ProcedureGetPolicy : ProcedureState
{
    /// <summary>The app's own package id; the store button works only for a driver configured with it.</summary>
    public const string OwnPackageId = "com.vorn.game";
    /// <summary>The app's page in the application store: built in, never taken from what a service says.</summary>
    public const string StorePageUrl = "https://store.example.net/apps/com.vorn.game";
    public const float WaitTimeoutSeconds = 20f;
    public const string TimeoutKey = "Str_GetPolicyTimeout";
    public const string RetryPath = "Panel/Retry";

    private bool _needDownloadSent;
    private float _waitStart;
    private bool _timedOut;
    // the retry button this procedure listens to, so it is listened to once
    private Button? _retryWired;
    public override string Name => nameof(ProcedureGetPolicy);

    public override void OnEnter()
    {
        base.OnEnter();
        LogManager.GetInstance().LogWarning("Enter ProcedureGetPolicy");
        _needDownloadSent = false;
        _timedOut = false;
        _waitStart = Time.unscaledTime;
    }

    public override void Update()
    {
        int progress = stateProgress;
        base.Update();
        var td = TalkingDataManager.GetInstance();
        var platform = PlatformManager.GetInstance();
        switch (progress)
        {
            case Begin:
                td.TalkingData_GetPolicy("001", "Begin", "Success");
                UpdateLoadingUI("Str_GetPolicy");
                stateProgress = Waitting;
                _waitStart = Time.unscaledTime;
                break;
            case Waitting:
                if (!platform._isSdkInitOver) { CheckTimeout(); break; }
                td.TalkingData_GetPolicy("002", "GetPolicy", "Success");
                platform.LoginPlatform_GetPolicy();
                stateProgress = Progress;
                EndWait();
                break;
            case Progress:
                if (platform.IsLoginPlatformWaitting("getPolicy")) { CheckTimeout(); break; }
                td.TalkingData_GetPolicy("003", "GetPolicyOver", "Success");
                stateProgress = End;
                EndWait();
                break;
            case End:
                if (platform.IsNeedDownload)
                {
                    if (!_needDownloadSent) td.TalkingData_GetPolicy("004", "NeedDownload", "Success");
                    _needDownloadSent = true;
                    UpdateLoadingUI("Str_PleaseGotoStoreDownload");
                    ShowForceDownloadMessage();
                    break;
                }
                td.TalkingData_GetPolicy("005", "End", "Success");
                owner?.ChangeState<ProcedureCheckDownload>();
                break;
        }
    }

    /// <summary>Sets the download screen's status label, when the screen is open.</summary>
    public void UpdateLoadingUI(string textKey) => DownloadScreen.Open()?.SetStatus(textKey);

    /// <summary>Shows the forced-update panel once, with one click handler on its store button.</summary>
    public void ShowForceDownloadMessage()
    {
        if (DownloadScreen.Open()?.ForcePanel() is not { ActiveSelf: false } panel) return;
        panel.SetActive(true);
        if (panel.Transform.ChildCount == 0) return;
        panel.Transform.GetChild(0).GameObject.GetComponent<Button>()?.OnClick.AddListener(OpenStorePage);
    }

    private static void OpenStorePage()
    {
        var package = (WuxManager.Instance as GameBehaviour)?.package;
        if (package == OwnPackageId) Application.OpenURL(StorePageUrl);
    }

    // a wait without an end is shown with a retry instead of holding the screen silently
    private void CheckTimeout()
    {
        if (_timedOut || Time.unscaledTime - _waitStart < WaitTimeoutSeconds) return;
        _timedOut = true;
        LogManager.GetInstance().LogError("[ProcedureGetPolicy]: no answer after " + WaitTimeoutSeconds + " s at step " + stateProgress);
        UpdateLoadingUI(TimeoutKey);
        if (RetryButton() is not { } retry) return;
        retry.GameObject.SetActive(true);
        if (ReferenceEquals(_retryWired, retry)) return;
        _retryWired = retry;
        retry.OnClick.AddListener(Retry);
    }

    /// <summary>Waits again; a policy request that did not answer is made again.</summary>
    public void Retry()
    {
        if (!_timedOut) return;
        EndWait();
        UpdateLoadingUI("Str_GetPolicy");
        if (stateProgress == Progress) PlatformManager.GetInstance().LoginPlatform_GetPolicy();
    }

    private void EndWait()
    {
        _timedOut = false;
        _waitStart = Time.unscaledTime;
        RetryButton()?.GameObject.SetActive(false);
    }

    private static Button? RetryButton()
        => DownloadScreen.Open()?.Form.Transform.Find(RetryPath)?.GameObject.GetComponent<Button>();
}
