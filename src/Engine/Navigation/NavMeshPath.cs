using System.Numerics;

namespace Engine;

/// <summary>
/// A path over the walkable area: its corners from the start to the end (straight walks between
/// them stay on the walkable area) and its status. Reused between requests.
/// </summary>
public sealed class NavMeshPath
{
    private readonly List<Vector3> _corners = new();

    public NavPathStatus Status { get; internal set; } = NavPathStatus.Invalid;

    public int CornerCount => _corners.Count;

    /// <summary>A copy of the corners.</summary>
    public Vector3[] Corners => _corners.ToArray();

    public Vector3 GetCorner(int index) => _corners[index];

    /// <summary>Copies as many corners as fit; the number copied.</summary>
    public int GetCornersNonAlloc(Vector3[] results)
    {
        int n = Math.Min(results.Length, _corners.Count);
        _corners.CopyTo(0, results, 0, n);
        return n;
    }

    public void ClearCorners()
    {
        _corners.Clear();
        Status = NavPathStatus.Invalid;
    }

    internal List<Vector3> CornerList => _corners;
}
