/*
 * Forwards UI events that reach one object to callbacks configured as data, so reacting to an
 * event needs no handler class of its own. ExecuteEvents calls the handler method for an event;
 * that method passes its event type and the data to Run, which invokes the matching entries in
 * list order. Because the component implements all these handler interfaces, an upward handler
 * search stops at its object even when no entry matches. A trigger on a child of a Button
 * therefore takes the click that would have gone to the Button.
 */
namespace Engine;

/// <summary>
/// Numbering runs on from 0 to Cancel = 16, so inserting a member in the middle shifts the later
/// values.
/// </summary>
public enum EventTriggerType
{
    PointerEnter = 0, PointerExit, PointerDown, PointerUp, PointerClick, Drag, Drop, Scroll, UpdateSelected,
    Select, Deselect, Move, InitializePotentialDrag, BeginDrag, EndDrag, Submit, Cancel,
}

/// <summary>Routes every UI event on its object to the callbacks of the entries of that event type.</summary>
public class EventTrigger : Behaviour,
    IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler,
    IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IDropHandler, IScrollHandler,
    IUpdateSelectedHandler, ISelectHandler, IDeselectHandler, IMoveHandler, ISubmitHandler, ICancelHandler
{
    /// <summary>
    /// Callbacks are typed to the base data; one for a pointer event must cast to PointerEventData
    /// to read positions.
    /// </summary>
    public class TriggerEvent : UIEvent<BaseEventData> { }

    public class Entry
    {
        public EventTriggerType EventID = EventTriggerType.PointerClick;
        public TriggerEvent Callback = new();
    }

    private List<Entry>? _triggers;

    /// <summary>The entries; a new empty list when none was set.</summary>
    public List<Entry> Triggers { get => _triggers ??= new List<Entry>(); set => _triggers = value; }

    private void Run(EventTriggerType id, BaseEventData data)
    {
        // Reads the field, not the property, so an event on an unconfigured trigger allocates no
        // list. The local keeps this pass on the same list if a callback replaces Triggers.
        var list = _triggers;
        if (list is null) return;
        // by index: a callback may add entries
        for (int i = 0; i < list.Count; i++)
        {
            var e = list[i];
            if (e is not null && e.EventID == id) e.Callback?.Invoke(data);
        }
    }

    public virtual void OnPointerEnter(PointerEventData eventData) => Run(EventTriggerType.PointerEnter, eventData);
    public virtual void OnPointerExit(PointerEventData eventData) => Run(EventTriggerType.PointerExit, eventData);
    public virtual void OnPointerDown(PointerEventData eventData) => Run(EventTriggerType.PointerDown, eventData);
    public virtual void OnPointerUp(PointerEventData eventData) => Run(EventTriggerType.PointerUp, eventData);
    public virtual void OnPointerClick(PointerEventData eventData) => Run(EventTriggerType.PointerClick, eventData);
    public virtual void OnInitializePotentialDrag(PointerEventData eventData) => Run(EventTriggerType.InitializePotentialDrag, eventData);
    public virtual void OnBeginDrag(PointerEventData eventData) => Run(EventTriggerType.BeginDrag, eventData);
    /// <summary>
    /// With press and drag both on this object, a drag released over it still raises PointerClick,
    /// then EndDrag.
    /// </summary>
    public virtual void OnDrag(PointerEventData eventData) => Run(EventTriggerType.Drag, eventData);
    public virtual void OnEndDrag(PointerEventData eventData) => Run(EventTriggerType.EndDrag, eventData);
    public virtual void OnDrop(PointerEventData eventData) => Run(EventTriggerType.Drop, eventData);
    public virtual void OnScroll(PointerEventData eventData) => Run(EventTriggerType.Scroll, eventData);
    /// <summary>
    /// Sent once per frame while the object is selected, before that frame's pointers are
    /// processed.
    /// </summary>
    public virtual void OnUpdateSelected(BaseEventData eventData) => Run(EventTriggerType.UpdateSelected, eventData);
    public virtual void OnSelect(BaseEventData eventData) => Run(EventTriggerType.Select, eventData);
    public virtual void OnDeselect(BaseEventData eventData) => Run(EventTriggerType.Deselect, eventData);
    public virtual void OnMove(AxisEventData eventData) => Run(EventTriggerType.Move, eventData);
    public virtual void OnSubmit(BaseEventData eventData) => Run(EventTriggerType.Submit, eventData);
    public virtual void OnCancel(BaseEventData eventData) => Run(EventTriggerType.Cancel, eventData);
}
