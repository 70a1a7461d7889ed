using System.Numerics;
using Engine;

namespace VornGameFrame;

/// <summary>A test mover: walks the character controller on its object with the joystick, relative to the main camera, with a fixed push down of 9 units each frame.</summary>
public class RoleMoveTest : MonoBehaviour
{
    private const float DownPush = 9f;

    public CharacterController? cc;
    public float speed = 10f;

    protected override void Start() => cc = GetComponent<CharacterController>();

    protected override void Update()
    {
        if (cc is null || Context.Rendering.MainCamera is not { } cam) return;
        var dir = cam.Transform.Forward * Joystick.Vertical() + cam.Transform.Right * Joystick.Horizontal();
        // no input, no step, and no NaN from normalising nothing
        if (dir.LengthSquared() > 0f) dir = Vector3.Normalize(dir);
        var step = dir * Context.Time.DeltaTime * speed;
        cc.Move(new Vector3(step.X, step.Y - DownPush, step.Z));
    }
}
