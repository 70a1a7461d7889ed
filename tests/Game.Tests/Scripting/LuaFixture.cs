using VornGameFrame;

namespace Game.Tests.Scripting;

/// <summary>
/// A fresh environment whose error, debug and warning lines are captured. An error the test did
/// not say it expects (<see cref="ExpectErrors"/>) fails the test when the fixture is disposed.
/// </summary>
internal sealed class LuaFixture : IDisposable
{
    private bool _errorsExpected;

    public List<string> Errors { get; } = new();
    public List<string> Debug { get; } = new();
    public List<string> Warnings { get; } = new();
    public LuaEnv Env { get; }

    public LuaFixture()
    {
        Env = new LuaEnv(Errors.Add, Debug.Add, Warnings.Add);
    }

    /// <summary>Says the test expects Lua errors and checks <see cref="Errors"/> itself.</summary>
    public void ExpectErrors() => _errorsExpected = true;

    /// <summary>Runs a chunk that must succeed and returns its first result.</summary>
    public object? Eval(string chunk)
    {
        var r = Env.DoString(chunk, "test");
        Assert.True(r is not null, "chunk failed: " + string.Join(" | ", Errors));
        return r!.Length > 0 ? r[0] : null;
    }

    public void Dispose()
    {
        Env.Dispose();
        if (!_errorsExpected && Errors.Count > 0)
            throw new Xunit.Sdk.XunitException($"{Errors.Count} Lua error(s) were swallowed (a test that expects them calls ExpectErrors()):\n"
                                               + string.Join("\n", Errors));
    }
}
