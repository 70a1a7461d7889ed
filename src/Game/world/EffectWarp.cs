using Engine;

namespace VornGameFrame;

/// <summary>
/// Feeds the UI camera's picture to a warp material, and keeps the first child of the UI warp
/// object shown while any of these lives.
/// </summary>
public class EffectWarp : MonoBehaviour
{
    public Material? mat;
    public Camera? worldCamera;

    /// <summary>How many have started and are not destroyed yet.</summary>
    public static int renderCount;

    // only one that counted itself in takes itself out, so the count never goes below the live ones
    private bool counted;

    protected override void Start()
    {
        SetWarpShown(true);
        worldCamera = GameManager.GetInstance().mUICamera?.GetComponent<Camera>();
        renderCount++;
        counted = true;
    }

    protected override void Update()
    {
        if (worldCamera is { IsDestroyed: false } cam && mat is not null) mat.SetTexture("_MainTex", cam.TargetTexture);
    }

    protected override void OnDestroy()
    {
        if (!counted) return;
        counted = false;
        renderCount--;
        if (renderCount == 0) SetWarpShown(false);
    }

    private static void SetWarpShown(bool shown)
    {
        if (GameManager.GetInstance().UIWarp is { IsDestroyed: false } warp && warp.Transform.ChildCount > 0)
            warp.Transform.GetChild(0).GameObject.SetActive(shown);
    }
}
