namespace Engine;

/// <summary>
/// Sends UI events to the handler components of an object, or of the first object up the
/// hierarchy that has one. Handlers on inactive objects and disabled behaviours are skipped; an
/// exception from one handler is reported and the others still run.
/// </summary>
public static class ExecuteEvents
{
    public delegate void EventFunction<in T>(T handler, BaseEventData eventData);

    public static EventFunction<IPointerEnterHandler> PointerEnterHandler { get; } = (h, d) => h.OnPointerEnter(Pointer(d));
    public static EventFunction<IPointerExitHandler> PointerExitHandler { get; } = (h, d) => h.OnPointerExit(Pointer(d));
    public static EventFunction<IPointerDownHandler> PointerDownHandler { get; } = (h, d) => h.OnPointerDown(Pointer(d));
    public static EventFunction<IPointerUpHandler> PointerUpHandler { get; } = (h, d) => h.OnPointerUp(Pointer(d));
    public static EventFunction<IPointerClickHandler> PointerClickHandler { get; } = (h, d) => h.OnPointerClick(Pointer(d));
    public static EventFunction<IInitializePotentialDragHandler> InitializePotentialDragHandler { get; } = (h, d) => h.OnInitializePotentialDrag(Pointer(d));
    public static EventFunction<IBeginDragHandler> BeginDragHandler { get; } = (h, d) => h.OnBeginDrag(Pointer(d));
    public static EventFunction<IDragHandler> DragHandler { get; } = (h, d) => h.OnDrag(Pointer(d));
    public static EventFunction<IEndDragHandler> EndDragHandler { get; } = (h, d) => h.OnEndDrag(Pointer(d));
    public static EventFunction<IDropHandler> DropHandler { get; } = (h, d) => h.OnDrop(Pointer(d));
    public static EventFunction<IScrollHandler> ScrollHandler { get; } = (h, d) => h.OnScroll(Pointer(d));
    public static EventFunction<IUpdateSelectedHandler> UpdateSelectedHandler { get; } = (h, d) => h.OnUpdateSelected(d);
    public static EventFunction<ISelectHandler> SelectHandler { get; } = (h, d) => h.OnSelect(d);
    public static EventFunction<IDeselectHandler> DeselectHandler { get; } = (h, d) => h.OnDeselect(d);
    public static EventFunction<IMoveHandler> MoveHandler { get; } = (h, d) => h.OnMove(d as AxisEventData ?? throw new ArgumentException("a move event needs axis event data"));
    public static EventFunction<ISubmitHandler> SubmitHandler { get; } = (h, d) => h.OnSubmit(d);
    public static EventFunction<ICancelHandler> CancelHandler { get; } = (h, d) => h.OnCancel(d);

    private static PointerEventData Pointer(BaseEventData d) => d as PointerEventData ?? throw new ArgumentException("a pointer event needs pointer event data");

    // handler snapshots, pooled: handlers may add or remove components, and may send events themselves
    private static readonly Stack<List<Component>> Pool = new();

    /// <summary>Sends the event to every handler on <paramref name="target"/>; true when there was one.</summary>
    public static bool Execute<T>(GameObject? target, BaseEventData eventData, EventFunction<T> functor) where T : class, IEventSystemHandler
    {
        if (target is null || target.IsDestroyed) return false;
        var list = Pool.Count > 0 ? Pool.Pop() : new List<Component>();
        try
        {
            foreach (var c in target.ComponentList)
                if (c is T && ShouldSend(c)) list.Add(c);
            foreach (var c in list)
            {
                if (c.IsDestroyed) continue;
                try { functor((T)(object)c, eventData); }
                catch (Exception e) { c.Context.ReportError(e, c); }
            }
            return list.Count > 0;
        }
        finally
        {
            list.Clear();
            Pool.Push(list);
        }
    }

    /// <summary>Sends the event to the first object from <paramref name="root"/> upward that handles it; returns that object.</summary>
    public static GameObject? ExecuteHierarchy<T>(GameObject? root, BaseEventData eventData, EventFunction<T> functor) where T : class, IEventSystemHandler
    {
        var handler = GetEventHandler<T>(root);
        if (handler is null) return null;
        Execute(handler, eventData, functor);
        return handler;
    }

    public static bool CanHandle<T>(GameObject? go) where T : class, IEventSystemHandler
    {
        if (go is null || go.IsDestroyed) return false;
        foreach (var c in go.ComponentList)
            if (c is T && ShouldSend(c)) return true;
        return false;
    }

    /// <summary>The first object from <paramref name="root"/> upward with a live handler of the kind.</summary>
    public static GameObject? GetEventHandler<T>(GameObject? root) where T : class, IEventSystemHandler
    {
        if (root is null) return null;
        for (var t = root.Transform; t is not null; t = t.Parent)
            if (CanHandle<T>(t.GameObject)) return t.GameObject;
        return null;
    }

    private static bool ShouldSend(Component c) =>
        !c.IsDestroyed && (c is Behaviour b ? b.IsActiveAndEnabled : c.GameObject.ActiveInHierarchy);
}
