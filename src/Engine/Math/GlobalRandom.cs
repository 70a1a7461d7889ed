namespace Engine;

/// <summary>A seedable stream of uniform draws; the engine keeps one for the whole process.</summary>
public interface IRandomSource
{
    void InitState(int seed);

    /// <summary>Uniform float in [0, 1], both ends included.</summary>
    float Value();

    /// <summary>Uniform integer in [min, max], both ends included (min &lt;= max).</summary>
    int RangeInclusive(int min, int max);
}

/// <summary>
/// The engine's one global random generator. Game code seeds and draws through it so that a
/// seed replays the same sequence; tests may swap the source for a scripted one.
/// </summary>
public static class GlobalRandom
{
    public static IRandomSource Source { get; set; } = new XorShift128Random(Environment.TickCount);

    public static void InitState(int seed) => Source.InitState(seed);

    /// <summary>Uniform float in [0, 1], both ends included.</summary>
    public static float value => Source.Value();

    /// <summary>Uniform float between min and max, both ends included.</summary>
    public static float Range(float min, float max) => min + (max - min) * Source.Value();

    /// <summary>Uniform integer in [min, max], both ends included; the bounds may come in either order.</summary>
    public static int RangeInclusive(int min, int max) =>
        min <= max ? Source.RangeInclusive(min, max) : Source.RangeInclusive(max, min);
}

/// <summary>Xorshift128 with a multiplicative seed spread: small, fast and fully determined by the seed.</summary>
public sealed class XorShift128Random : IRandomSource
{
    private uint _x, _y, _z, _w;

    public XorShift128Random(int seed) => InitState(seed);

    public void InitState(int seed)
    {
        _x = unchecked((uint)seed);
        _y = unchecked(_x * 1812433253u + 1u);
        _z = unchecked(_y * 1812433253u + 1u);
        _w = unchecked(_z * 1812433253u + 1u);
    }

    private uint Next()
    {
        uint t = _x ^ (_x << 11);
        _x = _y; _y = _z; _z = _w;
        _w = _w ^ (_w >> 19) ^ t ^ (t >> 8);
        return _w;
    }

    public float Value() => (Next() & 0x7FFFFFu) / 8388607f;

    public int RangeInclusive(int min, int max)
    {
        if (max < min) throw new ArgumentOutOfRangeException(nameof(max), "max is below min");
        ulong span = (ulong)((long)max - min) + 1;
        if (span > uint.MaxValue) return unchecked((int)((long)min + Next()));
        // reject the top slice so every value is equally likely
        ulong limit = (1UL << 32) / span * span;
        ulong r;
        do r = Next(); while (r >= limit);
        return (int)(min + (long)(r % span));
    }
}
