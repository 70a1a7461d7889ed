using Engine;

namespace VornGameFrame;

/// <summary>
/// What the camera images share: a camera drawn into a screen-sized texture that the raw image of
/// the object shows, and the count of frames since the camera last changed what it draws into.
/// When the window changes size the textures follow it; while the camera is switched off (or there
/// is none) the image shows nothing.
/// </summary>
public abstract class CameraImageBase : MonoBehaviour
{
    public Camera? worldCamera;
    [NonSerialized] public RenderTexture? texture;
    [NonSerialized] public RawImage? image;

    /// <summary>Kept for the scripts and the game manager; the textures are always screen-sized.</summary>
    public float scale = 0.8f;

    [NonSerialized] public int renderCount;

    [NonSerialized] private bool mResized;
    [NonSerialized] private bool mNoImageReported;

    /// <summary>Shows another camera (or none); it draws into the live texture from the next frame.</summary>
    public void SetWorldCamera(Camera? c)
    {
        renderCount = 1;
        worldCamera = c;
    }

    public RenderTexture? GetRenderTexture() => texture;

    /// <summary>True once the snapshot frame has been drawn and the camera is back on the live texture.</summary>
    public bool SnapOver() => renderCount > 1;

    public abstract void Resize();

    /// <summary>The camera while it exists.</summary>
    protected Camera? LiveCamera => worldCamera is { IsDestroyed: false } c ? c : null;

    /// <summary>Makes the live texture for the screen and shows it; false (with one error line) without a raw image.</summary>
    protected bool ResizeLive()
    {
        image = GetComponent<RawImage>();
        if (image is null)
        {
            if (!mNoImageReported) LogManager.GetInstance().LogError(GetType().Name + " on \"" + GameObject.Name + "\" has no raw image to show its camera in");
            mNoImageReported = true;
            return false;
        }
        mResized = true;
        texture = Fit(texture, 24, RenderTextureFormat.DefaultHdr);
        if (LiveCamera is { } cam) cam.TargetTexture = texture;
        image.Texture = texture;
        return true;
    }

    /// <summary>
    /// A texture of the screen's size: the one given while it still fits, else a new one, the old
    /// one released (only the textures the image made itself are ever released).
    /// </summary>
    protected RenderTexture Fit(RenderTexture? old, int depth, RenderTextureFormat format)
    {
        int w = Math.Max(1, Context.Screen.Width), h = Math.Max(1, Context.Screen.Height);
        if (old is { IsDestroyed: false } && old.Width == w && old.Height == h) return old;
        Drop(old);
        return new RenderTexture(w, h, depth, format) { Name = GameObject.Name + " " + w + "x" + h };
    }

    protected static void Drop(RenderTexture? rt)
    {
        if (rt is null || rt.IsDestroyed) return;
        rt.Release();
        Destroy(rt);
    }

    protected override void Update()
    {
        // the window changed size since the textures were made
        if (mResized && texture is { } t && (t.Width != Context.Screen.Width || t.Height != Context.Screen.Height)) Resize();
        // a camera that is switched off draws nothing: its last picture must not stay over the screen
        if (image is { IsDestroyed: false } shown) shown.Enabled = LiveCamera is { IsActiveAndEnabled: true };
        if (LiveCamera is not { } cam) return;
        if (renderCount == 1) cam.TargetTexture = texture;
        renderCount++;
    }
}
