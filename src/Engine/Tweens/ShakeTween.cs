using System.Numerics;

namespace Engine;

/// <summary>
/// Moves a value away from where it was and back, by offsets: a shake jumps between random
/// points, a punch swings along one vector and settles. Both end exactly at the start value.
/// </summary>
internal sealed class ShakeTween : Tween
{
    private readonly Action _takeStart;
    private readonly Action<Vector3> _applyOffset;
    private readonly Vector3 _strength;
    private readonly int _vibrato;
    private readonly float _randomness;
    private readonly float _elasticity;
    private readonly bool _fadeOut;
    private readonly bool _punch;
    private Vector3[] _points = Array.Empty<Vector3>();

    private ShakeTween(TweenRunner runner, float duration, Action takeStart, Action<Vector3> applyOffset, Vector3 strength,
        int vibrato, float randomness, float elasticity, bool fadeOut, bool punch) : base(runner, duration)
    {
        _takeStart = takeStart;
        _applyOffset = applyOffset;
        _strength = strength;
        _vibrato = Math.Max(1, vibrato);
        _randomness = Math.Clamp(randomness, 0f, 180f);
        _elasticity = Math.Clamp(elasticity, 0f, 1f);
        _fadeOut = fadeOut;
        _punch = punch;
    }

    /// <summary><paramref name="vibrato"/> shakes a second; each turns up to <paramref name="randomness"/> degrees away from straight back.</summary>
    public static ShakeTween Shake(TweenRunner runner, float duration, Action takeStart, Action<Vector3> applyOffset,
        Vector3 strength, int vibrato, float randomness, bool fadeOut) =>
        new(runner, duration, takeStart, applyOffset, strength, vibrato, randomness, 0f, fadeOut, punch: false);

    /// <summary>Swings <paramref name="vibrato"/> half times along <paramref name="punch"/>; the swings back reach <paramref name="elasticity"/> of the way.</summary>
    public static ShakeTween Punch(TweenRunner runner, float duration, Action takeStart, Action<Vector3> applyOffset,
        Vector3 punch, int vibrato, float elasticity) =>
        new(runner, duration, takeStart, applyOffset, punch, vibrato, 0f, elasticity, fadeOut: true, punch: true);

    private protected override void Startup()
    {
        _takeStart();
        if (_punch) return;
        int n = Math.Max(2, (int)MathF.Round(_vibrato * Duration));
        _points = new Vector3[n - 1];
        var random = Runner.Random;
        var dir = RandomUnit(random);
        for (int i = 0; i < _points.Length; i++)
        {
            // roughly back the other way, turned by up to the randomness about a random axis
            float angle = ((float)random.NextDouble() * 2f - 1f) * _randomness * MathF.PI / 180f;
            dir = Vector3.Normalize(Vector3.Transform(-dir, Quaternion.CreateFromAxisAngle(RandomUnit(random), angle)));
            float fade = _fadeOut ? 1f - (float)i / _points.Length : 1f;
            _points[i] = dir * _strength * fade;
        }
    }

    private static Vector3 RandomUnit(Random r)
    {
        var v = new Vector3((float)r.NextDouble() * 2f - 1f, (float)r.NextDouble() * 2f - 1f, (float)r.NextDouble() * 2f - 1f);
        return v.LengthSquared() < 1e-6f ? Vector3.UnitX : Vector3.Normalize(v);
    }

    private protected override void RenderLeg(int leg, float u, bool callbacks)
    {
        float t = Math.Clamp(Eased(LegProgress(leg, u)), 0f, 1f);
        _applyOffset(_punch ? PunchAt(t) : ShakeAt(t));
    }

    private Vector3 PunchAt(float t)
    {
        float swing = MathF.Sin(t * _vibrato * MathF.PI);
        if (swing < 0f) swing *= _elasticity;
        return _strength * swing * (1f - t);
    }

    private Vector3 ShakeAt(float t)
    {
        if (t >= 1f || _points.Length == 0) return Vector3.Zero;
        // the path runs from the start through every point and back to the start
        float s = t * (_points.Length + 1);
        int i = (int)s;
        var from = i == 0 ? Vector3.Zero : _points[i - 1];
        var to = i >= _points.Length ? Vector3.Zero : _points[i];
        return Vector3.Lerp(from, to, s - i);
    }
}
