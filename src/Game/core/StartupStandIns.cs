using Engine;
using VornGameFrame;

namespace GameMain;

// Stand-ins for the launch, splash, policy and download procedures. Their own work (expansion
// files, splash sequence, policy request, hot update) is not built yet; each writes its entry
// line and passes on to the next procedure on its first frame, so start-up reaches loading on
// the driver's fifth frame.

/// <summary>Keeps the screen awake, then passes on to the splash.</summary>
public class ProcedureLaunch : ProcedureState
{
    public override string Name => nameof(ProcedureLaunch);

    public override void OnEnter()
    {
        base.OnEnter();
        LogManager.GetInstance().LogWarning("Enter ProcedureLaunch");
        Screen.sleepTimeout = -1;
    }

    public override void Update()
    {
        base.Update();
        owner?.ChangeState<ProcedureSplash>();
    }
}

public class ProcedureSplash : ProcedureState
{
    public override string Name => nameof(ProcedureSplash);

    public override void OnEnter()
    {
        base.OnEnter();
        LogManager.GetInstance().LogWarning("Enter ProcedureSplash");
    }

    public override void Update()
    {
        base.Update();
        owner?.ChangeState<ProcedureGetPolicy>();
    }
}

public class ProcedureGetPolicy : ProcedureState
{
    public override string Name => nameof(ProcedureGetPolicy);

    public override void OnEnter()
    {
        base.OnEnter();
        LogManager.GetInstance().LogWarning("Enter ProcedureGetPolicy");
    }

    public override void Update()
    {
        base.Update();
        owner?.ChangeState<ProcedureCheckDownload>();
    }
}

public class ProcedureCheckDownload : ProcedureState
{
    public override string Name => nameof(ProcedureCheckDownload);

    public override void OnEnter()
    {
        base.OnEnter();
        LogManager.GetInstance().LogWarning("Enter ProcedureCheckDownload");
    }

    public override void Update()
    {
        base.Update();
        owner?.ChangeState<ProcedureLoading>();
    }
}
