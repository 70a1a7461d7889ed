namespace Engine;

/// <summary>
/// Where a clip stands at a play time that runs on past its end or below zero, and which of its
/// events a step from one play time to the next passes. Looping clips count cycles, so an event
/// fires once per pass; other clips hold at their ends and fire each event at most once per play.
/// </summary>
internal static class ClipPlayhead
{
    private const int MaxCyclesPerStep = 1000;

    public static bool Loops(WrapMode mode) => mode is WrapMode.Loop or WrapMode.PingPong;

    public static float Local(float time, float length, WrapMode mode)
    {
        if (length <= 0f) return 0f;
        switch (mode)
        {
            case WrapMode.Loop:
                float t = time % length;
                return t < 0f ? t + length : t;
            case WrapMode.PingPong:
                float p = time % (2f * length);
                if (p < 0f) p += 2f * length;
                return p <= length ? p : 2f * length - p;
            default:
                return Math.Clamp(time, 0f, length);
        }
    }

    /// <summary>Sends the events passed from <paramref name="from"/> to <paramref name="to"/>; one at <paramref name="from"/> itself only when <paramref name="fromIncluded"/> (a fresh start).</summary>
    public static void FireEvents(AnimationClip clip, GameObject target, float from, float to, bool fromIncluded, WrapMode mode)
    {
        var events = clip.Events;
        if (events.Count == 0 || (from == to && !fromIncluded)) return;
        float length = clip.Length;
        bool forward = to >= from;
        if (!Loops(mode) || length <= 0f)
        {
            for (int i = 0; i < events.Count; i++)
            {
                var e = events[forward ? i : events.Count - 1 - i];
                if (Passed(e.Time, from, to, forward, fromIncluded)) AnimationEventSender.Send(target, clip, e);
            }
            return;
        }
        long first = (long)MathF.Floor(MathF.Min(from, to) / length), last = (long)MathF.Floor(MathF.Max(from, to) / length);
        if (last - first > MaxCyclesPerStep) { if (forward) first = last - MaxCyclesPerStep; else last = first + MaxCyclesPerStep; }
        for (long n = 0; n <= last - first; n++)
        {
            long cycle = forward ? first + n : last - n;
            // a ping-pong clip runs its odd cycles backward, so their events come in reverse
            bool reversed = mode == WrapMode.PingPong && (cycle & 1) == 1;
            for (int i = 0; i < events.Count; i++)
            {
                var e = events[forward != reversed ? i : events.Count - 1 - i];
                float at = reversed ? (cycle + 1) * length - e.Time : cycle * length + e.Time;
                if (Passed(at, from, to, forward, fromIncluded)) AnimationEventSender.Send(target, clip, e);
            }
        }
    }

    private static bool Passed(float at, float from, float to, bool forward, bool fromIncluded) =>
        forward ? (at > from || (fromIncluded && at == from)) && at <= to
                : (at < from || (fromIncluded && at == from)) && at >= to;
}
