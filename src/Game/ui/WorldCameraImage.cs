using Engine;

namespace VornGameFrame;

/// <summary>
/// Shows what a camera draws in the raw image of its object, and takes one-frame snapshots of that
/// camera into a texture all instances share (the battle backdrop shows it). The app's world
/// image and UI camera image carry it.
/// </summary>
public class WorldCameraImage : CameraImageBase
{
    /// <summary>The last snapshot, shared by every instance: the texture of whichever instance resized last.</summary>
    public static RenderTexture? textureSnap;

    [NonSerialized] private RenderTexture? mSnap;

    /// <summary>Points the camera at the shared snapshot for one frame; nothing without a camera.</summary>
    public void Snap()
    {
        if (LiveCamera is not { } cam) return;
        cam.TargetTexture = textureSnap;
        renderCount = 0;
    }

    /// <summary>Makes the live and snapshot textures of the screen's size, shows the live one and takes a snapshot.</summary>
    public override void Resize()
    {
        if (!ResizeLive()) return;
        mSnap = Fit(mSnap, 0, RenderTextureFormat.ARGB32);
        textureSnap = mSnap;
        Snap();
    }

    protected override void Start() => Resize();

    // every enable takes a fresh snapshot
    protected override void OnEnable() => Snap();

    protected override void OnDisable()
    {
        if (LiveCamera is { } cam) cam.TargetTexture = null;
    }

    protected override void OnDestroy()
    {
        Drop(texture);
        texture = null;
        // the shared snapshot may still be shown (the battle backdrop); only one nobody shares goes
        if (!ReferenceEquals(mSnap, textureSnap)) Drop(mSnap);
        mSnap = null;
    }
}
