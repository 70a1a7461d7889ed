using System.Numerics;

namespace Engine;

/// <summary>A point found on the walkable area and how far it lies from the point asked about.</summary>
public struct NavHit
{
    public Vector3 Position { get; set; }
    public float Distance { get; set; }
    public bool Hit { get; set; }
}
