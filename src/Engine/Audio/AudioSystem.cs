namespace Engine;

/// <summary>What one playing sound is doing, as of the last audio step.</summary>
public readonly record struct AudioVoiceState(AudioSource Source, AudioClip Clip, float Time, float Gain, bool OneShot);

/// <summary>
/// The sounds of one engine context. Every frame, after LateUpdate and before drawing, each playing
/// voice advances by the frame's unscaled time (sound does not follow the time scale) and the mix
/// of that stretch goes to the output, when there is one. Without an output (headless, or no sound
/// device) the same clock runs silently, so sources start, loop and end at the same frames.
/// </summary>
public sealed class AudioSystem
{
    /// <summary>The clock's rate when nothing is listening.</summary>
    public const int DefaultSampleRate = 44100;

    private readonly TimeState _time;
    private readonly List<Voice> _voices = new();
    private readonly List<AudioVoiceState> _states = new();
    private float[] _mix = Array.Empty<float>();
    private double _carry;
    private float _listenerVolume = 1f;

    internal sealed class Voice
    {
        public required AudioSource Source;
        public required AudioClip Clip;
        public double Position; // in clip sample frames
        public float VolumeScale = 1f;
        public bool OneShot;
        public bool Ended;
    }

    internal AudioSystem(FrameLoop loop, TimeState time)
    {
        _time = time;
        loop.BeforeRender += Step;
    }

    /// <summary>The sound device or a recorder; null plays silently.</summary>
    public IAudioOutput? Output { get; set; }

    public float ListenerVolume { get => _listenerVolume; set => _listenerVolume = float.IsNaN(value) ? _listenerVolume : Math.Clamp(value, 0f, 1f); }
    public bool ListenerPaused { get; set; }

    /// <summary>Set while the app is paused (sent to the background): every source holds its place.</summary>
    public bool ApplicationPaused { get; set; }

    /// <summary>The voices that were heard in the last step, with their gain after source, groups and listener.</summary>
    public IReadOnlyList<AudioVoiceState> Voices => _states;

    internal Voice Start(AudioSource source, AudioClip clip, bool oneShot, float volumeScale, double startFrame)
    {
        var v = new Voice { Source = source, Clip = clip, OneShot = oneShot, VolumeScale = volumeScale, Position = startFrame };
        _voices.Add(v);
        return v;
    }

    internal void StopAll(AudioSource source)
    {
        for (int i = _voices.Count - 1; i >= 0; i--)
            if (_voices[i].Source == source) { _voices[i].Ended = true; _voices.RemoveAt(i); }
        for (int i = _states.Count - 1; i >= 0; i--)
            if (_states[i].Source == source) _states.RemoveAt(i);
    }

    internal void Remove(Voice v)
    {
        v.Ended = true;
        _voices.Remove(v);
    }

    internal bool HasVoices(AudioSource source)
    {
        foreach (var v in _voices) if (v.Source == source) return true;
        return false;
    }

    private void Step()
    {
        int rate = Output is { SampleRate: > 0 } o ? o.SampleRate : DefaultSampleRate;
        _carry += _time.UnscaledDeltaTime * (double)rate;
        int frames = (int)_carry;
        _carry -= frames;

        if (_mix.Length < frames * 2) _mix = new float[frames * 2];
        var mix = _mix.AsSpan(0, frames * 2);
        mix.Clear();
        _states.Clear();
        if (!ListenerPaused && !ApplicationPaused)
        {
            for (int i = 0; i < _voices.Count; i++)
            {
                var v = _voices[i];
                if (v.Clip.IsDestroyed) { v.Ended = true; continue; } // its asset was unloaded
                if (v.Source.Paused) continue;
                float gain = GainOf(v);
                if (Output is not null && gain > 0f) Render(v, mix, rate, gain);
                Advance(v, frames, rate);
                if (!v.Ended) _states.Add(new AudioVoiceState(v.Source, v.Clip, (float)(v.Position / v.Clip.Frequency), gain, v.OneShot));
            }
            EndFinished();
        }
        if (Output is not null && frames > 0) Output.Write(mix);
    }

    private float GainOf(Voice v)
    {
        var s = v.Source;
        if (s.Mute) return 0f;
        float group = s.OutputGroup is { IsDestroyed: false } g ? g.Gain : 1f;
        return s.Volume * v.VolumeScale * group * _listenerVolume;
    }

    private static double StepOf(Voice v, int rate) => (double)v.Clip.Frequency / rate * v.Source.Pitch;

    private static void Advance(Voice v, int frames, int rate)
    {
        int length = v.Clip.Samples;
        v.Position += frames * StepOf(v, rate);
        if (v.Position < length) return;
        if (!v.OneShot && v.Source.Loop && length > 0) v.Position %= length;
        else v.Ended = true;
    }

    /// <summary>Adds the voice's next stretch to the mix, reading between samples for other rates and pitches.</summary>
    private static void Render(Voice v, Span<float> mix, int rate, float gain)
    {
        var pcm = v.Clip.Pcm;
        int ch = v.Clip.Channels, length = v.Clip.Samples;
        if (length == 0) return;
        bool loop = !v.OneShot && v.Source.Loop;
        double step = StepOf(v, rate), pos = v.Position;
        const float scale = 1f / 32768f;
        for (int j = 0; j < mix.Length / 2; j++, pos += step)
        {
            if (pos >= length)
            {
                if (!loop) break;
                pos %= length;
            }
            int i0 = (int)pos;
            int i1 = i0 + 1 < length ? i0 + 1 : loop ? 0 : i0;
            float t = (float)(pos - i0);
            float l0 = pcm[i0 * ch], l1 = pcm[i1 * ch];
            float r0 = ch == 2 ? pcm[i0 * 2 + 1] : l0, r1 = ch == 2 ? pcm[i1 * 2 + 1] : l1;
            mix[2 * j] += (l0 + (l1 - l0) * t) * scale * gain;
            mix[2 * j + 1] += (r0 + (r1 - r0) * t) * scale * gain;
        }
    }

    private void EndFinished()
    {
        for (int i = _voices.Count - 1; i >= 0; i--)
        {
            var v = _voices[i];
            if (!v.Ended) continue;
            _voices.RemoveAt(i);
            v.Source.VoiceEnded(v);
        }
    }
}
