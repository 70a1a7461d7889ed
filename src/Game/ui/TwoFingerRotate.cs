/*
 * Adds to the element's rotation the signed angle between the finger-to-finger line of the
 * previous handled frame and the present one.
 */
using System.Numerics;
using Engine;

namespace VornGameFrame;

/// <summary>Two fingers turn an element about its own z axis by the angle they turned.</summary>
public class TwoFingerRotate : TwoFingerGesture
{
    public float rotateCo = 1f;

    protected override void OnFingersMoved(Touch t0, Touch t1)
    {
        var from = oldTouch2.Position - oldTouch1.Position;
        var to = t1.Position - t0.Position;
        float degrees = UnsignedAngle(from, to);
        // The cross product's sign gives the direction: (1,0) to (0,1) yields 1, so +90 degrees.
        float sign = from.X * to.Y - from.Y * to.X < 0 ? -1 : 1;
        Transform.LocalRotation *= EulerMath.FromEuler(new Vector3(0, 0, degrees * sign * rotateCo));
    }

    public void Reset() => Transform.LocalEulerAngles = Vector3.Zero;

    private static float UnsignedAngle(Vector2 a, Vector2 b)
    {
        float len = a.Length() * b.Length();
        if (len < 1e-12f) return 0;
        // Rounding can push the quotient just past 1, where Acos gives NaN.
        return MathF.Acos(Math.Clamp(Vector2.Dot(a, b) / len, -1f, 1f)) * 180f / MathF.PI;
    }
}
