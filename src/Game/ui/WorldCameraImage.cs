using Engine;

namespace VornGameFrame;

/// <summary>
/// The raw image that shows the world camera's picture. Only the shared one-frame snapshot is
/// here so far, which the battle backdrop shows; the live image and the snapshot taking come
/// with the UI's camera images.
/// </summary>
public class WorldCameraImage : MonoBehaviour
{
    /// <summary>The last snapshot of the world camera, shared by every instance; none until one is taken.</summary>
    public static RenderTexture? textureSnap;
}
