using Engine;

namespace VornGameFrame;

/// <summary>
/// Drives the occlusion culler in a culled scene: sizes its buffer to the window, culls for the
/// main camera every frame, and shows everything again while disabled. A scene that replaces
/// another is loaded before the old one goes, so the culler is switched off only when no driver
/// is left enabled.
/// </summary>
public class SoftwareOcclusionComponent : MonoBehaviour
{
    private SceneSoftwareOcclusion mCuller = null!;
    private ScreenState mScreen = null!;
    private int mWidth;
    private int mHeight;

    protected override void Awake()
    {
        mCuller = SceneSoftwareOcclusion.GetInstance();
        mScreen = Context.Screen;
    }

    protected override void OnEnable()
    {
        mCuller.activeDrivers++;
        mCuller.isEnable = true;
    }

    protected override void Start() => ResizeToScreen();

    protected override void Update()
    {
        // a desktop window can change size at any time; the culler ignores a minimised one
        if (mScreen.Width != mWidth || mScreen.Height != mHeight) ResizeToScreen();
        if (Camera.Main is { } cam) mCuller.Process(cam);
    }

    protected override void OnDisable()
    {
        if (--mCuller.activeDrivers == 0) mCuller.isEnable = false;
    }

    private void ResizeToScreen()
    {
        mWidth = mScreen.Width;
        mHeight = mScreen.Height;
        mCuller.Resize(mWidth, mHeight);
    }
}
