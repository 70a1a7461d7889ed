using System.Numerics;
using Engine;

namespace VornGameFrame;

/// <summary>Presses its button down to a smaller scale and lets it back up.</summary>
public class ButtonAnimation : MonoBehaviour, IPointerDownHandler, IPointerUpHandler
{
    /// <summary>Animate also while the button is not interactable.</summary>
    public bool unactiveEnable = true;
    /// <summary>The rest scale: the object's local scale when the component was created.</summary>
    public Vector3 curSize = Vector3.One;
    /// <summary>The pressed scale.</summary>
    public Vector3 minSize;
    public float minSizeRatio = 0.95f;
    /// <summary>Seconds of each scale change.</summary>
    public float speed = 0.15f;
    [NonSerialized] public Button? mButton;

    // its own tween only: the button may run others on its transform (a pulse)
    [NonSerialized] private Tween? mTween;

    protected override void Awake()
    {
        curSize = Transform.LocalScale;
        minSize = curSize * minSizeRatio;
        mButton = GetComponent<Button>();
    }

    public void OnPointerDown(PointerEventData eventData) => ScaleTo(minSize);

    public void OnPointerUp(PointerEventData eventData) => ScaleTo(curSize);

    private void ScaleTo(Vector3 size)
    {
        if (!unactiveEnable && !(mButton.Alive() && mButton!.IsInteractable())) return;
        mTween?.Kill();
        mTween = Tweens.Scale(Transform, size, speed);
    }
}
