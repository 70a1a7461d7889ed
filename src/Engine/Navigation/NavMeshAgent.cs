using System.Numerics;

namespace Engine;

/// <summary>
/// Walks its object along a path over the walkable area at a steady speed, turning it about the
/// vertical towards where it goes. The path's first corner follows the object as it walks; on
/// arrival the path ends (<see cref="HasPath"/> false) and keeps only the last position.
/// </summary>
public sealed class NavMeshAgent : Behaviour
{
    private readonly NavMeshPath _path = new();

    public float Speed { get; set; } = 3.5f;
    /// <summary>Degrees per second.</summary>
    public float AngularSpeed { get; set; } = 360f;
    public float StoppingDistance { get; set; }
    public bool UpdateRotation { get; set; } = true;
    public bool IsStopped { get; set; }

    public NavMeshPath Path => _path;
    public bool HasPath { get; private set; }
    public NavPathStatus PathStatus => _path.Status;
    public Vector3 Destination { get; private set; }
    /// <summary>Where the agent goes this frame, in units per second; zero while it stands.</summary>
    public Vector3 Velocity { get; private set; }

    /// <summary>The length of the path still to walk.</summary>
    public float RemainingDistance
    {
        get
        {
            var c = _path.CornerList;
            float sum = 0f;
            for (int i = 1; i < c.Count; i++) sum += Vector3.Distance(c[i - 1], c[i]);
            return sum;
        }
    }

    /// <summary>
    /// Plans a path from where the object stands to the walkable point nearest to
    /// <paramref name="target"/> and starts along it; false (and no path) when the object stands
    /// off the walkable area. A target it cannot reach gives a partial path.
    /// </summary>
    public bool SetDestination(Vector3 target)
    {
        if (!Context.Navigation.CalculatePath(Transform.Position, target, _path))
        {
            HasPath = false;
            Velocity = Vector3.Zero;
            return false;
        }
        HasPath = _path.CornerCount > 1;
        Destination = _path.GetCorner(_path.CornerCount - 1);
        return true;
    }

    public void ResetPath()
    {
        _path.ClearCorners();
        HasPath = false;
        Velocity = Vector3.Zero;
    }

    /// <summary>Puts the object at a point without walking, dropping the path.</summary>
    public void Warp(Vector3 position)
    {
        Transform.Position = position;
        ResetPath();
    }

    protected override void Update()
    {
        float dt = Context.Time.DeltaTime;
        if (!HasPath || IsStopped || !(dt > 0f))
        {
            Velocity = Vector3.Zero;
            return;
        }
        var corners = _path.CornerList;
        var start = Transform.Position;
        var pos = start;
        float step = MathF.Max(0f, Speed) * dt;
        while (corners.Count > 1)
        {
            var next = corners[1];
            float d = Vector3.Distance(pos, next);
            bool last = corners.Count == 2;
            float stopAt = last ? MathF.Max(0f, StoppingDistance) : 0f;
            if (d - stopAt > step)
            {
                pos += (next - pos) / d * step;
                break;
            }
            if (last)
            {
                if (d > stopAt) pos += (next - pos) / d * (d - stopAt);
                corners.RemoveAt(1);
                HasPath = false;
                break;
            }
            step -= d;
            pos = next;
            corners.RemoveAt(1);
        }
        corners[0] = pos;
        Velocity = (pos - start) / dt;
        Transform.Position = pos;
        if (UpdateRotation) TurnTowards(Velocity, dt);
    }

    // a standstill or a straight climb keeps the facing
    private void TurnTowards(Vector3 velocity, float dt)
    {
        if (velocity.X * velocity.X + velocity.Z * velocity.Z < 1e-10f) return;
        float want = MathF.Atan2(velocity.X, velocity.Z) * 180f / MathF.PI;
        var euler = Transform.EulerAngles;
        float yaw = MathEx.MoveTowardsAngle(euler.Y, want, MathF.Max(0f, AngularSpeed) * dt);
        Transform.Rotation = EulerMath.FromEuler(euler.X, yaw, euler.Z);
    }
}
