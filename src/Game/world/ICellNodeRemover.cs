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

/// <summary>
/// Takes away the streamed cell whose loader sits among the children of the car's parent. A car
/// outside every cell (the demo's cars drive under their own root) is its own cell, so two cars
/// that block each other still end with one gone.
/// </summary>
public sealed class CellNodeRemover : ICellNodeRemover
{
    public static readonly CellNodeRemover Instance = new();

    public Action? FindRemoval(GameObject car)
    {
        if (car.Transform.Parent is { } parent)
            for (int i = 0; i < parent.ChildCount; i++)
                if (parent.GetChild(i).GameObject.GetComponent<CellNodeLoader>() is { } loader)
                    return loader.RemoveNodeImmediate;
        return () => EngineObject.DestroyImmediate(car);
    }
}
