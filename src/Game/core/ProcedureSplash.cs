using Engine;
using VornGameFrame;

namespace GameMain;

/// <summary>
/// Loads the update string table, starts the splash sequence (three images faded in, held and
/// faded out, drawn on top while the next procedures go on) and opens the download screen with its
/// version labels. Four frames, whatever the sequence is doing.
/// </summary>
public class ProcedureSplash : ProcedureState
{
    public const string SplashForm = "Prefabs/GameMain/SplashScreen.prefab";
    public const float FadeSeconds = 0.75f;
    public const float HoldSeconds = 1f;
    public const int ImageCount = 3;

    /// <summary>The splash screen while the sequence runs.</summary>
    public GameObject? mSplashScreen;

    public override string Name => nameof(ProcedureSplash);

    public override void OnEnter()
    {
        base.OnEnter();
        LogManager.GetInstance().LogWarning("Enter ProcedureSplash");
    }

    public override void Update()
    {
        int progress = stateProgress;
        base.Update();
        switch (progress)
        {
            case Begin:
                FixedObjects()?.mUIImage?.SetActive(false);
                LanguageManager.GetInstance().InitUpdateLanguage();
                StartSplashAnimation();
                stateProgress = Waitting;
                break;
            case Waitting:
                stateProgress = Progress;
                break;
            case Progress:
                InitLoadingUI();
                stateProgress = End;
                break;
            case End:
                owner?.ChangeState<ProcedureGetPolicy>();
                break;
        }
    }

    public void StartSplashAnimation()
    {
        var gm = FixedObjects();
        mSplashScreen = UIManager.GetInstance().LoadUI_Sync(SplashForm);
        if (gm is null) return;
        if (mSplashScreen is null)
        {
            gm.SplashScreenState = -1;
            return;
        }
        gm.SetSplashScreen(mSplashScreen);
        mSplashScreen.Transform.SetParent(gm.mUISystem, true);
        gm.SplashScreenState = 0;
        mSplashScreen.SetActive(true);
        ShowImage(gm, mSplashScreen, 1);
    }

    // image n fades in, holds and fades out, then the next one; after the last the screen closes
    private void ShowImage(GameManager gm, GameObject screen, int n)
    {
        if (n > ImageCount || n > screen.Transform.ChildCount || screen.IsDestroyed)
        {
            EndSplash(gm, screen);
            return;
        }
        var child = screen.Transform.GetChild(n - 1).GameObject;
        if (child.GetComponent<Image>() is not { } image)
        {
            ShowImage(gm, screen, n + 1);
            return;
        }
        gm.SplashScreenState = n;
        child.SetActive(true);
        image.Color = new Color(1, 1, 1, 0);
        // the tweens target the image, so a screen destroyed early takes them with it
        Tweens.Color(image, new Color(1, 1, 1, 1), FadeSeconds).OnComplete(() =>
            Tweens.Float(0f, 1f, HoldSeconds, static _ => { }).SetTarget(image).OnComplete(() =>
                Tweens.Color(image, new Color(1, 1, 1, 0), FadeSeconds).OnComplete(() => ShowImage(gm, screen, n + 1))));
    }

    private void EndSplash(GameManager gm, GameObject screen)
    {
        gm.SplashScreenState = -1;
        UIManager.GetInstance().CloseUI(SplashForm);
        if (ReferenceEquals(gm.GetSplashScreen(), screen)) gm.SetSplashScreen(null);
        if (ReferenceEquals(mSplashScreen, screen)) mSplashScreen = null;
    }

    /// <summary>Opens the download screen under the UI root with an empty, hidden bar and the two version labels.</summary>
    public void InitLoadingUI()
    {
        var form = UIManager.GetInstance().LoadUI_Sync(ProcedureLoading.DownloadForm);
        if (form is null) return;
        var gm = FixedObjects();
        form.Transform.SetParent(gm?.mUISystem, true);
        if (gm is { SplashScreenState: not -1, mSplashScreen: { IsDestroyed: false } splash }) splash.Transform.SetAsLastSibling();
        var screen = new DownloadScreen(form);
        screen.HideBar();
        screen.SetText("");
        var words = LanguageManager.GetInstance();
        var platform = PlatformManager.GetInstance();
        screen.SetKey(DownloadScreen.ClientVersionPath, words.GetUpdateWord("Str_ClientVersion") + platform.mClientVersion);
        screen.SetKey(DownloadScreen.ResourceVersionPath, words.GetUpdateWord("Str_ResourceVersion") + platform.ResourceVersion);
    }
}
