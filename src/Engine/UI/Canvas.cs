using System.Numerics;

namespace Engine;

/// <summary>
/// The root of a UI tree. Screen-space canvases are sized to the screen divided by the scale
/// factor and placed so that their world coordinates are screen pixels; a camera canvas is laid out
/// the same way and only draws with its camera. World-space canvases keep their own transform.
/// A nested canvas draws inline with its parent unless it overrides sorting.
/// </summary>
public class Canvas : Behaviour
{
    private RenderMode _renderMode;
    private int _sortingOrder;
    private bool _overrideSorting;
    private float _scaleFactor = 1f;

    /// <summary>Supplies the event camera of world-space canvases that have none (the main camera).</summary>
    public static Func<IUiCamera?>? FallbackCamera { get; set; }

    public RenderMode RenderMode { get => _renderMode; set => _renderMode = value; }

    /// <summary>The camera of camera and world-space canvases.</summary>
    public IUiCamera? WorldCamera { get; set; }

    public float PlaneDistance { get; set; } = 100f;

    public int SortingOrder { get => _sortingOrder; set => _sortingOrder = value; }

    /// <summary>A nested canvas with this set sorts on its own instead of drawing inline with its parent.</summary>
    public bool OverrideSorting { get => _overrideSorting; set => _overrideSorting = value; }

    public float ReferencePixelsPerUnit { get; set; } = 100f;

    /// <summary>Screen pixels per canvas unit for screen-space roots; set by a <see cref="CanvasScaler"/> when there is one.</summary>
    public float ScaleFactor { get => _scaleFactor; set => _scaleFactor = value > 0 && float.IsFinite(value) ? value : 1f; }

    /// <summary>Registration order, the tie-break between canvases of equal sort.</summary>
    internal long Serial;

    public RectTransform? RectTransform => GameObject.Transform as RectTransform;

    /// <summary>True when no enabled canvas is above this one.</summary>
    public bool IsRootCanvas => ParentCanvas is null;

    public Canvas? ParentCanvas
    {
        get
        {
            for (var t = Transform.Parent; t is not null; t = t.Parent)
            {
                var c = t.GameObject.GetComponent<Canvas>();
                if (c is not null && c.IsActiveAndEnabled) return c;
            }
            return null;
        }
    }

    public Canvas RootCanvas
    {
        get
        {
            var c = this;
            for (var p = c.ParentCanvas; p is not null; p = p.ParentCanvas) c = p;
            return c;
        }
    }

    /// <summary>Sorts on its own: a root, or a nested canvas that overrides sorting.</summary>
    internal bool IsBatchRoot => _overrideSorting || IsRootCanvas;

    /// <summary>The mode that decides placement and draw group: nested canvases follow their root.</summary>
    public RenderMode EffectiveRenderMode => RootCanvas._renderMode;

    /// <summary>The order used for drawing and raycasts: its own when sorting alone, else the enclosing batch's.</summary>
    public int EffectiveSortingOrder
    {
        get
        {
            for (var c = this; c is not null; c = c.ParentCanvas)
                if (c.IsBatchRoot) return c._sortingOrder;
            return _sortingOrder;
        }
    }

    /// <summary>The camera that projects this canvas; null means screen pixels.</summary>
    public IUiCamera? EventCamera
    {
        get
        {
            var root = RootCanvas;
            return root._renderMode switch
            {
                RenderMode.ScreenSpaceOverlay => null,
                RenderMode.ScreenSpaceCamera => root.WorldCamera,
                _ => root.WorldCamera ?? FallbackCamera?.Invoke(),
            };
        }
    }

    /// <summary>The canvas rect in screen pixels (screen-space roots cover the screen).</summary>
    public Rect PixelRect
    {
        get
        {
            var rt = RectTransform;
            if (rt is null) return default;
            Span<Vector3> c = stackalloc Vector3[4];
            rt.GetWorldCorners(c);
            return UiGeometry.ScreenBounds(c, EffectiveRenderMode == RenderMode.WorldSpace ? EventCamera : null) ?? default;
        }
    }

    protected override void OnEnable() => UiSystem.For(Context).Register(this);
    protected override void OnDisable() => UiSystem.For(Context).Unregister(this);

    /// <summary>Places a screen-space root over the screen at the current scale factor.</summary>
    internal void UpdateRootLayout(ScreenState screen)
    {
        if (!IsRootCanvas || _renderMode == RenderMode.WorldSpace || RectTransform is not { } rt) return;
        var scaler = GameObject.GetComponent<CanvasScaler>();
        if (scaler is not null && scaler.Enabled) ScaleFactor = scaler.ComputeScaleFactor(screen);
        float s = _scaleFactor;
        var size = new Vector2(screen.Width / s, screen.Height / s);
        var pos = new Vector3(screen.Width / 2f, screen.Height / 2f, 0f);

        // assign only what changed, so steady frames leave the transform versions alone
        if (rt.AnchorMin != Vector2.Zero) rt.AnchorMin = Vector2.Zero;
        if (rt.AnchorMax != Vector2.Zero) rt.AnchorMax = Vector2.Zero;
        if (rt.Pivot != new Vector2(0.5f, 0.5f)) rt.Pivot = new Vector2(0.5f, 0.5f);
        if (rt.SizeDelta != size) rt.SizeDelta = size;
        if (rt.Parent is null)
        {
            if (rt.LocalRotation != Quaternion.Identity) rt.LocalRotation = Quaternion.Identity;
            if (rt.LocalPosition != pos) rt.LocalPosition = pos;
            if (rt.LocalScale != new Vector3(s)) rt.LocalScale = new Vector3(s);
        }
        else
        {
            if (rt.Rotation != Quaternion.Identity) rt.Rotation = Quaternion.Identity;
            if (Vector3.DistanceSquared(rt.Position, pos) > 1e-6f) rt.Position = pos;
            var ps = rt.Parent.LossyScale;
            var local = new Vector3(Div(s, ps.X), Div(s, ps.Y), Div(s, ps.Z));
            if (rt.LocalScale != local) rt.LocalScale = local;
        }

        static float Div(float a, float b) => MathF.Abs(b) < 1e-12f ? a : a / b;
    }

    /// <summary>Lays out every screen-space canvas now (normally done before raycasts and drawing).</summary>
    public static void ForceUpdateCanvases() => UiSystem.Current.UpdateLayouts();
}
