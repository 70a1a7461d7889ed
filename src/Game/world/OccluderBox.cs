using System.Numerics;

namespace VornGameFrame;

/// <summary>An occluder as the culler sees it: a box in its object's space and that object's local-to-world matrix (row-vector convention).</summary>
public readonly struct OccluderBox
{
    public readonly Matrix4x4 localToWorld;
    public readonly Vector3 center;
    public readonly Vector3 size;

    public OccluderBox(Matrix4x4 localToWorld, Vector3 center, Vector3 size)
    {
        this.localToWorld = localToWorld;
        this.center = center;
        this.size = size;
    }
}
