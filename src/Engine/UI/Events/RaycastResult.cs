using System.Numerics;

namespace Engine;

/// <summary>One object under a screen point.</summary>
public struct RaycastResult
{
    public GameObject? GameObject;
    public GraphicRaycaster? Module;
    public float Distance;

    /// <summary>Draw index within the canvas batch; higher is in front.</summary>
    public int Depth;
    public int SortingOrder;
    public Vector2 ScreenPosition;
    public Vector3 WorldPosition;

    /// <summary>Position of the batch in the frame's draw order; higher is in front.</summary>
    internal int BatchRank;
    internal int Index;

    public readonly bool IsValid => GameObject is not null && Module is not null;

    public void Clear() => this = default;

    public override readonly string ToString() => GameObject is null ? "(none)" : $"{GameObject.Name} (order {SortingOrder}, depth {Depth})";
}
