using System.Numerics;
using Engine;

namespace VornGameFrame;

/// <summary>A follow camera: trails its target at the offset it had when it started, easing position and rotation towards it.</summary>
public class CameraLookAt : MonoBehaviour
{
    public Transform? target;
    public float followSpeed = 2f;
    public Vector3 offset;

    protected override void Start()
    {
        if (target is not null) offset = Transform.Position - target.Position;
    }

    protected override void LateUpdate()
    {
        if (target is null) return;
        float k = Context.Time.DeltaTime * followSpeed;
        Transform.Position = MathEx.Lerp(Transform.Position, target.Position + offset, k);
        Transform.Rotation = MathEx.Lerp(Transform.Rotation, target.Rotation, k);
    }
}
