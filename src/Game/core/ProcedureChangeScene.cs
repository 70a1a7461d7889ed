using VornGameFrame;

namespace GameMain;

/// <summary>The in-game state: ticks the game worlds and the scene-cell streaming; left only by a reconnect.</summary>
public class ProcedureChangeScene : ProcedureState
{
    public GameWorldManager? gameWorldManager;

    public override string Name => nameof(ProcedureChangeScene);

    public override void OnEnter()
    {
        base.OnEnter();
        LogManager.GetInstance().LogWarning("Enter ProcedureChangeScene");
        gameWorldManager ??= Singleton<GameWorldManager>.GetInstance();
    }

    public override void Update()
    {
        base.Update();
        // one guard for both: a failing world tick skips this frame's scene loader
        try
        {
            gameWorldManager?.Update();
            Singleton<SceneLoadManager>.GetInstance().Update();
        }
        catch (Exception e)
        {
            LogManager.GetInstance().LogError(e.ToString());
        }
    }

    public override void LateUpdate()
    {
        base.LateUpdate();
        try
        {
            gameWorldManager?.LateUpdate();
        }
        catch (Exception e)
        {
            LogManager.GetInstance().LogError(e.ToString());
        }
    }

    public override void OnLeave()
    {
        base.OnLeave();
        gameWorldManager = null;
    }
}
