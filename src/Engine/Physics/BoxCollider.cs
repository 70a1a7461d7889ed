using System.Numerics;

namespace Engine;

/// <summary>An oriented box in the object's space, scaled with the object.</summary>
public sealed class BoxCollider : Collider
{
    public Vector3 Center { get; set; }
    public Vector3 Size { get; set; } = Vector3.One;

    internal override WorldShape WorldShape()
    {
        var t = Transform;
        return Engine.WorldShape.Box(t.TransformPoint(Center), t.Rotation, Size * 0.5f * t.LossyScale);
    }
}
