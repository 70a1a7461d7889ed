using System.Runtime.CompilerServices;

namespace Engine;

/// <summary>
/// The UI state of one engine context: enabled canvases, raycasters, event systems and
/// selectables. It lays out screen canvases, runs the event system after input and fills the
/// frame's draw list before rendering.
/// </summary>
internal sealed class UiSystem
{
    private static readonly ConditionalWeakTable<EngineContext, UiSystem> Systems = new();

    private readonly EngineContext _ctx;
    private readonly List<Canvas> _canvases = new();
    private readonly List<Canvas> _batches = new();
    private readonly UiRenderer _renderer;
    private long _serial;

    internal readonly List<GraphicRaycaster> Raycasters = new();
    internal readonly List<EventSystem> EventSystems = new();
    internal readonly List<Selectable> Selectables = new();
    internal EventSystem? CurrentEventSystem;

    public static UiSystem Current => For(EngineContext.Current);

    public static UiSystem For(EngineContext ctx) => Systems.GetValue(ctx, static c => new UiSystem(c));

    private UiSystem(EngineContext ctx)
    {
        _ctx = ctx;
        _renderer = new UiRenderer(this);
        ctx.Loop.AfterInput += OnAfterInput;
        ctx.Loop.BeforeRender += OnBeforeRender;
    }

    public EngineContext Context => _ctx;

    public void Register(Canvas c)
    {
        if (_canvases.Contains(c)) return;
        c.Serial = ++_serial;
        _canvases.Add(c);
    }

    public void Unregister(Canvas c) => _canvases.Remove(c);

    /// <summary>Order is worked out afresh each time it is needed; nothing to invalidate.</summary>
    public void OrderChanged() { }

    public void UpdateLayouts()
    {
        foreach (var c in _canvases) c.UpdateRootLayout(_ctx.Screen);
    }

    /// <summary>
    /// The canvases that sort on their own, back to front: camera and world-space canvases by camera
    /// depth and sorting order, then the overlay canvases by sorting order; ties in enabling order.
    /// </summary>
    public List<Canvas> Batches()
    {
        _batches.Clear();
        foreach (var c in _canvases)
            if (c.IsActiveAndEnabled && c.IsBatchRoot) _batches.Add(c);
        // insertion sort: stable and allocation-free for the few canvases there are
        for (int i = 1; i < _batches.Count; i++)
            for (int j = i; j > 0 && Compare(_batches[j], _batches[j - 1]) < 0; j--)
                (_batches[j], _batches[j - 1]) = (_batches[j - 1], _batches[j]);
        return _batches;
    }

    private static int Compare(Canvas a, Canvas b)
    {
        bool ao = a.EffectiveRenderMode == RenderMode.ScreenSpaceOverlay, bo = b.EffectiveRenderMode == RenderMode.ScreenSpaceOverlay;
        if (ao != bo) return ao ? 1 : -1;
        if (!ao)
        {
            float da = a.EventCamera?.Depth ?? 0f, db = b.EventCamera?.Depth ?? 0f;
            if (da != db) return da.CompareTo(db);
        }
        int so = a.SortingOrder.CompareTo(b.SortingOrder);
        return so != 0 ? so : a.Serial.CompareTo(b.Serial);
    }

    /// <summary>The batch a canvas draws in: itself when it sorts alone, else the nearest one above.</summary>
    public static Canvas BatchOf(Canvas c)
    {
        for (var x = c; x is not null; x = x.ParentCanvas)
            if (x.IsBatchRoot) return x;
        return c;
    }

    public void SetCurrent(EventSystem? es) => CurrentEventSystem = es;

    private void OnAfterInput()
    {
        UpdateLayouts();
        var es = CurrentEventSystem;
        if (es is null || !es.IsActiveAndEnabled) return;
        try { es.Process(); }
        catch (Exception e) { _ctx.ReportError(e, es); }
    }

    private void OnBeforeRender()
    {
        UpdateLayouts();
        for (int i = 0; i < Selectables.Count; i++) Selectables[i].RefreshVisual();
        _renderer.Fill(_ctx.UiDraw);
    }
}
