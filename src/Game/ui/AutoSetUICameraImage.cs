using Engine;

namespace VornGameFrame;

/// <summary>Shows its camera in the app's UI camera image while it lives, and keeps that image shown.</summary>
public class AutoSetUICameraImage : MonoBehaviour
{
    public Camera? mUICamera;

    private static GameObject? UIImage => GameManager.GetInstanceNotCreate()?.mUIImage is { IsDestroyed: false } go ? go : null;

    protected override void Awake()
    {
        if (mUICamera is null || UIImage is not { } image) return;
        image.GetComponent<WorldCameraImage>()?.SetWorldCamera(mUICamera);
        image.SetActive(true);
    }

    // nothing else may keep the image hidden while this lives
    protected override void Update()
    {
        if (UIImage is { ActiveSelf: false } image) image.SetActive(true);
    }

    protected override void OnDestroy()
    {
        if (UIImage is not { } image) return;
        image.GetComponent<WorldCameraImage>()?.SetWorldCamera(null);
        image.SetActive(false);
    }
}
