/*
 * Refills the draw list each time Fill runs, taking the canvas batches in the order the UI system
 * yields them. Walk descends each batch depth-first, emitting an object's graphics before its
 * children's, so children draw over their parent. Alpha and clip rect travel down as by-value
 * arguments, so a change made by one object reaches its subtree but not its siblings.
 */
using System.Numerics;

namespace Engine;

/// <summary>Walks the canvases back to front and turns their graphics into draw commands.</summary>
internal sealed class UiRenderer
{
    private readonly UiSystem _ui;

    public UiRenderer(UiSystem ui) { _ui = ui; }

    public void Fill(UiDrawList list)
    {
        list.Clear();
        foreach (var batch in _ui.Batches())
        {
            IUiCamera? cam = batch.EffectiveRenderMode == RenderMode.WorldSpace ? batch.EventCamera : null;
            if (batch.EffectiveRenderMode == RenderMode.WorldSpace && cam is null) continue; // nowhere to project it
            // Starts above the canvas because Walk applies the canvas object's own group; starting
            // at the canvas would count that group twice.
            var parent = batch.Transform.Parent;
            CanvasGroup.Accumulate(parent, out float alpha, out _, out _);
            int first = list.Count;
            Walk(list, batch.GameObject, batch, cam, alpha, null);
            // a world-space canvas is drawn in its camera's pass, into that camera's target
            for (int i = first; i < list.Count; i++) list[i].Camera = cam;
        }
    }

    private static void Walk(UiDrawList list, GameObject go, Canvas batch, IUiCamera? cam, float alpha, Rect? clip)
    {
        if (!go.ActiveSelf) return;
        var comps = go.ComponentList;
        Mask? mask = null;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c is Canvas nested && nested != batch && nested.IsActiveAndEnabled && nested.OverrideSorting) return; // draws in its own batch
            // With 0.5 inherited, a group of 0.5 gives 0.25, or 0.5 when it ignores its parents.
            if (c is CanvasGroup g && g.IsActiveAndEnabled) alpha = g.IgnoreParentGroups ? g.Alpha : alpha * g.Alpha;
            else if (c is RectMask2D rm && rm.IsActiveAndEnabled) clip = Clip(go, cam, clip);
            else if (c is Mask m && m.IsActiveAndEnabled) mask = m;
        }

        var world = go.Transform.LocalToWorldMatrix;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not Graphic gr || !gr.Enabled) continue;
            if (mask is not null && !mask.ShowMaskGraphic && gr == go.GetComponent<Graphic>()) continue;
            bool maskable = gr is not MaskableGraphic mg || mg.Maskable;
            var args = new UiEmitArgs(world, cam, alpha, maskable ? clip : null);
            // A graphic that throws is reported and the walk goes on, so the remaining graphics
            // still draw.
            try { gr.Emit(list, args); }
            catch (Exception e) { gr.Context.ReportError(e, gr); }
        }
        // Narrowed only after the object's own graphics are emitted, so a Mask clips just its
        // children, whereas a RectMask2D also clips graphics beside it.
        if (mask is not null) clip = Clip(go, cam, clip);

        var children = go.Transform.Children;
        for (int i = 0; i < children.Count; i++) Walk(list, children[i].GameObject, batch, cam, alpha, clip);
    }

    internal static Rect? Clip(GameObject go, IUiCamera? cam, Rect? outer)
    {
        if (go.Transform is not RectTransform rt) return outer;
        Span<Vector3> corners = stackalloc Vector3[4];
        rt.GetWorldCorners(corners);
        // A corner behind the camera yields an empty rect, which hides the content; null would
        // mean no clipping.
        var r = UiGeometry.ScreenBounds(corners, cam) ?? new Rect(0, 0, 0, 0);
        return outer is { } o ? UiGeometry.Intersect(o, r) : r;
    }
}
