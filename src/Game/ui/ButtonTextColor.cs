/*
 * Recolours a label while its button is held, returning it on release to the colour it had in
 * Awake, not the one it had just before the press.
 */
using Engine;

namespace VornGameFrame;

/// <summary>Gives a button's rich-text label another colour while the button is held down.</summary>
public class ButtonTextColor : MonoBehaviour, IPointerDownHandler, IPointerUpHandler
{
    public GameObject? textObject;
    /// <summary>The label's colour while pressed.</summary>
    public Color color = Color.White;
    [NonSerialized] public Color originalColor = Color.White;
    [NonSerialized] public RichText? tmpComponent;
    [NonSerialized] public bool isPress;

    protected override void Awake()
    {
        // Looked up only here, so a textObject assigned after Awake is ignored; with no label,
        // presses still toggle isPress.
        tmpComponent = textObject.Alive() ? textObject!.GetComponent<RichText>() : null;
        if (tmpComponent is not null) originalColor = tmpComponent.Color;
    }

    public void OnPointerDown(PointerEventData eventData)
    {
        isPress = true;
        if (tmpComponent.Alive()) tmpComponent!.Color = color;
    }

    public void OnPointerUp(PointerEventData eventData)
    {
        isPress = false;
        if (tmpComponent.Alive()) tmpComponent!.Color = originalColor;
    }

    public void OnPress() { }
}
