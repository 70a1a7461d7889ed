using System.Numerics;

namespace Engine;

/// <summary>Which sides of a character controller touched something during its last move.</summary>
[Flags]
public enum CollisionFlags { None = 0, Sides = 1, Above = 2, Below = 4 }

/// <summary>A collider that a character controller ran into while moving.</summary>
public sealed class ControllerColliderHit
{
    public CharacterController Controller { get; internal set; } = null!;
    public Collider Collider { get; internal set; } = null!;
    public Vector3 Point { get; internal set; }
    public Vector3 Normal { get; internal set; }
    public Vector3 MoveDirection { get; internal set; }
    public float MoveLength { get; internal set; }
    public GameObject GameObject => Collider.GameObject;
    public Transform Transform => Collider.Transform;
}

/// <summary>
/// A kinematic capsule along the object's Y axis. <see cref="Move"/> walks the motion in short
/// steps and pushes the capsule out of every solid collider it overlaps, so it slides along walls,
/// rests on floors and climbs ledges up to <see cref="StepOffset"/> high; it does not fall by itself.
/// </summary>
public sealed class CharacterController : Collider
{
    private const int MaxSubSteps = 64;
    private const int ResolvePasses = 4;

    public Vector3 Center { get; set; }
    public float Radius { get; set; } = 0.5f;
    public float Height { get; set; } = 2f;
    public float StepOffset { get; set; } = 0.3f;
    public float SlopeLimit { get; set; } = 45f;

    public bool IsGrounded { get; private set; }
    public CollisionFlags CollisionFlags { get; private set; }

    /// <summary>The speed of the last move, in units per second of frame time.</summary>
    public Vector3 Velocity { get; private set; }

    internal override WorldShape WorldShape() => CapsuleCollider.CapsuleShape(Transform, Center, Radius, Height, 1);

    public CollisionFlags Move(Vector3 motion)
    {
        var t = Transform;
        var start = t.Position;
        var flags = CollisionFlags.None;
        var touched = new List<(Collider, Vector3 point, Vector3 normal)>();

        float r = MathF.Max(0.01f, WorldShape().Radius);
        float len = motion.Length();
        int steps = float.IsFinite(len) ? Math.Clamp((int)MathF.Ceiling(len / (r * 0.5f)), 1, MaxSubSteps) : 0;
        var step = steps > 0 ? motion / steps : Vector3.Zero;
        // a surface is floor when it is no steeper than the slope limit
        float floorY = MathF.Cos(Math.Clamp(SlopeLimit, 0f, 90f) * MathF.PI / 180f);

        // nothing runs during the move that could add or remove colliders
        var colliders = Context.Physics.Colliders;
        var up = Vector3.UnitY;
        for (int s = 0; s < steps; s++)
        {
            var before = t.Position;
            t.Position += step;
            var f = Resolve(colliders, floorY, touched);
            var across = step - up * Vector3.Dot(step, up);
            if ((f & CollisionFlags.Sides) != 0 && StepOffset > 0f && across.LengthSquared() > 0f)
                f = TryStepUp(colliders, floorY, touched, before, across, f);
            flags |= f;
        }

        CollisionFlags = flags;
        IsGrounded = (flags & CollisionFlags.Below) != 0;
        float dt = Context.Time.DeltaTime;
        Velocity = dt > 0 ? (t.Position - start) / dt : Vector3.Zero;

        if (touched.Count > 0) ReportHits(touched, motion, len);
        return flags;
    }

    // pushes the capsule out of every solid collider it overlaps, a few passes for corners
    private CollisionFlags Resolve(IReadOnlyList<Collider> colliders, float floorY, List<(Collider, Vector3, Vector3)>? touched)
    {
        var t = Transform;
        var flags = CollisionFlags.None;
        for (int pass = 0; pass < ResolvePasses; pass++)
        {
            bool moved = false;
            for (int i = 0; i < colliders.Count; i++)
            {
                var c = colliders[i];
                if (ReferenceEquals(c, this) || c.IsTrigger || !c.Participates || ReferenceEquals(c.GameObject, GameObject)) continue;
                var self = WorldShape();
                if (!ShapeMath.Penetration(self, c.WorldShape(), out var n, out var depth)) continue;
                t.Position += n * depth;
                moved = true;
                flags |= n.Y >= floorY ? CollisionFlags.Below : n.Y <= -floorY ? CollisionFlags.Above : CollisionFlags.Sides;
                if (touched is not null && touched.FindIndex(x => ReferenceEquals(x.Item1, c)) < 0)
                    touched.Add((c, ShapeMath.ClosestOnSegment(c.ClosestPoint(t.Position), self.A, self.B) - n * self.Radius, n));
            }
            if (!moved) break;
        }
        return flags;
    }

    // blocked sideways: try the same step lifted by the step offset, then settle back down onto what is there
    private CollisionFlags TryStepUp(IReadOnlyList<Collider> colliders, float floorY, List<(Collider, Vector3, Vector3)> touched,
        Vector3 before, Vector3 across, CollisionFlags blockedFlags)
    {
        var t = Transform;
        var blocked = t.Position;
        var lift = Vector3.UnitY * StepOffset;
        t.Position = before + lift;
        if (Resolve(colliders, floorY, null) != CollisionFlags.None || (t.Position - (before + lift)).LengthSquared() > 1e-8f)
        {
            t.Position = blocked; // no head room
            return blockedFlags;
        }
        t.Position += across;
        if ((Resolve(colliders, floorY, null) & CollisionFlags.Sides) != 0)
        {
            t.Position = blocked; // too high to climb
            return blockedFlags;
        }
        // down in short steps, so the capsule meets the top of the ledge before sinking into it
        float inc = MathF.Max(0.01f, WorldShape().Radius * 0.2f);
        int count = Math.Max(1, (int)MathF.Ceiling(StepOffset / inc));
        var flags = CollisionFlags.None;
        for (int k = 0; k < count; k++)
        {
            t.Position -= lift / count;
            var f = Resolve(colliders, floorY, touched);
            flags |= f;
            if ((f & CollisionFlags.Below) != 0) break;
        }
        return flags;
    }

    private void ReportHits(List<(Collider c, Vector3 point, Vector3 normal)> touched, Vector3 motion, float len)
    {
        var ctx = Context;
        var dir = len > 0 ? motion / len : Vector3.Zero;
        foreach (var (c, point, normal) in touched)
        {
            var hit = new ControllerColliderHit { Controller = this, Collider = c, Point = point, Normal = normal, MoveDirection = dir, MoveLength = len };
            foreach (var comp in GameObject.Components.ToArray())
                if (comp is Behaviour b && !b.IsDestroyed && b.IsActiveAndEnabled) ctx.Guard(b, () => b.OnControllerColliderHit(hit));
        }
    }
}
