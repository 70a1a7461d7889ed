using GameMain;

namespace VornGameFrame;

/// <summary>Owns the procedure state machine; registered for the scripts as "GameFrame".</summary>
public class GameFrame
{
    public Procedure? pro;

    public static bool IsEditor => false;

    public static string ClassName() => "GameFrame";

    public void Init()
    {
        ScriptHost.Env?.RegisterObject(ClassName(), this);
        pro = new Procedure();
        pro.ChangeState<ProcedureLaunch>();
    }

    public void Update() => pro?.Update();

    public void LateUpdate() => pro?.LateUpdate();

    public Procedure? getProcedure() => pro;
}
