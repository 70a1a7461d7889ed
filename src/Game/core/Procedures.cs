using Engine;
using VornGameFrame;

namespace GameMain;

/// <summary>
/// A start-up procedure whose own work is not built yet: it holds the chain where it stands and
/// says so once, so the app keeps running instead of failing further on.
/// </summary>
public abstract class PendingProcedure : ProcedureState
{
    private bool reported;

    public override string Name => GetType().Name;

    public override void Update()
    {
        base.Update();
        if (reported) return;
        reported = true;
        LogManager.GetInstance().LogWarning(Name + " is not built yet; the start-up chain waits here");
    }
}

/// <summary>First procedure: keeps the screen awake; the expansion-file step comes later.</summary>
public class ProcedureLaunch : PendingProcedure
{
    public override void OnEnter()
    {
        base.OnEnter();
        LogManager.GetInstance().LogWarning("Enter ProcedureLaunch");
        Screen.sleepTimeout = -1;
    }
}

public class ProcedureSplash : PendingProcedure { }

public class ProcedureGetPolicy : PendingProcedure { }

public class ProcedureCheckDownload : PendingProcedure { }

public class ProcedureLoading : PendingProcedure { }

public class ProcedureLogin : PendingProcedure { }

public class ProcedureChangeScene : PendingProcedure { }
