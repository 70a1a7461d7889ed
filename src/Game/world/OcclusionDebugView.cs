using System.Globalization;
using System.Numerics;
using Engine;

namespace VornGameFrame;

/// <summary>
/// The culler's debug view: a key shows and hides a picture of the coverage bins (white where an
/// occluder covers the buffer) and the counts of shown and hidden occludees.
/// </summary>
public class OcclusionDebugView : MonoBehaviour
{
    /// <summary>The view's state when the scene starts; copied into the culler.</summary>
    public bool isDebug;
    public KeyCode toggleKey = KeyCode.F3;
    public GameObject? panel;
    public RawImage? bins;
    public UIText? counts;

    /// <summary>The box the picture is fitted into, keeping the buffer's aspect.</summary>
    public Vector2 pictureBox = new(384f, 216f);

    private SceneSoftwareOcclusion mCuller = null!;
    private InputState mInput = null!;

    protected override void Awake()
    {
        mCuller = SceneSoftwareOcclusion.GetInstance();
        mInput = Context.Input;
    }

    protected override void Start()
    {
        mCuller.isDebug = isDebug;
        panel?.SetActive(isDebug);
    }

    protected override void Update()
    {
        if (!mInput.GetKeyDown(toggleKey)) return;
        mCuller.isDebug = !mCuller.isDebug;
        panel?.SetActive(mCuller.isDebug);
    }

    // after the culler's frame, which runs in the driver's Update
    protected override void LateUpdate()
    {
        if (!mCuller.isDebug) return;
        if (bins is not null && mCuller.debugTexture is { } picture)
        {
            bins.Texture = picture;
            if (bins.RectTransform is { } rect)
            {
                float scale = MathF.Min(pictureBox.X / picture.Width, pictureBox.Y / picture.Height);
                rect.SizeDelta = new Vector2(picture.Width * scale, picture.Height * scale);
            }
        }
        if (counts is not null)
        {
            int total = mCuller.GetTotoalCount(), hidden = mCuller.GetOccludedCount();
            counts.Text = string.Format(CultureInfo.InvariantCulture,
                "Occlusion: {0} shown, {1} hidden, {2} occluders, {3:F2} ms",
                total - hidden, hidden, mCuller.GetOccluderCount(), mCuller.GetUseTime());
        }
    }
}
