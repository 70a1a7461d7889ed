using System.Numerics;

namespace Engine;

/// <summary>
/// The colliders of active objects, the queries over them, and trigger tracking: after each fixed
/// step the overlapping pairs with a trigger are compared with the last step's, and both objects
/// hear OnTriggerEnter or OnTriggerExit; two triggers meet only when one of them belongs to a
/// <see cref="Rigidbody"/> (on its object or above it). A collider that is disabled, deactivated or destroyed
/// drops out of its pairs, so the object still there hears the exit.
/// </summary>
public sealed class PhysicsWorld
{
    private readonly List<Collider> _colliders = new();
    private HashSet<Pair> _overlaps = new();
    private HashSet<Pair> _next = new();
    private readonly List<Pair> _exits = new();
    private readonly List<Pair> _enters = new();
    private readonly List<WorldShape> _shapes = new();
    private readonly List<Bounds> _bounds = new();
    private readonly List<int> _sweep = new();
    private readonly List<bool> _bodies = new();
    private readonly List<long> _candidates = new();

    /// <summary>Whether queries that do not say otherwise see trigger colliders.</summary>
    public bool QueriesHitTriggers { get; set; } = true;

    public IReadOnlyList<Collider> Colliders => _colliders;

    private readonly Comparison<int> _byMinX;

    internal PhysicsWorld(FrameLoop loop)
    {
        _byMinX = (x, y) => _bounds[x].Min.X.CompareTo(_bounds[y].Min.X);
        loop.AfterFixedStep += UpdateTriggers;
    }

    internal void Add(Collider c) { if (!_colliders.Contains(c)) _colliders.Add(c); }
    internal void Remove(Collider c) => _colliders.Remove(c);

    private readonly record struct Pair(Collider First, Collider Second)
    {
        public static Pair Of(Collider a, Collider b) => a.Id < b.Id ? new Pair(a, b) : new Pair(b, a);
    }

    // ---- queries ----

    private bool Sees(Collider c, int layerMask, QueryTriggerInteraction q)
    {
        if (!c.Participates) return false;
        if ((layerMask & (1 << (c.GameObject.Layer & 31))) == 0) return false;
        if (!c.IsTrigger) return true;
        return q switch { QueryTriggerInteraction.Ignore => false, QueryTriggerInteraction.Collide => true, _ => QueriesHitTriggers };
    }

    /// <summary>Every collider a sphere of <paramref name="radius"/> (0 for a ray) meets along the ray, nearest first.</summary>
    internal void CastAll(Ray ray, float radius, float maxDistance, int layerMask, QueryTriggerInteraction q, List<RaycastHit> hits)
    {
        hits.Clear();
        if (ray.Direction == Vector3.Zero || float.IsNaN(maxDistance) || maxDistance < 0) return;
        foreach (var c in _colliders)
        {
            if (!Sees(c, layerMask, q)) continue;
            var shape = c.WorldShape();
            if (!ShapeMath.Cast(ray.Origin, ray.Direction, radius, shape, out var t, out var n) || t > maxDistance) continue;
            hits.Add(new RaycastHit { Collider = c, Distance = t, Normal = n, Point = ray.GetPoint(t) - n * radius });
        }
        // stable: equal distances keep the order the colliders became active
        var sorted = hits.OrderBy(h => h.Distance).ToList();
        hits.Clear();
        hits.AddRange(sorted);
    }

    /// <summary>The nearest collider along the ray within <paramref name="maxDistance"/>.</summary>
    public bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = Engine.Physics.DefaultRaycastLayers,
        QueryTriggerInteraction q = QueryTriggerInteraction.UseGlobal) =>
        CastFirst(ray, 0f, maxDistance, layerMask, q, out hit);

    /// <summary>The first collider a sphere moving along the ray meets; colliders it overlaps at the start are not reported.</summary>
    public bool SphereCast(Ray ray, float radius, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = Engine.Physics.DefaultRaycastLayers, QueryTriggerInteraction q = QueryTriggerInteraction.UseGlobal) =>
        CastFirst(ray, MathF.Max(0f, radius), maxDistance, layerMask, q, out hit);

    internal bool CastFirst(Ray ray, float radius, float maxDistance, int layerMask, QueryTriggerInteraction q, out RaycastHit hit)
    {
        hit = default;
        if (ray.Direction == Vector3.Zero || float.IsNaN(maxDistance) || maxDistance < 0) return false;
        bool found = false;
        foreach (var c in _colliders)
        {
            if (!Sees(c, layerMask, q)) continue;
            if (!ShapeMath.Cast(ray.Origin, ray.Direction, radius, c.WorldShape(), out var t, out var n) || t > maxDistance) continue;
            if (found && t >= hit.Distance) continue;
            found = true;
            hit = new RaycastHit { Collider = c, Distance = t, Normal = n, Point = ray.GetPoint(t) - n * radius };
        }
        return found;
    }

    // ---- triggers ----

    private void UpdateTriggers()
    {
        _next.Clear();
        var list = _colliders;
        // each shape once per step; most pairs end at the box test
        _shapes.Clear();
        _bounds.Clear();
        _bodies.Clear();
        foreach (var c in list)
        {
            var shape = c.Participates ? c.WorldShape() : default;
            _shapes.Add(shape);
            _bounds.Add(shape.Bounds);
            _bodies.Add(c.IsTrigger && c.Participates && c.GameObject.GetComponentInParent<Rigidbody>() is not null);
        }
        // sweep along x: only colliders whose boxes meet on x are paired, a trigger among them
        int n = list.Count;
        _sweep.Clear();
        for (int i = 0; i < n; i++)
            if (list[i].Participates) _sweep.Add(i);
        _sweep.Sort(_byMinX);
        _candidates.Clear();
        for (int si = 0; si < _sweep.Count; si++)
        {
            int i = _sweep[si];
            float maxX = _bounds[i].Max.X;
            for (int sj = si + 1; sj < _sweep.Count; sj++)
            {
                int j = _sweep[sj];
                if (_bounds[j].Min.X > maxX) break;
                bool ti = list[i].IsTrigger, tj = list[j].IsTrigger;
                // two triggers meet only when one of them is a body; standing volumes ignore each other
                if (ti == tj && (!ti || !(_bodies[i] || _bodies[j]))) continue;
                // the trigger first, the lower index first between two triggers
                (int first, int second) = ti && tj ? (Math.Min(i, j), Math.Max(i, j)) : ti ? (i, j) : (j, i);
                _candidates.Add((long)first * n + second);
            }
        }
        // in the order of a walk over every trigger and every other collider, so handlers hear
        // their pairs in the same order whatever the sweep found first
        _candidates.Sort();
        foreach (long key in _candidates)
        {
            int i = (int)(key / n), j = (int)(key % n);
            var a = list[i];
            var b = list[j];
            if (ReferenceEquals(a.GameObject, b.GameObject)) continue;
            if (!BoundsOverlap(_bounds[i], _bounds[j]) || !ShapeMath.Overlap(_shapes[i], _shapes[j])) continue;
            _next.Add(Pair.Of(a, b));
        }

        _exits.Clear();
        _enters.Clear();
        foreach (var p in _overlaps) if (!_next.Contains(p)) _exits.Add(p);
        foreach (var p in _next) if (!_overlaps.Contains(p)) _enters.Add(p);
        (_overlaps, _next) = (_next, _overlaps);

        // the lists are settled before any handler runs, so handlers may destroy or move objects
        foreach (var p in _exits) { Notify(p.First, p.Second, enter: false); Notify(p.Second, p.First, enter: false); }
        foreach (var p in _enters) { Notify(p.First, p.Second, enter: true); Notify(p.Second, p.First, enter: true); }
    }

    private static bool BoundsOverlap(Bounds a, Bounds b) =>
        a.Min.X <= b.Max.X && a.Max.X >= b.Min.X && a.Min.Y <= b.Max.Y && a.Max.Y >= b.Min.Y && a.Min.Z <= b.Max.Z && a.Max.Z >= b.Min.Z;

    // the behaviours told of one contact, copied first since a handler may add or remove components;
    // a stack, so a handler that makes another contact be told cannot clobber the one being told
    private readonly List<Behaviour> _told = new();

    // destroyed or inactive objects hear nothing; the other side of their pairs does
    private void Notify(Collider self, Collider other, bool enter)
    {
        if (self.IsDestroyed) return;
        var go = self.GameObject;
        if (go.IsDestroyed || !go.ActiveInHierarchy) return;
        var ctx = go.Context;
        int from = _told.Count;
        foreach (var c in go.Components) if (c is Behaviour b) _told.Add(b);
        try
        {
            for (int i = from; i < _told.Count; i++)
            {
                var b = _told[i];
                if (b.IsDestroyed) continue;
                try
                {
                    if (enter) b.OnTriggerEnter(other);
                    else b.OnTriggerExit(other);
                }
                catch (Exception e) { ctx.ReportError(e, b); }
            }
        }
        finally { _told.RemoveRange(from, _told.Count - from); }
    }
}
