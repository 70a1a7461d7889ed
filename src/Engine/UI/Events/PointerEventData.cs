using System.Numerics;

namespace Engine;

public enum PointerButton { Left = 0, Right = 1, Middle = 2 }

/// <summary>The state of one pointer (the mouse or a touch) as the UI events see it. Positions are screen pixels, origin bottom-left.</summary>
public class PointerEventData : BaseEventData
{
    public PointerEventData(EventSystem? eventSystem) : base(eventSystem) { }

    public int PointerId { get; set; }
    public Vector2 Position { get; set; }
    public Vector2 Delta { get; set; }
    public Vector2 PressPosition { get; set; }
    public Vector2 ScrollDelta { get; set; }
    public PointerButton Button { get; set; }

    /// <summary>Consecutive clicks on the same object within the click window.</summary>
    public int ClickCount { get; set; }

    /// <summary>Unscaled time of the last press.</summary>
    public float ClickTime { get; set; }

    /// <summary>The object that took the press (a down handler, or failing that a click handler).</summary>
    public GameObject? PointerPress { get; set; }

    /// <summary>The object first hit at the press, whether or not it handles anything.</summary>
    public GameObject? RawPointerPress { get; set; }

    public GameObject? LastPress { get; internal set; }
    public GameObject? PointerEnter { get; set; }
    public GameObject? PointerDrag { get; set; }
    public bool Dragging { get; set; }
    public bool EligibleForClick { get; set; }
    public bool UseDragThreshold { get; set; } = true;

    public IUiCamera? PressEventCamera { get; set; }
    public IUiCamera? EnterEventCamera { get; set; }

    public RaycastResult PointerCurrentRaycast { get; set; }
    public RaycastResult PointerPressRaycast { get; set; }

    /// <summary>The objects under the pointer that got an enter event, innermost first.</summary>
    public List<GameObject> Hovered { get; } = new();

    public bool IsPointerMoving() => Delta.LengthSquared() > 0f;
    public bool IsScrolling() => ScrollDelta.LengthSquared() > 0f;

    public override string ToString() =>
        FormattableString.Invariant($"pointer {PointerId} at {Position} press {PointerPress?.Name ?? "-"} enter {PointerEnter?.Name ?? "-"} drag {PointerDrag?.Name ?? "-"} clicks {ClickCount}");
}
