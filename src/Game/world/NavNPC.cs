using Engine;

namespace VornGameFrame;

/// <summary>A test walker: the number keys 1, 2 and 3 send its navigation agent to the three points, and its line shows the path.</summary>
public class NavNPC : MonoBehaviour
{
    private static readonly KeyCode[] Keys = { KeyCode.Alpha1, KeyCode.Alpha2, KeyCode.Alpha3 };

    public NavMeshAgent? agent;
    public LineRenderer? line;
    public Transform?[] points = Array.Empty<Transform?>();

    protected override void Awake()
    {
        agent = GetComponent<NavMeshAgent>();
        line = GetComponent<LineRenderer>();
    }

    /// <summary>Sends the agent and logs whether the engine took the target, and the path's status.</summary>
    public void SetDestination(System.Numerics.Vector3 target)
    {
        if (agent is null) return;
        bool ok = agent.SetDestination(target);
        LogManager.GetInstance().LogDebug((ok ? "True" : "False") + " " + agent.PathStatus);
    }

    protected override void Update()
    {
        var input = Context.Input;
        for (int i = 0; i < Keys.Length; i++)
            if (input.GetKeyDown(Keys[i]) && i < points.Length && points[i] is { IsDestroyed: false } p) SetDestination(p.Position);
        NavLine.DrawPath(agent, line);
    }
}
