using System.Numerics;

namespace Engine;

/// <summary>
/// Finds the graphics of its canvas under a screen point. Graphics of a nested canvas belong
/// to that canvas and need its own raycaster. Inactive objects, disabled graphics, graphics that
/// are no raycast target, subtrees whose canvas group does not block rays and points outside the
/// masks are passed over.
/// </summary>
public class GraphicRaycaster : Behaviour
{
    public bool IgnoreReversedGraphics { get; set; } = true;

    public Canvas? Canvas => GameObject.GetComponent<Canvas>();

    public IUiCamera? EventCamera => Canvas?.EventCamera;

    protected override void OnEnable() { var ui = UiSystem.For(Context); if (!ui.Raycasters.Contains(this)) ui.Raycasters.Add(this); }
    protected override void OnDisable() => UiSystem.For(Context).Raycasters.Remove(this);

    /// <summary>Appends the hits under the pointer's position (in no particular order; the event system sorts).</summary>
    public virtual void Raycast(PointerEventData eventData, List<RaycastResult> results)
    {
        var canvas = Canvas;
        if (canvas is null || !canvas.IsActiveAndEnabled) return;
        var ui = UiSystem.For(Context);
        var batch = UiSystem.BatchOf(canvas);
        int rank = ui.Batches().IndexOf(batch);
        if (rank < 0) return;
        var cam = canvas.EffectiveRenderMode == RenderMode.WorldSpace ? canvas.EventCamera : null;
        if (canvas.EffectiveRenderMode == RenderMode.WorldSpace && cam is null) return;

        var walk = new Walk
        {
            Target = canvas, Batch = batch, Camera = cam, Point = eventData.Position, Results = results,
            Rank = rank, SortingOrder = canvas.EffectiveSortingOrder, Module = this,
        };
        CanvasGroup.Accumulate(batch.Transform.Parent, out _, out _, out bool blocks);
        // a nested canvas's graphics are found by walking from the batch so that depths match the draw order
        Visit(ref walk, batch.GameObject, batch, blocks, inTarget: canvas == batch, inside: true);
    }

    private struct Walk
    {
        public Canvas Target, Batch;
        public IUiCamera? Camera;
        public Vector2 Point;
        public List<RaycastResult> Results;
        public int Rank, SortingOrder, Depth;
        public GraphicRaycaster Module;
    }

    private void Visit(ref Walk w, GameObject go, Canvas owner, bool blocks, bool inTarget, bool inside)
    {
        if (!go.ActiveSelf) return;
        var comps = go.ComponentList;
        Mask? mask = null;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c is Canvas nested && nested != w.Batch && nested.IsActiveAndEnabled)
            {
                if (nested.OverrideSorting) return; // sorts and raycasts on its own
                owner = nested;
                inTarget = nested == w.Target;
            }
            else if (c is CanvasGroup g && g.IsActiveAndEnabled) blocks = g.IgnoreParentGroups ? g.BlocksRaycasts : blocks && g.BlocksRaycasts;
            else if (c is RectMask2D rm && rm.IsActiveAndEnabled) inside &= Contains(go, w.Point, w.Camera);
            else if (c is Mask m && m.IsActiveAndEnabled) mask = m;
        }
        if (mask is not null) inside &= Contains(go, w.Point, w.Camera);

        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not Graphic gr || !gr.Enabled) continue;
            int depth = w.Depth++;
            bool maskable = gr is not MaskableGraphic mg || mg.Maskable;
            if (!inTarget || !blocks || !gr.RaycastTarget || (maskable && !inside)) continue;
            if (gr.Transform is not RectTransform rt) continue;
            if (!HitRect(rt, w.Point, w.Camera, out var worldHit, out float distance)) continue;
            if (!gr.Raycast(w.Point, w.Camera)) continue;
            w.Results.Add(new RaycastResult
            {
                GameObject = go, Module = w.Module, Depth = depth, SortingOrder = w.SortingOrder, BatchRank = w.Rank,
                ScreenPosition = w.Point, WorldPosition = worldHit, Distance = distance, Index = w.Results.Count,
            });
        }

        var children = go.Transform.Children;
        for (int i = 0; i < children.Count; i++) Visit(ref w, children[i].GameObject, owner, blocks, inTarget, inside);
    }

    private bool HitRect(RectTransform rt, Vector2 point, IUiCamera? cam, out Vector3 world, out float distance)
    {
        world = default; distance = 0f;
        if (!UiGeometry.ScreenToLocal(rt, point, cam, out var local) || !rt.Rect.Contains(local)) return false;
        world = rt.TransformPoint(new Vector3(local, 0));
        if (cam is not null)
        {
            var s = cam.WorldToScreenPoint(world);
            if (s.Z <= 0) return false;
            distance = s.Z;
            if (IgnoreReversedGraphics)
            {
                // the back of a world-space graphic faces away from the camera
                cam.ScreenPointToRay(point, out _, out var dir);
                var forward = Vector3.TransformNormal(Vector3.UnitZ, rt.LocalToWorldMatrix);
                if (Vector3.Dot(dir, forward) < 0) return false;
            }
        }
        return true;
    }

    private static bool Contains(GameObject go, Vector2 point, IUiCamera? cam) =>
        go.Transform is not RectTransform rt || (UiGeometry.ScreenToLocal(rt, point, cam, out var local) && rt.Rect.Contains(local));
}
