/*
 * Applies to the whole test assembly and yields the swallowed-error counter of the engine context
 * current when enumerated.
 */
[assembly: Engine.Tests.EngineSwallowedErrors]

namespace Engine.Tests;

/// <summary>The engine context.</summary>
internal sealed class EngineSwallowedErrorsAttribute : FailOnSwallowedErrorsAttribute
{
    protected override IEnumerable<ErrorCounter?> Counters()
    {
        yield return SwallowedErrors.Of(EngineContext.Current);
    }
}
