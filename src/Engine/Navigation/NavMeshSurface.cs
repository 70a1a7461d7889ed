using System.Numerics;

namespace Engine;

/// <summary>
/// A walkable area for agents: a level rectangle of <see cref="Size"/> centred under the object,
/// baked into a grid from the colliders there when the component is enabled (so enable it once
/// the scene's colliders are in place) and offered to the navigation queries while it stays
/// enabled. The object's rotation is not used.
/// </summary>
public sealed class NavMeshSurface : Behaviour
{
    /// <summary>Extent along x and z.</summary>
    public Vector2 Size { get; set; } = new(20f, 20f);
    public float CellSize { get; set; } = 0.25f;
    public float AgentRadius { get; set; } = 0.4f;
    public float AgentHeight { get; set; } = 2f;
    /// <summary>Colliders lower than this stand on the area instead of blocking it.</summary>
    public float StepHeight { get; set; } = 0.3f;
    /// <summary>The layers whose colliders block.</summary>
    public int LayerMask { get; set; } = -1;

    /// <summary>The last bake; null before the first.</summary>
    public NavGrid? Grid { get; private set; }

    /// <summary>Bakes the grid again from the colliders as they are now.</summary>
    public void BuildNavMesh() =>
        Grid = NavGridBaker.Bake(new NavBakeSettings(Transform.Position, Size, CellSize, AgentRadius, AgentHeight, StepHeight, LayerMask),
            Context.Physics.Colliders);

    protected override void OnEnable()
    {
        BuildNavMesh();
        Context.Navigation.Add(this);
    }

    protected override void OnDisable() => Context.Navigation.Remove(this);
}
