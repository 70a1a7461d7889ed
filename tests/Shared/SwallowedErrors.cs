using System.Reflection;
using Xunit.Sdk;

namespace TestSupport;

/// <summary>Something that counts the errors it caught and went on: an engine context, a Lua environment.</summary>
internal readonly record struct ErrorCounter(object Owner, string Kind, int Count, string? Last);

/// <summary>
/// Errors the code caught, logged and went on from count as a failure of the test they happened
/// in, unless the test says it expects them. The process-wide counters are only reached by tests
/// of the collections that run alone, so the expectation is one flag; a fixture with a Lua
/// environment of its own checks that one itself.
/// </summary>
internal static class SwallowedErrors
{
    private static readonly List<ErrorCounter> Baseline = new();
    private static bool _expected;

    /// <summary>Says the running test expects swallowed errors (it checks them itself).</summary>
    public static void Expect() => _expected = true;

    internal static void Begin(IEnumerable<ErrorCounter> now)
    {
        lock (Baseline)
        {
            _expected = false;
            Baseline.Clear();
            Baseline.AddRange(now);
        }
    }

    internal static void End(IEnumerable<ErrorCounter> now)
    {
        string[] problems;
        lock (Baseline)
        {
            if (_expected) return;
            problems = now
                .Select(c => (c, Before: Baseline.FirstOrDefault(b => ReferenceEquals(b.Owner, c.Owner)).Count))
                .Where(x => x.c.Count > x.Before)
                .Select(x => $"{x.c.Count - x.Before} {x.c.Kind}; the last: {x.c.Last}")
                .ToArray();
        }
        if (problems.Length > 0)
            throw new XunitException("errors were swallowed (a test that expects them calls SwallowedErrors.Expect()):\n"
                                     + string.Join("\n", problems));
    }

    public static ErrorCounter Of(Engine.EngineContext ctx) =>
        new(ctx, "hook exception(s) logged by the engine", ctx.LoggedFailures, ctx.LastLoggedFailure);
}

/// <summary>Applied to a test assembly (through a subclass naming its counters): checks every test.</summary>
[AttributeUsage(AttributeTargets.Assembly)]
internal abstract class FailOnSwallowedErrorsAttribute : BeforeAfterTestAttribute
{
    /// <summary>The counters as they stand; null for one that does not exist.</summary>
    protected abstract IEnumerable<ErrorCounter?> Counters();

    public override void Before(MethodInfo methodUnderTest) => SwallowedErrors.Begin(Counters().OfType<ErrorCounter>());

    public override void After(MethodInfo methodUnderTest) => SwallowedErrors.End(Counters().OfType<ErrorCounter>());
}
