using System.Numerics;

namespace Engine;

/// <summary>A sphere in the object's space; the largest axis of the object's scale scales the radius.</summary>
public sealed class SphereCollider : Collider
{
    public Vector3 Center { get; set; }
    public float Radius { get; set; } = 0.5f;

    internal override WorldShape WorldShape()
    {
        var t = Transform;
        var s = t.LossyScale;
        var c = t.TransformPoint(Center);
        return Engine.WorldShape.Capsule(c, c, Radius * MaxAbs(MaxAbs(s.X, s.Y), s.Z));
    }
}
