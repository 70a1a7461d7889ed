using System.Numerics;
using Engine;

namespace VornGameFrame;

/// <summary>One finger pans a large element (a map picture) within its own half size each way.</summary>
public class OneFingerMove : MonoBehaviour
{
    public const float EaseSeconds = 0.3f;

    [NonSerialized] public RectTransform? rectTransform;
    public float moveCo = 3f;
    public Vector2 endValue;

    protected override void Start() => rectTransform = Transform as RectTransform;

    protected override void Update()
    {
        var input = Context.Input;
        if (rectTransform is null || input.TouchCount != 1) return;
        var touch = input.GetTouch(0);
        if (touch.Phase != TouchPhase.Moved) return;
        var p = ClampToHalfSize(rectTransform, rectTransform.AnchoredPosition + touch.DeltaPosition * moveCo);
        endValue = p;
        Tweens.AnchorPos(rectTransform, p, EaseSeconds);
    }

    public void Reset()
    {
        endValue = Vector2.Zero;
        if (rectTransform is null) return;
        Tweens.AnchorPos(rectTransform, Vector2.Zero, EaseSeconds);
    }

    /// <summary>The point kept within half the element's scaled size each way.</summary>
    public static Vector2 ClampToHalfSize(RectTransform rect, Vector2 p)
    {
        float w = rect.SizeDelta.X * rect.LocalScale.X, h = rect.SizeDelta.Y * rect.LocalScale.Y;
        return new Vector2(Math.Clamp(p.X, -MathF.Abs(w) / 2, MathF.Abs(w) / 2), Math.Clamp(p.Y, -MathF.Abs(h) / 2, MathF.Abs(h) / 2));
    }
}
