namespace Engine;

/// <summary>
/// Base of the colliders; trigger colliders report overlaps instead of blocking. A collider takes
/// part in queries and trigger tracking while enabled and on an object active in the hierarchy.
/// </summary>
public abstract class Collider : Component
{
    private static int _nextId;
    // per instance: a copy gets its own id and registers itself
    [NonSerialized] internal readonly int Id = Interlocked.Increment(ref _nextId);
    [NonSerialized] private bool _registered;

    public bool IsTrigger { get; set; }
    public bool Enabled { get; set; } = true;

    /// <summary>The world-space box around the collider.</summary>
    public Bounds Bounds => WorldShape().Bounds;

    internal abstract WorldShape WorldShape();

    internal bool Participates => Enabled && _registered && !IsDestroyed;

    /// <summary>The point of the collider nearest to <paramref name="position"/> (the point itself when inside).</summary>
    public System.Numerics.Vector3 ClosestPoint(System.Numerics.Vector3 position)
    {
        var s = WorldShape();
        if (s.IsBox) return ShapeMath.ClosestOnBox(position, s);
        var c = ShapeMath.ClosestOnSegment(position, s.A, s.B);
        var d = position - c;
        float len = d.Length();
        return len <= s.Radius ? position : c + d / len * s.Radius;
    }

    internal override void InternalEnable()
    {
        if (_registered) return;
        _registered = true;
        Context.Physics.Add(this);
    }

    internal override void InternalDisable()
    {
        if (!_registered) return;
        _registered = false;
        Context.Physics.Remove(this);
    }

    internal override void InternalDestroy() => InternalDisable();

    protected static float MaxAbs(float a, float b) => MathF.Max(MathF.Abs(a), MathF.Abs(b));
}
