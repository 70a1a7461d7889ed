/*
 * Places a joystick wherever its pad is pressed and passes the gesture on. The press moves and
 * shows the ring itself, without calling Joystick.OnPointerDown; drags then go to the Joystick,
 * which sets the shared direction, and the release clears it.
 */
using Engine;

namespace VornGameFrame;

/// <summary>A larger touch area round a joystick (its first child): a press puts the joystick under the finger, and the drag and release go on to it.</summary>
public class JoystickPad : MonoBehaviour, IPointerDownHandler, IDragHandler, IPointerUpHandler
{
    private const float FadeSeconds = 0.3f;

    public Image? bgImg;
    /// <summary>
    /// The joystick's ring, which Joystick itself holds as bgImg; the knob is a child of this one.
    /// </summary>
    public Image? joystickImg;
    public bool isPress;

    private Joystick? mJoystick;

    protected override void Awake()
    {
        bgImg = GetComponent<Image>();
        if (Transform.ChildCount == 0) return;
        var first = Transform.GetChild(0).GameObject;
        joystickImg = first.GetComponent<Image>();
        mJoystick = first.GetComponent<Joystick>();
    }

    public void OnPointerDown(PointerEventData eventData)
    {
        isPress = true;
        if (bgImg?.RectTransform is not { } pad || joystickImg?.RectTransform is not { } ring) return;
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(pad, eventData.Position, eventData.PressEventCamera, out var local)) return;
        // Assigned, not added as in Joystick, because the point is measured in the pad, the ring's
        // parent.
        ring.AnchoredPosition = local;
        joystickImg.Color = Color.White;
    }

    public void OnDrag(PointerEventData eventData)
    {
        if (isPress) mJoystick?.OnDrag(eventData);
    }

    public void OnPointerUp(PointerEventData eventData)
    {
        isPress = false;
        mJoystick?.OnPointerUp(eventData);
        // Joystick.OnPointerUp returns before fading when it has no knob, so the ring's fade is
        // also started here.
        if (joystickImg is not null) Tweens.Color(joystickImg, new Color(1f, 1f, 1f, 0f), FadeSeconds);
    }
}
