using Engine;

namespace VornGameFrame;

/// <summary>
/// Puts the story's vignette on the main camera's post effects every frame: the switch
/// <see cref="mVignetteEnable"/> and the colour parameter <see cref="mVignetteColor"/> itself, so a
/// script that changes the parameter's value later changes the vignette at once.
/// </summary>
public class PlotCameraControl : MonoBehaviour
{
    public bool mVignetteEnable;
    public ColorParameter mVignetteColor = new(Color.Black);
    [NonSerialized] public PostEffectVolume? mMainCameraPost;
    [NonSerialized] public Vignette? mMainCameraVignette;

    /// <summary>The main camera object; the game manager's.</summary>
    internal Func<GameObject?> MainCamera { get; set; } = static () => GameManager.GetInstanceNotCreate()?.mMainCamera;

    protected override void Update()
    {
        // without a camera this frame the volume found before stays in use, unless it went with its camera
        if (MainCamera() is { IsDestroyed: false } camera) mMainCameraPost = camera.GetComponent<PostEffectVolume>();
        else if (mMainCameraPost is { IsDestroyed: true }) mMainCameraPost = null;
        if (mMainCameraPost?.Profile is not { IsDestroyed: false } profile) return;
        mMainCameraVignette = profile.TryGetSettings<Vignette>(out var vignette) ? vignette : null;
        if (mMainCameraVignette is null) return;
        mMainCameraVignette.Active = mVignetteEnable;
        mMainCameraVignette.Color = mVignetteColor;
    }
}
