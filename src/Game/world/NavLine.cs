using Engine;

namespace VornGameFrame;

/// <summary>Draws the path of the navigation agent on its object with the object's line renderer.</summary>
public class NavLine : MonoBehaviour
{
    public NavMeshAgent? agent;
    public LineRenderer? line;

    protected override void Awake()
    {
        agent = GetComponent<NavMeshAgent>();
        line = GetComponent<LineRenderer>();
    }

    protected override void Update() => DrawPath(agent, line);

    /// <summary>The line takes the path's corners when there are more than one; otherwise it keeps what it shows.</summary>
    internal static void DrawPath(NavMeshAgent? agent, LineRenderer? line)
    {
        if (line is null || agent is null) return;
        var path = agent.Path;
        int n = path.CornerCount;
        if (n <= 1) return;
        line.PositionCount = n;
        for (int i = 0; i < n; i++) line.SetPosition(i, path.GetCorner(i));
    }
}
