using VornGameFrame;

namespace Game.Tests.Scripting;

/// <summary>A fresh environment whose error, debug and warning lines are captured.</summary>
internal sealed class LuaFixture : IDisposable
{
    public List<string> Errors { get; } = new();
    public List<string> Debug { get; } = new();
    public List<string> Warnings { get; } = new();
    public LuaEnv Env { get; }

    public LuaFixture()
    {
        Env = new LuaEnv(Errors.Add, Debug.Add, Warnings.Add);
    }

    /// <summary>Runs a chunk that must succeed and returns its first result.</summary>
    public object? Eval(string chunk)
    {
        var r = Env.DoString(chunk, "test");
        Assert.True(r is not null, "chunk failed: " + string.Join(" | ", Errors));
        return r!.Length > 0 ? r[0] : null;
    }

    public void Dispose() => Env.Dispose();
}
