/*
 * Turns hover, press and selection flags into one SelectionState, which picks the tint of the
 * target graphic. The pointer and selection handlers set a flag and call RefreshVisual, which
 * works out the state and calls DoStateTransition only when it differs from the one last shown.
 * OnEnable lists the control in its context's UiSystem, and OnDisable takes it out and clears the
 * flags, so overrides must call the base versions. Interactability is read afresh each time,
 * because a canvas group above can change it without calling this control.
 */
namespace Engine;

public enum SelectionTransition { None = 0, ColorTint = 1 }

public enum SelectionState { Normal = 0, Highlighted = 1, Pressed = 2, Selected = 3, Disabled = 4 }

/// <summary>Tint colours of a selectable by state.</summary>
public struct ColorBlock
{
    public Color NormalColor;
    public Color HighlightedColor;
    public Color PressedColor;
    public Color SelectedColor;
    public Color DisabledColor;
    public float ColorMultiplier;
    public float FadeDuration;

    public static ColorBlock Default => new()
    {
        NormalColor = new Color(1, 1, 1, 1),
        HighlightedColor = new Color(0.9607843f, 0.9607843f, 0.9607843f, 1),
        PressedColor = new Color(0.7843137f, 0.7843137f, 0.7843137f, 1),
        SelectedColor = new Color(0.9607843f, 0.9607843f, 0.9607843f, 1),
        DisabledColor = new Color(0.7843137f, 0.7843137f, 0.7843137f, 0.5019608f),
        ColorMultiplier = 1f,
        FadeDuration = 0.1f,
    };
}

/// <summary>
/// A control that reacts to the pointer: it tracks hover, press and selection and tints its
/// target graphic by state. It is interactable only when it and every canvas group above it
/// (up to one that ignores its parents) allow it.
/// </summary>
public class Selectable : Behaviour, IPointerDownHandler, IPointerUpHandler, IPointerEnterHandler, IPointerExitHandler, ISelectHandler, IDeselectHandler
{
    private bool _interactable = true;
    // pointer state belongs to this instance; a copy starts untouched
    [NonSerialized] private bool _pointerInside, _pointerDown, _hasSelection;
    /// <summary>
    /// -1 matches no state, so the next RefreshVisual applies a tint even when the state is Normal.
    /// </summary>
    [NonSerialized] private SelectionState _shown = (SelectionState)(-1);

    public bool Interactable { get => _interactable; set { if (_interactable == value) return; _interactable = value; RefreshVisual(); } }
    public SelectionTransition Transition { get; set; } = SelectionTransition.ColorTint;
    public ColorBlock Colors { get; set; } = ColorBlock.Default;

    /// <summary>The graphic tinted by state; the graphic on the same object when not set.</summary>
    public Graphic? TargetGraphic { get; set; }

    public Image? Image { get => TargetGraphic as Image; set => TargetGraphic = value; }

    protected bool IsPointerInside => _pointerInside;
    protected bool IsPointerDown => _pointerDown;

    /// <summary>
    /// The order of the tests is the priority. When a held control has the pointer dragged off it,
    /// it shows Selected if it has the selection, else Normal, and it is Pressed again if the
    /// pointer returns before release.
    /// </summary>
    protected SelectionState CurrentSelectionState =>
        !IsInteractable() ? SelectionState.Disabled
        : _pointerDown && _pointerInside ? SelectionState.Pressed
        : _hasSelection ? SelectionState.Selected
        : _pointerInside ? SelectionState.Highlighted
        : SelectionState.Normal;

    public bool IsInteractable()
    {
        if (!_interactable) return false;
        // Only the groups' permission is used here. A destroyed control passes null so that its
        // Transform is not read.
        CanvasGroup.Accumulate(IsDestroyed ? null : Transform, out _, out bool allowed, out _);
        return allowed;
    }

    protected override void Awake() => TargetGraphic ??= GetComponent<Graphic>();

    protected override void OnEnable()
    {
        var ui = UiSystem.For(Context);
        if (!ui.Selectables.Contains(this)) ui.Selectables.Add(this);
        _shown = (SelectionState)(-1);
        RefreshVisual();
    }

    protected override void OnDisable()
    {
        UiSystem.For(Context).Selectables.Remove(this);
        // Without this reset, a control disabled while held or hovered would come back Pressed or
        // Highlighted, even if the pointer had left in the meantime.
        _pointerInside = _pointerDown = _hasSelection = false;
        // Tint multiplies the graphic's colour when drawn, so white takes the effect away;
        // otherwise the last state's tint would stay on the graphic.
        if (TargetGraphic is { } g && Transition == SelectionTransition.ColorTint) g.Tint = Color.White;
        _shown = (SelectionState)(-1);
    }

    /// <summary>Applies the tint of the current state when it changed (also called each frame before drawing).</summary>
    internal void RefreshVisual()
    {
        var state = CurrentSelectionState;
        // Colours assigned while the state holds therefore show from the next change of state.
        if (state == _shown) return;
        _shown = state;
        DoStateTransition(state);
    }

    protected virtual void DoStateTransition(SelectionState state)
    {
        if (Transition != SelectionTransition.ColorTint || TargetGraphic is not { } g) return;
        var cb = Colors;
        var c = state switch
        {
            SelectionState.Highlighted => cb.HighlightedColor,
            SelectionState.Pressed => cb.PressedColor,
            SelectionState.Selected => cb.SelectedColor,
            SelectionState.Disabled => cb.DisabledColor,
            _ => cb.NormalColor,
        };
        g.Tint = c * cb.ColorMultiplier;
    }

    public virtual void OnPointerDown(PointerEventData eventData)
    {
        if (eventData.Button != PointerButton.Left) return;
        // A control that is not interactable does not take the selection, yet the press is still
        // recorded below. Disabled outranks Pressed, so that press shows only if the control
        // becomes interactable while held.
        if (IsInteractable() && eventData.EventSystem is { } es) es.SetSelectedGameObject(GameObject, eventData);
        _pointerDown = true;
        RefreshVisual();
    }

    public virtual void OnPointerUp(PointerEventData eventData)
    {
        if (eventData.Button != PointerButton.Left) return;
        _pointerDown = false;
        RefreshVisual();
    }

    public virtual void OnPointerEnter(PointerEventData eventData) { _pointerInside = true; RefreshVisual(); }

    public virtual void OnPointerExit(PointerEventData eventData) { _pointerInside = false; RefreshVisual(); }

    public virtual void OnSelect(BaseEventData eventData) { _hasSelection = true; RefreshVisual(); }

    public virtual void OnDeselect(BaseEventData eventData) { _hasSelection = false; RefreshVisual(); }

    public virtual void Select()
    {
        var es = EventSystem.Current;
        if (es is null || es.AlreadySelecting) return;
        es.SetSelectedGameObject(GameObject);
    }
}
