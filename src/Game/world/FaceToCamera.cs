using Engine;

namespace VornGameFrame;

/// <summary>A billboard: on every fixed step its object looks the way the main camera looks.</summary>
public class FaceToCamera : MonoBehaviour
{
    protected override void FixedUpdate()
    {
        if (Context.Rendering.MainCamera is { } cam) Transform.Forward = cam.Transform.Forward;
    }
}
