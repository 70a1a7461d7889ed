/*
 * Keeps the direction at unit length through both constructor and setter, so GetPoint's distance
 * is in world units.
 */
using System.Numerics;

namespace Engine;

/// <summary>A half line from an origin along a unit direction.</summary>
public struct Ray
{
    private Vector3 _direction;

    public Vector3 Origin;

    public Ray(Vector3 origin, Vector3 direction)
    {
        Origin = origin;
        _direction = Normalize(direction);
    }

    public Vector3 Direction { readonly get => _direction; set => _direction = Normalize(value); }

    public readonly Vector3 GetPoint(float distance) => Origin + _direction * distance;

    /// <summary>
    /// A zero vector stays zero, where dividing by its length would give NaN; GetPoint then returns
    /// Origin.
    /// </summary>
    private static Vector3 Normalize(Vector3 v) => v.LengthSquared() > 0f ? Vector3.Normalize(v) : Vector3.Zero;

    public override readonly string ToString() => $"Origin: {Origin}, Dir: {_direction}";
}
