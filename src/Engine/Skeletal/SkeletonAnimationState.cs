namespace Engine;

/// <summary>
/// Plays animations of one skeleton on numbered tracks. Each frame the pose is built from the
/// setup pose, then track 0, 1, ... are laid over it in turn: a track keys what its animation keys
/// and leaves the rest to the tracks below. A new animation on a busy track cross-fades from the
/// old one over its <see cref="TrackEntry.MixDuration"/> (the skeleton's default mix). Events and
/// completions are collected while the tracks advance and handed out afterwards, so a handler may
/// set new animations.
/// </summary>
public sealed class SkeletonAnimationState
{
    public const int MaxTracks = 32;
    /// <summary>How many animations a track may be fading out at once; older ones are dropped.</summary>
    private const int MaxMixDepth = 8;
    /// <summary>Loop ends reported in one update at most, so a tiny loop and a long stall do not flood.</summary>
    private const int MaxLoopsPerUpdate = 64;

    private readonly EngineContext _ctx;
    private readonly List<TrackEntry?> _tracks = new();
    private readonly List<(TrackEntry Entry, SkeletonEvent? Event)> _fired = new();
    private readonly List<(TrackEntry Entry, SkeletonEvent? Event)> _dispatching = new();
    private readonly List<SkeletonClip.EventKey> _keys = new();
    private readonly List<PoseBuffer> _buffers = new();
    private int _rented;

    public SkeletonAnimationState(SkeletonData data)
    {
        ArgumentNullException.ThrowIfNull(data);
        Data = data;
        _ctx = EngineContext.Current;
    }

    public SkeletonData Data { get; }
    public float TimeScale { get; set; } = 1f;
    /// <summary>The current entry of each track; null where a track is free.</summary>
    public IReadOnlyList<TrackEntry?> Tracks => _tracks;

    /// <summary>An entry on any track reached the end of its animation (every loop end when looping).</summary>
    public event Action<TrackEntry>? Complete;
    /// <summary>An entry on any track passed an event key.</summary>
    public event Action<TrackEntry, SkeletonEvent>? Event;

    public TrackEntry? GetCurrent(int trackIndex) =>
        trackIndex >= 0 && trackIndex < _tracks.Count ? _tracks[trackIndex] : null;

    /// <summary>
    /// Plays the named animation on a track at once, fading from what played there. An unknown
    /// name or a track outside [0, <see cref="MaxTracks"/>) logs one warning and changes nothing.
    /// </summary>
    public TrackEntry? SetAnimation(int trackIndex, string animationName, bool loop) =>
        FindClip(animationName) is { } clip ? SetAnimation(trackIndex, clip, loop) : null;

    public TrackEntry? SetAnimation(int trackIndex, SkeletonClip animation, bool loop)
    {
        ArgumentNullException.ThrowIfNull(animation);
        if (!CheckTrack(trackIndex)) return null;
        var current = _tracks[trackIndex];
        var entry = new TrackEntry(trackIndex, animation, loop);
        if (current is not null)
        {
            // an entry replaced before it was ever shown is skipped rather than faded out
            var from = current.Applied ? current : current.MixingFrom;
            current.Next = null;
            if (from is not null)
            {
                entry.MixingFrom = from;
                entry.MixDuration = Data.DefaultMix;
                CutMixChain(entry);
            }
        }
        _tracks[trackIndex] = entry;
        return entry;
    }

    /// <summary>
    /// Queues the named animation after the last one queued on the track. It starts
    /// <paramref name="delay"/> seconds after the previous entry started, or, for a delay of 0 or
    /// less, that much after the previous one's first pass ends. On a free track it starts after the delay.
    /// </summary>
    public TrackEntry? AddAnimation(int trackIndex, string animationName, bool loop, float delay)
    {
        if (FindClip(animationName) is not { } clip || !CheckTrack(trackIndex)) return null;
        var entry = new TrackEntry(trackIndex, clip, loop);
        var last = _tracks[trackIndex];
        if (last is null)
        {
            entry.Delay = MathF.Max(0f, delay);
            _tracks[trackIndex] = entry;
            return entry;
        }
        while (last.Next is not null) last = last.Next;
        entry.Delay = delay > 0f ? delay : MathF.Max(0f, last.Animation.Duration + delay);
        entry.MixDuration = Data.DefaultMix;
        last.Next = entry;
        return entry;
    }

    /// <summary>Fades the track out to what lies below it (the setup pose for track 0) over <paramref name="mixDuration"/> seconds.</summary>
    public TrackEntry? SetEmptyAnimation(int trackIndex, float mixDuration)
    {
        var entry = SetAnimation(trackIndex, SkeletonClip.Empty, false);
        if (entry is not null) entry.MixDuration = MathF.Max(0f, mixDuration);
        return entry;
    }

    /// <summary>Empties a track at once, without a fade.</summary>
    public void ClearTrack(int trackIndex)
    {
        if (trackIndex >= 0 && trackIndex < _tracks.Count) _tracks[trackIndex] = null;
    }

    public void ClearTracks()
    {
        for (int i = 0; i < _tracks.Count; i++) _tracks[i] = null;
    }

    /// <summary>Advances every track by <paramref name="delta"/> seconds, then hands out the events and completions passed.</summary>
    public void Update(float delta)
    {
        delta = Rate(delta * TimeScale);
        for (int i = 0; i < _tracks.Count; i++)
        {
            var e = _tracks[i];
            if (e is null) continue;
            float d = delta * Rate(e.TimeScale);
            if (e.Delay > 0f)
            {
                e.Delay -= d;
                if (e.Delay > 0f) continue;
                d = -e.Delay;
                e.Delay = 0f;
            }
            Advance(e, d);
            UpdateMixing(e, delta);
            if (e.Next is { } next && e.TrackTime >= next.Delay)
            {
                float over = e.TrackTime - next.Delay;
                next.Delay = 0f;
                next.MixingFrom = e;
                next.MixTime = over;
                e.Next = null;
                CutMixChain(next);
                _tracks[i] = next;
                Advance(next, over);
            }
        }
        Dispatch();
    }

    /// <summary>Poses the skeleton from its setup pose and the tracks; false (and nothing changed) when no track plays.</summary>
    public bool Apply(Skeleton skeleton)
    {
        ArgumentNullException.ThrowIfNull(skeleton);
        if (skeleton.Data != Data) throw new ArgumentException("the skeleton is of other data than this state", nameof(skeleton));
        bool any = false;
        foreach (var e in _tracks) if (e is not null && e.Delay <= 0f) { any = true; break; }
        if (!any) return false;

        _rented = 0;
        var cur = Rent();
        SetupPose(cur);
        foreach (var e in _tracks)
        {
            if (e is null || e.Delay > 0f) continue;
            var result = Rent();
            Evaluate(e, cur, result);
            e.Applied = true;
            if (e.Alpha >= 1f) cur = result;
            else Mix(cur, result, Rate(e.Alpha), cur);
        }
        skeleton.WritePose(cur.Bones, cur.Slots);
        return true;
    }

    private void Advance(TrackEntry e, float d)
    {
        float before = e.TrackTime;
        bool first = !e.Started;
        e.Started = true;
        e.TrackTime += d;
        var clip = e.Animation;
        if (clip == SkeletonClip.Empty) return; // nothing to reach the end of
        float dur = clip.Duration, after = e.TrackTime;
        if (dur <= 0f)
        {
            if (!e.CompletedOnce) Fire(e, null);
            e.CompletedOnce = true;
            return;
        }
        _keys.Clear();
        if (!e.Loop)
        {
            if (before >= dur && !first) return;
            clip.CollectEvents(before, MathF.Min(after, dur), first, _keys);
            FireKeys(e);
            if (after >= dur) Fire(e, null);
            return;
        }
        float loopsBefore = MathF.Floor(before / dur);
        float local = before - loopsBefore * dur;
        int wraps = (int)MathF.Min(MaxLoopsPerUpdate, MathF.Floor(after / dur) - loopsBefore);
        bool inclusive = first;
        for (int k = 0; k < wraps; k++)
        {
            clip.CollectEvents(local, dur, inclusive, _keys);
            FireKeys(e);
            Fire(e, null);
            local = 0f;
            inclusive = true;
        }
        clip.CollectEvents(local, after - MathF.Floor(after / dur) * dur, inclusive, _keys);
        FireKeys(e);
    }

    /// <summary>A time step, speed or weight from outside: negative, infinite or not a number counts as 0.</summary>
    private static float Rate(float v) => v > 0f && v < float.PositiveInfinity ? v : 0f;

    private void FireKeys(TrackEntry e)
    {
        foreach (var k in _keys) Fire(e, new SkeletonEvent(k.Data, k.Time, k.Int, k.Float, k.String));
        _keys.Clear();
    }

    private void Fire(TrackEntry e, SkeletonEvent? ev) => _fired.Add((e, ev));

    private static void UpdateMixing(TrackEntry e, float delta)
    {
        if (e.MixingFrom is not { } from) return;
        // what fades out keeps moving, but its events and ends are no longer reported
        from.TrackTime += delta * Rate(from.TimeScale);
        UpdateMixing(from, delta);
        e.MixTime += delta;
        if (e.MixTime >= e.MixDuration) e.MixingFrom = null;
    }

    private static void CutMixChain(TrackEntry e)
    {
        for (int depth = 1; e.MixingFrom is { } from; depth++, e = from)
            if (depth >= MaxMixDepth) { e.MixingFrom = null; return; }
    }

    private void Dispatch()
    {
        if (_fired.Count == 0) return;
        // handlers may set animations or update again; they see a fresh list
        _dispatching.AddRange(_fired);
        _fired.Clear();
        foreach (var (entry, ev) in _dispatching)
        {
            // the entry's own handlers first, then the state's
            if (ev is null) { Call(entry.CompleteHandlers, entry, null); Call(Complete, entry, null); }
            else { Call(entry.EventHandlers, entry, ev); Call(Event, entry, ev); }
        }
        _dispatching.Clear();
    }

    /// <summary>Calls each handler on its own: one that throws is reported and the rest still run.</summary>
    private void Call(Delegate? handlers, TrackEntry entry, SkeletonEvent? ev)
    {
        if (handlers is null) return;
        foreach (var h in handlers.GetInvocationList())
        {
            try
            {
                if (ev is null) ((Action<TrackEntry>)h)(entry);
                else ((Action<TrackEntry, SkeletonEvent>)h)(entry, ev);
            }
            catch (Exception ex) { _ctx.ReportError(ex, Data); }
        }
    }

    private void Evaluate(TrackEntry e, PoseBuffer below, PoseBuffer into)
    {
        PoseBuffer? from = null;
        if (e.MixingFrom is { } f && e.MixDuration > 0f)
        {
            from = Rent();
            Evaluate(f, below, from);
        }
        below.CopyTo(into);
        e.Animation.Apply(e.AnimationTime, Data, into.Bones, into.Slots);
        if (from is not null) Mix(from, into, Math.Clamp(e.MixTime / e.MixDuration, 0f, 1f), into);
    }

    /// <summary>into = a + (b - a) · t; rotations the shorter way, attachments switch at half way.</summary>
    private static void Mix(PoseBuffer a, PoseBuffer b, float t, PoseBuffer into)
    {
        for (int i = 0; i < a.Bones.Length; i++)
        {
            ref readonly var p = ref a.Bones[i];
            ref readonly var q = ref b.Bones[i];
            into.Bones[i] = new BonePose
            {
                X = p.X + (q.X - p.X) * t, Y = p.Y + (q.Y - p.Y) * t,
                Rotation = p.Rotation + SkeletonMath.DeltaAngle(p.Rotation, q.Rotation) * t,
                ScaleX = p.ScaleX + (q.ScaleX - p.ScaleX) * t, ScaleY = p.ScaleY + (q.ScaleY - p.ScaleY) * t,
            };
        }
        for (int i = 0; i < a.Slots.Length; i++)
            into.Slots[i] = new SlotPose
            {
                Color = Color.Lerp(a.Slots[i].Color, b.Slots[i].Color, t),
                Attachment = t >= 0.5f ? b.Slots[i].Attachment : a.Slots[i].Attachment,
            };
    }

    private void SetupPose(PoseBuffer p)
    {
        for (int i = 0; i < p.Bones.Length; i++)
        {
            var d = Data.Bones[i];
            p.Bones[i] = new BonePose { X = d.X, Y = d.Y, Rotation = d.Rotation, ScaleX = d.ScaleX, ScaleY = d.ScaleY };
        }
        for (int i = 0; i < p.Slots.Length; i++) p.Slots[i] = new SlotPose { Color = Data.Slots[i].Color, Attachment = Data.Slots[i].AttachmentName };
    }

    private PoseBuffer Rent()
    {
        if (_rented == _buffers.Count) _buffers.Add(new PoseBuffer(Data.Bones.Count, Data.Slots.Count));
        return _buffers[_rented++];
    }

    private SkeletonClip? FindClip(string name)
    {
        var clip = Data.FindAnimation(name);
        if (clip is null) Data.WarnMissing("animation", name ?? "");
        return clip;
    }

    private bool CheckTrack(int trackIndex)
    {
        if (trackIndex < 0 || trackIndex >= MaxTracks)
        {
            Data.WarnMissing("track", trackIndex.ToString(System.Globalization.CultureInfo.InvariantCulture));
            return false;
        }
        while (_tracks.Count <= trackIndex) _tracks.Add(null);
        return true;
    }

    private sealed class PoseBuffer
    {
        public readonly BonePose[] Bones;
        public readonly SlotPose[] Slots;

        public PoseBuffer(int bones, int slots) { Bones = new BonePose[bones]; Slots = new SlotPose[slots]; }

        public void CopyTo(PoseBuffer other)
        {
            Array.Copy(Bones, other.Bones, Bones.Length);
            Array.Copy(Slots, other.Slots, Slots.Length);
        }
    }
}

/// <summary>One animation playing, queued or fading out on a track of a <see cref="SkeletonAnimationState"/>.</summary>
public sealed class TrackEntry
{
    internal bool Started, Applied, CompletedOnce;

    internal TrackEntry(int trackIndex, SkeletonClip animation, bool loop)
    {
        TrackIndex = trackIndex; Animation = animation; Loop = loop;
    }

    public int TrackIndex { get; }
    public SkeletonClip Animation { get; }
    public bool Loop { get; set; }
    /// <summary>Seconds until a queued entry starts.</summary>
    public float Delay { get; set; }
    /// <summary>Seconds played, scaled by <see cref="TimeScale"/>.</summary>
    public float TrackTime { get; set; }
    public float TimeScale { get; set; } = 1f;
    /// <summary>How much this track covers the tracks below it, 0 to 1.</summary>
    public float Alpha { get; set; } = 1f;
    /// <summary>Seconds of the cross-fade from <see cref="MixingFrom"/>.</summary>
    public float MixDuration { get; set; }
    public float MixTime { get; set; }
    /// <summary>The entry this one fades in over, until the mix is done.</summary>
    public TrackEntry? MixingFrom { get; internal set; }
    /// <summary>The entry queued to follow this one.</summary>
    public TrackEntry? Next { get; internal set; }

    /// <summary>The time in the animation: wrapped when looping, held at the end when not.</summary>
    public float AnimationTime
    {
        get
        {
            float dur = Animation.Duration;
            if (dur <= 0f) return 0f;
            return Loop ? TrackTime % dur : MathF.Min(TrackTime, dur);
        }
    }

    /// <summary>True once the animation has been played to its end at least once.</summary>
    public bool IsComplete => TrackTime >= Animation.Duration;

    internal Action<TrackEntry>? CompleteHandlers;
    internal Action<TrackEntry, SkeletonEvent>? EventHandlers;

    /// <summary>This entry reached the end of its animation (every loop end when looping).</summary>
    public event Action<TrackEntry>? Complete { add => CompleteHandlers += value; remove => CompleteHandlers -= value; }
    public event Action<TrackEntry, SkeletonEvent>? Event { add => EventHandlers += value; remove => EventHandlers -= value; }

    public override string ToString() => Animation.Name;
}
