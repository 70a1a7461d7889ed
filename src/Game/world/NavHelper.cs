using System.Numerics;
using Engine;

namespace VornGameFrame;

/// <summary>Navigation helpers for the scripts.</summary>
public static class NavHelper
{
    /// <summary>The nearest point of the walkable area within <paramref name="maxDistance"/>, else the point itself.</summary>
    public static Vector3 GetNearPosition(Vector3 sourcePos, float maxDistance) =>
        NavMesh.SamplePosition(sourcePos, out var hit, maxDistance) ? hit.Position : sourcePos;
}
