/*
 * Gives the assembly-wide check for swallowed errors its counters: the current engine context's,
 * and the Lua environment's only if one already exists.
 */
using VornGameFrame;

[assembly: TestSupport.GameSwallowedErrors]

namespace TestSupport;

/// <summary>The engine context and the game's Lua environment.</summary>
internal sealed class GameSwallowedErrorsAttribute : FailOnSwallowedErrorsAttribute
{
    protected override IEnumerable<ErrorCounter?> Counters()
    {
        yield return SwallowedErrors.Of(Engine.EngineContext.Current);
        if (LuaManager.Existing is { } env) yield return new ErrorCounter(env, "Lua error(s)", env.ErrorCount, env.LastError);
    }
}
