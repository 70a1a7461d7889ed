using System.Numerics;
using Engine;

namespace VornGameFrame;

/// <summary>
/// The on-screen joystick, on its background ring (an image whose first child is the knob and
/// whose parent holds the frame). Its direction is one vector shared by every joystick, read
/// through the static getters, which fall back to the input axes "Horizontal" and "Vertical"
/// while it is at rest; scripts may set it too.
/// </summary>
public class Joystick : MonoBehaviour, IPointerDownHandler, IDragHandler, IPointerUpHandler
{
    private const float FadeSeconds = 0.3f;
    private static readonly Color Shown = new(1f, 1f, 1f, 1f);
    private static readonly Color Faded = new(1f, 1f, 1f, 0f);

    /// <summary>x to the right, z up, y always 0; at most 1 long after a drag.</summary>
    public static Vector3 inputVector;
    /// <summary>The throttle the scripts set for vehicles.</summary>
    public static float carInputY;

    public Image? bgImg;
    public Image? joystickImg;
    public Image? parentImage;
    public bool isLockVertical;

    // between a drag on this joystick and the release
    private bool mSteering;

    protected override void Awake()
    {
        bgImg = GetComponent<Image>();
        joystickImg = Transform.ChildCount > 0 ? Transform.GetChild(0).GameObject.GetComponent<Image>() : null;
        parentImage = Transform.Parent?.GameObject.GetComponent<Image>();
    }

    /// <summary>Centres the ring under the finger; the direction waits for the first drag.</summary>
    public virtual void OnPointerDown(PointerEventData eventData)
    {
        if (parentImage?.RectTransform is not { } frame || bgImg?.RectTransform is not { } ring) return;
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(frame, eventData.Position, eventData.PressEventCamera, out _)) return;
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(ring, eventData.Position, eventData.PressEventCamera, out var local)) return;
        ring.AnchoredPosition += local;
        SetColors(Shown);
    }

    /// <summary>The finger's place on the ring, its edge full deflection, becomes the direction; the knob follows.</summary>
    public virtual void OnDrag(PointerEventData eventData)
    {
        if (bgImg?.RectTransform is not { } ring) return;
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(ring, eventData.Position, eventData.PressEventCamera, out var p)) return;
        var size = ring.Rect.Size;
        if (size.X == 0f || size.Y == 0f) return;
        p.X /= size.X;
        p.Y /= size.Y;
        if (isLockVertical) p.Y = 0f;
        var v = new Vector3(2f * p.X, 0f, 2f * p.Y);
        inputVector = v.LengthSquared() > 1f ? Vector3.Normalize(v) : v;
        mSteering = true;
        if (joystickImg?.RectTransform is { } knob) knob.AnchoredPosition = new Vector2(inputVector.X * size.X / 2f, inputVector.Z * size.Y / 2f);
        SetColors(Shown);
    }

    /// <summary>Lets go: no direction, the knob back in the middle, ring and knob fading out.</summary>
    public virtual void OnPointerUp(PointerEventData eventData)
    {
        inputVector = Vector3.Zero;
        mSteering = false;
        if (joystickImg is null) return;
        if (joystickImg.RectTransform is { } knob) knob.AnchoredPosition = Vector2.Zero;
        if (bgImg is not null) Tweens.Color(bgImg, Faded, FadeSeconds);
        Tweens.Color(joystickImg, Faded, FadeSeconds);
    }

    public void LockVertical(bool enable) => isLockVertical = enable;

    /// <summary>The direction (x, y) as a unit vector; (0, 0) stays zero.</summary>
    public static void SetInputVector(float x, float y)
    {
        var v = new Vector3(x, 0f, y);
        inputVector = v == Vector3.Zero ? Vector3.Zero : Vector3.Normalize(v);
    }

    public static void SetCarInput(float y) => carInputY = y;

    public static float Horizontal() => inputVector.X != 0f ? inputVector.X : Input.GetAxis("Horizontal");

    public static float Vertical() => inputVector.Z != 0f ? inputVector.Z : Input.GetAxis("Vertical");

    public static float CarVertical() => carInputY != 0f ? carInputY : Input.GetAxis("Vertical");

    // a joystick that goes away under the finger (its screen closed mid-drag) would leave the
    // character walking until the next touch: its direction goes with it
    protected override void OnDisable()
    {
        if (!mSteering) return;
        mSteering = false;
        inputVector = Vector3.Zero;
    }

    private void SetColors(Color c)
    {
        if (bgImg is not null) bgImg.Color = c;
        if (joystickImg is not null) joystickImg.Color = c;
    }
}
