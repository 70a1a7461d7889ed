using VornGameFrame;

namespace GameMain;

/// <summary>Starts the Lua side, loads the game string table and shows the loading screen; its script moves it on.</summary>
public class ProcedureLoading : ProcedureState
{
    public const string ScriptPath = "FrameWorks/Procedure/ProcedureLoading.txt";
    public const string LoadingForm = "Prefabs/UI/Loading/LoadingLoad.prefab";
    public const string DownloadForm = "Prefabs/UI/Loading/LoadingDownLoad.prefab";

    public override string Name => nameof(ProcedureLoading);

    public override void OnEnter()
    {
        base.OnEnter();
        LogManager.GetInstance().LogWarning("Enter ProcedureLoading");
        GameManager.GetInstance().GetGameBehaviour()?.GameLuaInit();
        InitStateFunction(ScriptPath);
        LanguageManager.GetInstance().InitGameLanguage();
        var ui = UIManager.GetInstance();
        var form = ui.LoadUI_Sync(LoadingForm);
        if (form is null) return; // the download screen stays up
        form.GetComponent<LuaBehaviour>()?.Init();
        ui.CloseUI(DownloadForm);
    }

    public override void Update()
    {
        base.Update();
        if (stateProgress == End) owner?.ChangeState<ProcedureLogin>();
    }
}
