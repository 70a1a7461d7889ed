using System.Numerics;
using Engine;

namespace VornGameFrame;

/// <summary>Two fingers scale a large element by the change of their distance, within bounds.</summary>
public class TwoFingerZoom : MonoBehaviour
{
    [NonSerialized] public RectTransform? rectTransform;
    public float currentZoomScale = 1f;
    public float zoomScaleMax = 2f;
    public float zoomScaleMin = 0.3f;
    public float zoomScaleCo = 0.003f;
    [NonSerialized] public Touch oldTouch1;
    [NonSerialized] public Touch oldTouch2;
    // false until a frame with two fingers was seen, so fingers already down when it starts make no jump
    [NonSerialized] private bool _hasOld;

    protected override void Start() => rectTransform = Transform as RectTransform;

    protected override void Update()
    {
        var input = Context.Input;
        if (input.TouchCount < 2)
        {
            _hasOld = false;
            return;
        }
        var t0 = input.GetTouch(0);
        var t1 = input.GetTouch(1);
        if (t1.Phase == TouchPhase.Began || !_hasOld)
        {
            (oldTouch1, oldTouch2, _hasOld) = (t0, t1, true);
            return;
        }
        if (t0.Phase != TouchPhase.Moved && t1.Phase != TouchPhase.Moved) return;
        float change = Vector2.Distance(t1.Position, t0.Position) - Vector2.Distance(oldTouch2.Position, oldTouch1.Position);
        currentZoomScale = Math.Clamp(currentZoomScale + change * zoomScaleCo, zoomScaleMin, zoomScaleMax);
        Tweens.Scale(Transform, Vector3.One * currentZoomScale, OneFingerMove.EaseSeconds);
        if (rectTransform is not null)
        {
                Tweens.AnchorPos(rectTransform, OneFingerMove.ClampToHalfSize(rectTransform, rectTransform.AnchoredPosition), OneFingerMove.EaseSeconds);
        }
        (oldTouch1, oldTouch2) = (t0, t1);
    }

    public void Reset()
    {
        currentZoomScale = 1f;
        Tweens.Scale(Transform, Vector3.One, OneFingerMove.EaseSeconds);
    }
}
