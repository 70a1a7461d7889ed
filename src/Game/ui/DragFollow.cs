/*
 * Stores the gap between element and pointer when a drag begins, then adds it to each new pointer
 * position.
 */
using System.Numerics;
using Engine;

namespace VornGameFrame;

/// <summary>The element follows the pointer while dragged, keeping where it was grabbed.</summary>
public class DragFollow : MonoBehaviour, IBeginDragHandler, IDragHandler
{
    public Vector2 offset;

    public void OnBeginDrag(PointerEventData eventData)
    {
        // Anchored at (100, 50) and grabbed at (90, 45) gives (10, 5).
        if (Transform is RectTransform rect && LocalPoint(eventData, out var p)) offset = rect.AnchoredPosition - p;
    }

    public void OnDrag(PointerEventData eventData)
    {
        if (Transform is RectTransform rect && LocalPoint(eventData, out var p)) rect.AnchoredPosition = p + offset;
    }

    /// <summary>
    /// False without a RectTransform parent or when the conversion fails; callers then change
    /// nothing.
    /// </summary>
    private bool LocalPoint(PointerEventData eventData, out Vector2 local)
    {
        local = default;
        return Transform.Parent is RectTransform parent
            && RectTransformUtility.ScreenPointToLocalPointInRectangle(parent, eventData.Position, eventData.PressEventCamera, out local);
    }
}
