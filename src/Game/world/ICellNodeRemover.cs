using Engine;

namespace VornGameFrame;

/// <summary>
/// What a blocked car asks of the scene-cell streaming: the removal of the cell that holds it
/// (the cell loader among the children of its parent, its pending loads cancelled and its
/// instances destroyed at once), or null when no loader is there.
/// </summary>
public interface ICellNodeRemover
{
    Action? FindRemoval(GameObject car);
}

/// <summary>Until the town streams in cells, a blocked car's "cell" is the car itself.</summary>
public sealed class CarObjectRemover : ICellNodeRemover
{
    public static readonly CarObjectRemover Instance = new();

    public Action? FindRemoval(GameObject car) => () => EngineObject.DestroyImmediate(car);
}
