namespace Engine;

/// <summary>Local pose of one bone while animations are mixed.</summary>
internal struct BonePose
{
    public float X, Y, Rotation, ScaleX, ScaleY;
}

/// <summary>Colour and attachment of one slot while animations are mixed.</summary>
internal struct SlotPose
{
    public Color Color;
    public string? Attachment;
}

/// <summary>
/// One keyed animation of a skeleton: timelines of bone rotation, translation and scale, slot
/// attachment and colour, and events at times. Keyed values are relative to the setup pose
/// (rotation and translation added, scale multiplied); what it does not key stays as it was.
/// </summary>
public sealed class SkeletonClip
{
    /// <summary>The animation of an emptied track: keys nothing, so the track shows what lies below it.</summary>
    public static readonly SkeletonClip Empty = new("<empty>", 0f, Array.Empty<Timeline>(), Array.Empty<EventKey>());

    private readonly Timeline[] _timelines;
    private readonly EventKey[] _events;

    internal SkeletonClip(string name, float duration, Timeline[] timelines, EventKey[] events)
    {
        Name = name; Duration = duration; _timelines = timelines; _events = events;
    }

    public string Name { get; }

    /// <summary>Seconds: the last key's time, or more when the file says so.</summary>
    public float Duration { get; }

    internal void Apply(float time, SkeletonData data, BonePose[] bones, SlotPose[] slots)
    {
        foreach (var t in _timelines) t.Apply(time, data, bones, slots);
    }

    /// <summary>Adds the events with from &lt; time ≤ to, or from ≤ time when <paramref name="inclusive"/>, in time order.</summary>
    internal void CollectEvents(float from, float to, bool inclusive, List<EventKey> into)
    {
        foreach (var e in _events)
            if ((inclusive ? e.Time >= from : e.Time > from) && e.Time <= to) into.Add(e);
    }

    internal readonly record struct EventKey(float Time, SkeletonEventData Data, int Int, float Float, string String);

    /// <summary>Keys of one property in time order; <c>Stepped[i]</c> holds key i's value until key i + 1.</summary>
    internal abstract class Timeline
    {
        protected readonly float[] Times;
        protected readonly bool[] Stepped;

        protected Timeline(float[] times, bool[] stepped) { Times = times; Stepped = stepped; }

        public float LastTime => Times[^1];

        public abstract void Apply(float time, SkeletonData data, BonePose[] bones, SlotPose[] slots);

        /// <summary>The key at or before <paramref name="time"/> and how far it is towards the next (0 when stepped or last).</summary>
        protected int Find(float time, out float t)
        {
            t = 0f;
            if (time <= Times[0]) return 0;
            int last = Times.Length - 1;
            if (time >= Times[last]) return last;
            int lo = 0, hi = last;
            while (hi - lo > 1)
            {
                int mid = (lo + hi) >> 1;
                if (Times[mid] <= time) lo = mid; else hi = mid;
            }
            if (!Stepped[lo]) t = (time - Times[lo]) / (Times[lo + 1] - Times[lo]);
            return lo;
        }

        protected float Value(float[] values, int key, float t) =>
            t == 0f ? values[key] : values[key] + (values[key + 1] - values[key]) * t;
    }

    internal sealed class RotateTimeline : Timeline
    {
        private readonly int _bone;
        private readonly float[] _angles;

        public RotateTimeline(int bone, float[] times, bool[] stepped, float[] angles) : base(times, stepped)
        {
            _bone = bone; _angles = angles;
        }

        // key values are taken as written, so two keys can turn more than half a circle
        public override void Apply(float time, SkeletonData data, BonePose[] bones, SlotPose[] slots)
        {
            int k = Find(time, out float t);
            bones[_bone].Rotation = data.Bones[_bone].Rotation + Value(_angles, k, t);
        }
    }

    internal sealed class TranslateTimeline : Timeline
    {
        private readonly int _bone;
        private readonly float[] _x, _y;
        private readonly bool _scale;

        // scale: the keys are scale factors instead of offsets
        public TranslateTimeline(int bone, float[] times, bool[] stepped, float[] x, float[] y, bool scale) : base(times, stepped)
        {
            _bone = bone; _x = x; _y = y; _scale = scale;
        }

        public override void Apply(float time, SkeletonData data, BonePose[] bones, SlotPose[] slots)
        {
            int k = Find(time, out float t);
            float x = Value(_x, k, t), y = Value(_y, k, t);
            var setup = data.Bones[_bone];
            ref var pose = ref bones[_bone];
            if (_scale) { pose.ScaleX = setup.ScaleX * x; pose.ScaleY = setup.ScaleY * y; }
            else { pose.X = setup.X + x; pose.Y = setup.Y + y; }
        }
    }

    internal sealed class AttachmentTimeline : Timeline
    {
        private readonly int _slot;
        private readonly string?[] _names;

        public AttachmentTimeline(int slot, float[] times, string?[] names) : base(times, Array.ConvertAll(times, _ => true))
        {
            _slot = slot; _names = names;
        }

        public override void Apply(float time, SkeletonData data, BonePose[] bones, SlotPose[] slots) =>
            slots[_slot].Attachment = _names[Find(time, out _)];
    }

    internal sealed class ColorTimeline : Timeline
    {
        private readonly int _slot;
        private readonly Color[] _colors;

        public ColorTimeline(int slot, float[] times, bool[] stepped, Color[] colors) : base(times, stepped)
        {
            _slot = slot; _colors = colors;
        }

        public override void Apply(float time, SkeletonData data, BonePose[] bones, SlotPose[] slots)
        {
            int k = Find(time, out float t);
            slots[_slot].Color = t == 0f ? _colors[k] : Color.Lerp(_colors[k], _colors[k + 1], t);
        }
    }
}

internal static class SkeletonMath
{
    /// <summary>The turn from a to b by the shorter way, in degrees (-180, 180].</summary>
    public static float DeltaAngle(float a, float b)
    {
        float d = (b - a) % 360f;
        if (d > 180f) d -= 360f;
        else if (d <= -180f) d += 360f;
        return d;
    }
}
