using System.Reflection;

namespace Engine;

/// <summary>A call a clip makes at a time: the method named <see cref="FunctionName"/> on the behaviours of the animated object.</summary>
public sealed class AnimationEvent
{
    public float Time { get; set; }
    public string FunctionName { get; set; } = "";
    public string StringParameter { get; set; } = "";
    public float FloatParameter { get; set; }
    public int IntParameter { get; set; }
    /// <summary>The clip that raised it, while it is being delivered.</summary>
    public AnimationClip? Clip { get; internal set; }
}

/// <summary>
/// Delivers animation events: every behaviour of the object with a public method of the event's
/// name gets a call, with the string, float or int parameter or the event itself, whichever the
/// method takes (or none). A failing receiver is logged and the others still get the call.
/// </summary>
internal static class AnimationEventSender
{
    private static readonly Dictionary<(Type, string), MethodInfo?> Methods = new();

    public static void Send(GameObject target, AnimationClip clip, AnimationEvent e)
    {
        if (target.IsDestroyed || e.FunctionName.Length == 0) return;
        var ctx = EngineContext.Current;
        bool received = false;
        e.Clip = clip;
        foreach (var c in target.Components.ToArray())
        {
            if (c is not Behaviour b || b.IsDestroyed) continue;
            var m = Find(b.GetType(), e.FunctionName);
            if (m is null) continue;
            received = true;
            var args = m.GetParameters() is { Length: 1 } p ? new[] { Argument(p[0].ParameterType, e) } : null;
            try { m.Invoke(b, args); }
            catch (TargetInvocationException ex) { ctx.ReportError(ex.InnerException ?? ex, b); }
        }
        e.Clip = null;
        if (!received) clip.WarnNoReceiver(e.FunctionName, target.Name);
    }

    private static object? Argument(Type t, AnimationEvent e) =>
        t == typeof(string) ? e.StringParameter : t == typeof(float) ? e.FloatParameter : t == typeof(int) ? e.IntParameter : e;

    private static MethodInfo? Find(Type type, string name)
    {
        lock (Methods)
        {
            if (Methods.TryGetValue((type, name), out var cached)) return cached;
            MethodInfo? best = null;
            int bestRank = int.MaxValue;
            foreach (var m in type.GetMethods(BindingFlags.Instance | BindingFlags.Public))
            {
                if (m.Name != name || m.IsGenericMethodDefinition) continue;
                var ps = m.GetParameters();
                int rank = ps.Length switch
                {
                    0 => 4,
                    1 when ps[0].ParameterType == typeof(AnimationEvent) => 0,
                    1 when ps[0].ParameterType == typeof(string) => 1,
                    1 when ps[0].ParameterType == typeof(float) => 2,
                    1 when ps[0].ParameterType == typeof(int) => 3,
                    _ => int.MaxValue,
                };
                if (rank < bestRank) { best = m; bestRank = rank; }
            }
            return Methods[(type, name)] = best;
        }
    }
}
