using System.Numerics;

namespace Engine;

/// <summary>
/// The walkable grids of the enabled navigation surfaces and the queries over them. A query goes
/// to the grid nearest to its start; paths do not cross from one grid to another.
/// </summary>
public sealed class NavigationWorld
{
    private readonly List<NavMeshSurface> _surfaces = new();
    private readonly NavPathFinder _finder = new();

    public IReadOnlyList<NavMeshSurface> Surfaces => _surfaces;

    internal void Add(NavMeshSurface s) { if (!_surfaces.Contains(s)) _surfaces.Add(s); }
    internal void Remove(NavMeshSurface s) => _surfaces.Remove(s);

    /// <summary>The walkable point nearest to <paramref name="sourcePosition"/> within <paramref name="maxDistance"/>, on any grid.</summary>
    public bool SamplePosition(Vector3 sourcePosition, out NavHit hit, float maxDistance)
    {
        hit = default;
        bool found = false;
        foreach (var s in _surfaces)
        {
            if (s.Grid is not { } grid || !grid.SamplePosition(sourcePosition, maxDistance, out var h)) continue;
            if (found && h.Distance >= hit.Distance) continue;
            hit = h;
            found = true;
        }
        return found;
    }

    /// <summary>
    /// A path from <paramref name="source"/> (within <paramref name="startReach"/> of a walkable
    /// cell) to the walkable point nearest to <paramref name="target"/>; false when there is none,
    /// and the path is then invalid.
    /// </summary>
    public bool CalculatePath(Vector3 source, Vector3 target, NavMeshPath path, float startReach = 1f)
    {
        var corners = path.CornerList;
        corners.Clear();
        path.Status = NavPathStatus.Invalid;
        NavGrid? best = null;
        float bestDistance = float.PositiveInfinity;
        foreach (var s in _surfaces)
            if (s.Grid is { } grid && grid.SamplePosition(source, startReach, out var h) && h.Distance < bestDistance)
            {
                best = grid;
                bestDistance = h.Distance;
            }
        if (best is null) return false;
        path.Status = _finder.FindPath(best, source, target, corners, startReach);
        return path.Status != NavPathStatus.Invalid;
    }
}
