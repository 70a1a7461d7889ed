using System.Numerics;

namespace Engine;

/// <summary>
/// Turns pointer input into UI events each frame, right after input is read. The mouse's left
/// button is pointer 0 (the mouse is touch 0); injected touches are pointers by finger id and
/// replace the mouse while set. Only the current event system (the last one enabled) runs.
/// </summary>
public class EventSystem : Behaviour
{
    private readonly Dictionary<int, PointerEventData> _pointers = new();
    private readonly List<RaycastResult> _hits = new();
    private readonly List<int> _seen = new();
    private readonly List<GameObject> _enterScratch = new();
    [NonSerialized] private GameObject? _selected;
    [NonSerialized] private bool _selecting;
    [NonSerialized] private BaseEventData? _baseData;

    /// <summary>The event system that processes input; null when none is enabled.</summary>
    public static EventSystem? Current
    {
        get => UiSystem.Current.CurrentEventSystem;
        set => UiSystem.Current.SetCurrent(value);
    }

    /// <summary>Pixels a press must move before it becomes a drag.</summary>
    public int PixelDragThreshold { get; set; } = 10;

    /// <summary>Seconds within which a press on the same object counts as another click.</summary>
    public float ClickWindow { get; set; } = 0.3f;

    public GameObject? CurrentSelectedGameObject => _selected;

    public bool AlreadySelecting => _selecting;

    protected override void OnEnable()
    {
        var ui = UiSystem.For(Context);
        if (!ui.EventSystems.Contains(this)) ui.EventSystems.Add(this);
        ui.SetCurrent(this);
    }

    protected override void OnDisable()
    {
        var ui = UiSystem.For(Context);
        ui.EventSystems.Remove(this);
        if (ui.CurrentEventSystem == this) ui.SetCurrent(ui.EventSystems.Count > 0 ? ui.EventSystems[^1] : null);
        ReleaseAll();
    }

    /// <summary>Every hit under the pointer's position, front-most first.</summary>
    public void RaycastAll(PointerEventData eventData, List<RaycastResult> results)
    {
        results.Clear();
        var ui = UiSystem.For(Context);
        ui.UpdateLayouts();
        foreach (var r in ui.Raycasters)
            if (r.IsActiveAndEnabled) r.Raycast(eventData, results);
        results.Sort(FrontFirst);
    }

    /// <summary>Every hit under a screen point, front-most first.</summary>
    public void RaycastAll(Vector2 screenPosition, List<RaycastResult> results)
        => RaycastAll(new PointerEventData(this) { Position = screenPosition, PressPosition = screenPosition }, results);

    /// <summary>True when the pointer (the mouse when -1 or 0) is over a UI object.</summary>
    public bool IsPointerOverGameObject(int pointerId = -1)
    {
        if (pointerId == -1) pointerId = 0;
        return _pointers.TryGetValue(pointerId, out var p) && p.PointerEnter is not null;
    }

    public void SetSelectedGameObject(GameObject? selected) => SetSelectedGameObject(selected, BaseData());

    public void SetSelectedGameObject(GameObject? selected, BaseEventData? pointer)
    {
        if (_selecting) { EngineLog.Warning($"selection change to '{selected?.Name}' ignored while selecting"); return; }
        if (selected == _selected) return;
        _selecting = true;
        try
        {
            var data = pointer ?? BaseData();
            ExecuteEvents.Execute(_selected, data, ExecuteEvents.DeselectHandler);
            _selected = selected;
            ExecuteEvents.Execute(_selected, data, ExecuteEvents.SelectHandler);
        }
        finally { _selecting = false; }
    }

    private BaseEventData BaseData()
    {
        _baseData ??= new BaseEventData(this);
        _baseData.Reset();
        return _baseData;
    }

    /// <summary>One frame of pointer processing; the loop calls it after input.</summary>
    internal void Process()
    {
        var input = Context.Input;
        if (_selected is not null && _selected.IsDestroyed) _selected = null;
        if (_selected is not null) ExecuteEvents.Execute(_selected, BaseData(), ExecuteEvents.UpdateSelectedHandler);

        _seen.Clear();
        if (input.InjectedTouches is not null)
        {
            for (int i = 0; i < input.TouchCount; i++)
            {
                var t = input.GetTouch(i);
                _seen.Add(t.FingerId);
                bool pressed = t.Phase == TouchPhase.Began;
                bool released = t.Phase is TouchPhase.Ended or TouchPhase.Canceled;
                ProcessPointer(t.FingerId, t.Position, pressed, released, down: !released, 0f, hover: !released);
            }
        }
        else if (input.MousePresent)
        {
            _seen.Add(0);
            ProcessPointer(0, input.MousePosition, input.GetMouseButtonDown(0), input.GetMouseButtonUp(0), input.GetMouseButton(0), input.ScrollDelta, hover: true);
        }

        // pointers that went away (a touch lifted without an end phase, the mouse unplugged) let go;
        // their data stays so that the click count carries over to the next tap of the finger
        foreach (var (id, p) in _pointers)
        {
            if (_seen.Contains(id)) continue;
            if (p.PointerPress is not null || p.PointerDrag is not null) Release(p, null);
            if (p.PointerEnter is not null || p.Hovered.Count > 0) ExitAll(p);
        }
    }

    private PointerEventData GetPointer(int id, Vector2 position)
    {
        if (!_pointers.TryGetValue(id, out var p))
        {
            p = new PointerEventData(this) { PointerId = id, Position = position };
            _pointers[id] = p;
        }
        return p;
    }

    private void ProcessPointer(int id, Vector2 position, bool pressed, bool released, bool down, float scroll, bool hover)
    {
        var p = GetPointer(id, position);
        p.Reset();
        p.Delta = position - p.Position;
        p.Position = position;
        p.Button = PointerButton.Left;
        p.ScrollDelta = new Vector2(0, scroll);

        RaycastAll(p, _hits);
        var hit = _hits.Count > 0 ? _hits[0] : default;
        p.PointerCurrentRaycast = hit;
        var target = hit.GameObject;

        // a press enters what it lands on first; a lifted touch leaves everything it was over
        var cam = hit.Module?.EventCamera;
        if (pressed) { HandleEnterExit(p, target, cam); Press(p, target, hit); }
        if (released) Release(p, target);
        if (hover) HandleEnterExit(p, target, cam);
        else ExitAll(p);

        if (down && !released) Move(p);

        if (scroll != 0f && target is not null)
            ExecuteEvents.ExecuteHierarchy(target, p, ExecuteEvents.ScrollHandler);
    }

    private void Press(PointerEventData p, GameObject? target, RaycastResult hit)
    {
        p.EligibleForClick = true;
        p.Delta = Vector2.Zero;
        p.Dragging = false;
        p.UseDragThreshold = true;
        p.PressPosition = p.Position;
        p.PointerPressRaycast = hit;
        p.PressEventCamera = hit.Module?.EventCamera;

        // a press elsewhere deselects; a press on a selectable selects it (its handler does that)
        if (_selected is not null && ExecuteEvents.GetEventHandler<ISelectHandler>(target) != _selected) SetSelectedGameObject(null, p);

        var press = ExecuteEvents.ExecuteHierarchy(target, p, ExecuteEvents.PointerDownHandler)
                    ?? ExecuteEvents.GetEventHandler<IPointerClickHandler>(target);

        float now = Context.Time.UnscaledTime;
        if (press is not null && press == p.LastPress && now - p.ClickTime < ClickWindow) p.ClickCount++;
        else p.ClickCount = 1;
        p.ClickTime = now;

        p.PointerPress = press;
        p.RawPointerPress = target;
        p.PointerDrag = ExecuteEvents.GetEventHandler<IDragHandler>(target);
        if (p.PointerDrag is not null) ExecuteEvents.Execute(p.PointerDrag, p, ExecuteEvents.InitializePotentialDragHandler);
    }

    private void Move(PointerEventData p)
    {
        if (p.PointerDrag is null || p.PointerDrag.IsDestroyed) return;
        if (!p.Dragging)
        {
            bool moved = !p.UseDragThreshold || (p.Position - p.PressPosition).LengthSquared() >= (float)PixelDragThreshold * PixelDragThreshold;
            if (!moved) return;
            ExecuteEvents.Execute(p.PointerDrag, p, ExecuteEvents.BeginDragHandler);
            p.Dragging = true;
        }
        // once a drag starts the press is over: no click comes of it
        if (p.PointerPress is not null && p.PointerPress != p.PointerDrag)
        {
            ExecuteEvents.Execute(p.PointerPress, p, ExecuteEvents.PointerUpHandler);
            p.EligibleForClick = false;
            p.PointerPress = null;
            p.RawPointerPress = null;
        }
        ExecuteEvents.Execute(p.PointerDrag, p, ExecuteEvents.DragHandler);
    }

    private void Release(PointerEventData p, GameObject? target)
    {
        if (p.PointerPress is not null) ExecuteEvents.Execute(p.PointerPress, p, ExecuteEvents.PointerUpHandler);

        var clickHandler = ExecuteEvents.GetEventHandler<IPointerClickHandler>(target);
        if (p.PointerPress is not null && p.PointerPress == clickHandler && p.EligibleForClick)
            ExecuteEvents.Execute(p.PointerPress, p, ExecuteEvents.PointerClickHandler);
        else if (p.Dragging && target is not null)
            ExecuteEvents.ExecuteHierarchy(target, p, ExecuteEvents.DropHandler);

        p.EligibleForClick = false;
        if (p.PointerPress is not null) p.LastPress = p.PointerPress;
        p.PointerPress = null;
        p.RawPointerPress = null;

        if (p.PointerDrag is not null && p.Dragging) ExecuteEvents.Execute(p.PointerDrag, p, ExecuteEvents.EndDragHandler);
        p.Dragging = false;
        p.PointerDrag = null;
    }

    private void ReleaseAll()
    {
        foreach (var p in _pointers.Values)
        {
            if (p.PointerPress is not null || p.PointerDrag is not null) Release(p, null);
            ExitAll(p);
        }
        _pointers.Clear();
    }

    /// <summary>Exits the old hover chain below the common ancestor and enters the new one, each object once.</summary>
    private void HandleEnterExit(PointerEventData p, GameObject? target, IUiCamera? cam)
    {
        if (target == p.PointerEnter && (target is null || !target.IsDestroyed)) return;
        if (target is null) { ExitAll(p); return; }

        var common = CommonRoot(p.PointerEnter, target);
        if (p.PointerEnter is not null)
        {
            for (var t = (Transform?)p.PointerEnter.Transform; t is not null && t.GameObject != common; t = t.Parent)
            {
                ExecuteEvents.Execute(t.GameObject, p, ExecuteEvents.PointerExitHandler);
                p.Hovered.Remove(t.GameObject);
            }
            if (p.PointerEnter.IsDestroyed) p.Hovered.RemoveAll(static g => g.IsDestroyed);
        }

        p.PointerEnter = target;
        p.EnterEventCamera = cam;
        _enterScratch.Clear();
        for (var t = (Transform?)target.Transform; t is not null && t.GameObject != common; t = t.Parent) _enterScratch.Add(t.GameObject);
        foreach (var go in _enterScratch)
        {
            ExecuteEvents.Execute(go, p, ExecuteEvents.PointerEnterHandler);
            if (!p.Hovered.Contains(go)) p.Hovered.Add(go);
        }
    }

    private static void ExitAll(PointerEventData p)
    {
        if (p.PointerEnter is null && p.Hovered.Count == 0) return;
        // innermost first, as the objects were entered
        for (int i = 0; i < p.Hovered.Count; i++) ExecuteEvents.Execute(p.Hovered[i], p, ExecuteEvents.PointerExitHandler);
        p.Hovered.Clear();
        p.PointerEnter = null;
    }

    private static GameObject? CommonRoot(GameObject? a, GameObject? b)
    {
        if (a is null || b is null || a.IsDestroyed) return null;
        for (var ta = (Transform?)a.Transform; ta is not null; ta = ta.Parent)
            for (var tb = (Transform?)b.Transform; tb is not null; tb = tb.Parent)
                if (ta == tb) return ta.GameObject;
        return null;
    }

    // a cached delegate: sorting through an IComparer would allocate one per call
    private static readonly Comparison<RaycastResult> FrontFirst = static (a, b) =>
    {
        if (a.BatchRank != b.BatchRank) return b.BatchRank.CompareTo(a.BatchRank);
        if (a.Depth != b.Depth) return b.Depth.CompareTo(a.Depth);
        if (a.Distance != b.Distance) return a.Distance.CompareTo(b.Distance);
        return a.Index.CompareTo(b.Index);
    };
}
