using System.Numerics;

namespace Engine;

/// <summary>
/// Queries over the walkable area of the current engine context, for code without a context at
/// hand. The grids know one kind of area, so there are no area masks.
/// </summary>
public static class NavMesh
{
    private static NavigationWorld World => EngineContext.Current.Navigation;

    public static bool SamplePosition(Vector3 sourcePosition, out NavHit hit, float maxDistance) =>
        World.SamplePosition(sourcePosition, out hit, maxDistance);

    public static bool CalculatePath(Vector3 sourcePosition, Vector3 targetPosition, NavMeshPath path) =>
        World.CalculatePath(sourcePosition, targetPosition, path);
}
