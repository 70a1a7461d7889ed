using System.Numerics;

namespace VornGameFrame;

/// <summary>What a gesture subscriber gets: the touch position, or for a zoom the zoom value.</summary>
public sealed class GameEventArgs
{
    public Vector3 position;
    public float zoom;

    public GameEventArgs(Vector3 position, float zoom)
    {
        this.position = position;
        this.zoom = zoom;
    }
}
