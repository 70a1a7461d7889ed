/*
 * Turns the change in finger distance into a running scale, then eases the element to it and its
 * position back within the pan limits.
 */
using System.Numerics;
using Engine;

namespace VornGameFrame;

/// <summary>Two fingers scale a large element by the change of their distance, within bounds.</summary>
public class TwoFingerZoom : TwoFingerGesture
{
    [NonSerialized] public RectTransform? rectTransform;
    public float currentZoomScale = 1f;
    public float zoomScaleMax = 2f;
    public float zoomScaleMin = 0.3f;
    public float zoomScaleCo = 0.003f;

    protected override void Start() => rectTransform = Transform as RectTransform;

    protected override void OnFingersMoved(Touch t0, Touch t1)
    {
        float change = Vector2.Distance(t1.Position, t0.Position) - Vector2.Distance(oldTouch2.Position, oldTouch1.Position);
        // Accumulates in the field, not from the still easing transform: 100 units wider at 0.003
        // takes 1 to 1.3.
        currentZoomScale = Math.Clamp(currentZoomScale + change * zoomScaleCo, zoomScaleMin, zoomScaleMax);
        Tweens.Scale(Transform, Vector3.One * currentZoomScale, OneFingerMove.EaseSeconds);
        // A smaller scale narrows the pan range, so the position is clamped again.
        if (rectTransform is not null)
            Tweens.AnchorPos(rectTransform, OneFingerMove.ClampToHalfSize(rectTransform, rectTransform.AnchoredPosition), OneFingerMove.EaseSeconds);
    }

    public void Reset()
    {
        // The next pinch continues from this field.
        currentZoomScale = 1f;
        Tweens.Scale(Transform, Vector3.One, OneFingerMove.EaseSeconds);
    }
}
