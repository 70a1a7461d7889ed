using Engine;

namespace Game.Tests.Core;

/// <summary>Hands out preset draws in order, then puts the previous global source back on dispose.</summary>
public sealed class ScriptedRandom : IRandomSource, IDisposable
{
    private readonly IRandomSource _previous = GlobalRandom.Source;
    public Queue<int> Ints { get; } = new();
    public Queue<float> Floats { get; } = new();

    public ScriptedRandom() => GlobalRandom.Source = this;

    public void InitState(int seed) { }
    public float Value() => Floats.Dequeue();

    public int RangeInclusive(int min, int max)
    {
        var v = Ints.Dequeue();
        Assert.InRange(v, min, max);
        return v;
    }

    public void Dispose() => GlobalRandom.Source = _previous;
}
