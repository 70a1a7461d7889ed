using Engine;

namespace VornGameFrame;

/// <summary>
/// The opening logo shot: while it is on, its logo camera draws into the live texture of the world
/// camera image, and the main camera and the main light are off.
/// </summary>
public class Piantou : MonoBehaviour
{
    public GameObject? logoCamera;
    public GameObject? mainLight;

    protected override void OnEnable()
    {
        var gm = GameManager.GetInstance();
        gm.mMainCamera?.SetActive(false);
        mainLight?.SetActive(false);
        // the world camera image is a raw image showing its live render texture
        if (logoCamera?.GetComponent<Camera>() is { } cam && gm.mWorldImage?.GetComponent<RawImage>()?.Texture is RenderTexture live)
            cam.TargetTexture = live;
    }

    // also when only switched off, or the scene would stay without its camera and light
    protected override void OnDisable() => Restore();

    protected override void OnDestroy() => Restore();

    private void Restore()
    {
        GameManager.GetInstance().mMainCamera?.SetActive(true);
        mainLight?.SetActive(true);
    }
}
