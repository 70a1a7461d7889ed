namespace VornGameFrame;

/// <summary>Shows what a camera draws in the raw image of its object, as the world camera image does, without snapshots.</summary>
public class WarpCameraImage : CameraImageBase
{
    /// <summary>Makes the live texture of the screen's size and shows it.</summary>
    public override void Resize() => ResizeLive();

    protected override void OnEnable() => Resize();

    protected override void OnDisable()
    {
        if (LiveCamera is { } cam) cam.TargetTexture = null;
        Drop(texture);
        texture = null;
    }
}
