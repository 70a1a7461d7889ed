using System.Numerics;

namespace Engine;

/// <summary>A tween of one value from where it is when the tween starts (or from a given value) to an end value.</summary>
internal sealed class Tweener<T> : Tween where T : struct
{
    private readonly Func<T>? _get;
    private readonly Action<T> _set;
    private readonly T _end;
    private T _start;

    public Tweener(TweenRunner runner, Func<T> get, Action<T> set, T end, float duration) : base(runner, duration)
    {
        _get = get;
        _set = set;
        _end = end;
    }

    /// <summary>From a fixed start: nothing is read when it starts.</summary>
    public Tweener(TweenRunner runner, T from, T to, Action<T> set, float duration) : base(runner, duration)
    {
        _start = from;
        _set = set;
        _end = to;
    }

    private protected override void Startup()
    {
        if (_get is not null) _start = _get();
    }

    private protected override void RenderLeg(int leg, float u, bool callbacks) =>
        _set(TweenMath.Lerp(_start, _end, Eased(LegProgress(leg, u))));
}

/// <summary>Interpolation of the value types tweens work on; eases that overshoot extrapolate.</summary>
internal static class TweenMath
{
    // the checks on T fold away when the method is compiled for each value type, and so do the casts
    public static T Lerp<T>(T a, T b, float k) where T : struct
    {
        if (typeof(T) == typeof(float)) return (T)(object)Lerp((float)(object)a, (float)(object)b, k);
        if (typeof(T) == typeof(Vector2)) { var x = (Vector2)(object)a; return (T)(object)(x + ((Vector2)(object)b - x) * k); }
        if (typeof(T) == typeof(Vector3)) { var x = (Vector3)(object)a; return (T)(object)(x + ((Vector3)(object)b - x) * k); }
        if (typeof(T) == typeof(Color))
        {
            var x = (Color)(object)a;
            var y = (Color)(object)b;
            return (T)(object)new Color(Lerp(x.R, y.R, k), Lerp(x.G, y.G, k), Lerp(x.B, y.B, k), Lerp(x.A, y.A, k));
        }
        // the shortest way between the two, so a turn never goes beyond half a circle
        if (typeof(T) == typeof(Quaternion)) return (T)(object)Quaternion.Slerp((Quaternion)(object)a, (Quaternion)(object)b, k);
        throw new NotSupportedException($"no tween of {typeof(T).Name}");
    }

    private static float Lerp(float a, float b, float k) => a + (b - a) * k;
}
