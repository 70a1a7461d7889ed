using System.Numerics;
using Engine;

namespace VornGameFrame;

/// <summary>Two fingers turn an element about its own z axis by the angle they turned.</summary>
public class TwoFingerRotate : MonoBehaviour
{
    public float rotateCo = 1f;
    [NonSerialized] public Touch oldTouch1;
    [NonSerialized] public Touch oldTouch2;
    [NonSerialized] private bool _hasOld;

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
        var from = oldTouch2.Position - oldTouch1.Position;
        var to = t1.Position - t0.Position;
        float degrees = UnsignedAngle(from, to);
        float sign = from.X * to.Y - from.Y * to.X < 0 ? -1 : 1;
        Transform.LocalRotation *= EulerMath.FromEuler(new Vector3(0, 0, degrees * sign * rotateCo));
        (oldTouch1, oldTouch2) = (t0, t1);
    }

    public void Reset() => Transform.LocalEulerAngles = Vector3.Zero;

    private static float UnsignedAngle(Vector2 a, Vector2 b)
    {
        float len = a.Length() * b.Length();
        if (len < 1e-12f) return 0;
        return MathF.Acos(Math.Clamp(Vector2.Dot(a, b) / len, -1f, 1f)) * 180f / MathF.PI;
    }
}
