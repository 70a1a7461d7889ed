using System.Numerics;
using Engine;

namespace VornGameFrame;

/// <summary>Keeps its object unrotated in the world and, given an object, cancels that object's scale.</summary>
public class LockRotation : MonoBehaviour
{
    public Transform? forceSizeTarget;

    protected override void LateUpdate()
    {
        Transform.EulerAngles = Vector3.Zero;
        if (forceSizeTarget is null || forceSizeTarget.IsDestroyed) return;
        var s = forceSizeTarget.LocalScale;
        if (s.X != 0f && s.Y != 0f && s.Z != 0f) Transform.LocalScale = new Vector3(1f / s.X, 1f / s.Y, 1f / s.Z);
    }
}
