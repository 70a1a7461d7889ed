using VornGameFrame;

namespace GameMain;

/// <summary>Hands the login to its script; drives the silent download while the script holds it at 2.</summary>
public class ProcedureLogin : ProcedureState
{
    public const string ScriptPath = "FrameWorks/Procedure/ProcedureLogin.txt";

    public override string Name => nameof(ProcedureLogin);

    public override void OnEnter()
    {
        base.OnEnter();
        LogManager.GetInstance().LogWarning("Enter ProcedureLogin");
        InitStateFunction(ScriptPath);
    }

    public override void Update()
    {
        base.Update();
        if (stateProgress == End) owner?.ChangeState<ProcedureChangeScene>();
        else if (stateProgress == Progress) SilenceUpdateManager.GetInstance().TryUpdate();
    }
}
