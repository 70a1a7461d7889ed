using Engine;
using Game.Tests.Core;
using Game.Tests.Resources;
using VornGameFrame;

namespace Game.Tests.World;

/// <summary>
/// The fixed scene with a sound object built in code (a music source and an event source on the
/// mixer's groups, registered with the game manager), clips of constant level in hand-made bundles,
/// the mix written to a log and a clock that moves only with <see cref="Step"/>.
/// </summary>
internal sealed class SoundFixture : IDisposable
{
    public const int Rate = 8000;

    public ResourceFixture Res { get; } = new();
    public AudioMixLog Mix { get; } = new(Rate);
    public GameManager Gm { get; }
    public SoundManagerComponent Sound { get; private set; } = null!;
    public AudioMixer Mixer { get; } = new("GameMixer");
    public AudioMixerGroup MusicGroup { get; }
    public AudioMixerGroup EffectGroup { get; }

    private ManualClock Clock => (ManualClock)Res.Env.Ctx.Clock;

    public SoundFixture()
    {
        Res.Env.Ctx.Audio.Output = Mix;
        MusicGroup = Mixer.AddGroup("Music", Mixer.Master, AudioBehaviour.MusicVolume);
        EffectGroup = Mixer.AddGroup("SoundEffect", Mixer.Master, AudioBehaviour.SoundEffectVolume);
        Mixer.Expose(AudioBehaviour.MasterVolume, Mixer.Master);
        Mixer.AddGroup("Vocal", Mixer.Master, AudioBehaviour.VocalVolume);
        Res.Start();
        FixedScene.Build();
        Singleton<GameManager>.Destroy();
        Gm = GameManager.GetInstance();
    }

    /// <summary>The sound object: "BGM" plays music, "Click" the click for the events given.</summary>
    public SoundManagerComponent BuildSoundObject(params ButtonAudio[] entries)
    {
        var go = new GameObject("Sound");
        go.SetActive(false); // its components are set up before they wake
        var bgm = Child(go, "BGM", null, MusicGroup);
        var player = go.AddComponent<SoundManagerComponent>();
        player.mBgm = bgm;
        player.buttonAudioList = entries;
        go.AddComponent<AudioBehaviour>().audioMixer = Mixer;
        go.Transform.SetParent(Gm.mUISystem, false);
        go.SetActive(true);
        Gm.SetSoundManager(go);
        Sound = player;
        return player;
    }

    public AudioSource Child(GameObject parent, string name, AudioClip? clip, AudioMixerGroup? group = null)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(parent.Transform, false);
        var s = go.AddComponent<AudioSource>();
        s.PlayOnAwake = false;
        s.Clip = clip;
        s.OutputGroup = group ?? EffectGroup;
        return s;
    }

    /// <summary>
    /// A bundle "sounds/NAME.wav" holding a clip of a constant level. An <paramref name="open"/>
    /// one is opened now (and held), so its queued loads answer in the next frames whatever the
    /// speed of the file reads: tests that count seconds of fades use those.
    /// </summary>
    public string PutClip(string name, float level, float seconds, bool open = false)
    {
        var key = "sounds/" + name + ".wav";
        Res.Put(Res.Inner, key, (name + ".wav", Wav(level, seconds)));
        if (open) Assert.NotNull(Res.Rm.LoadAssetSyncAtPath(key, name + ".wav"));
        return key;
    }

    public static AudioClip Level(string name, float level, float seconds) =>
        AudioClip.Create(name, Enumerable.Repeat(level, (int)(seconds * Rate)).ToArray(), 1, Rate);

    /// <summary>Frames of <paramref name="dt"/> seconds, the wall clock moving first, for <paramref name="seconds"/> in all.</summary>
    public void Step(float seconds, float dt = 0.1f)
    {
        int n = (int)Math.Round(seconds / dt);
        for (int i = 0; i < n; i++)
        {
            Clock.Advance(dt);
            Res.Env.Ctx.Loop.Step(dt);
        }
    }

    /// <summary>Steps until the music source holds <paramref name="clipName"/>.</summary>
    public void StepUntilMusic(string clipName) =>
        Wait.Until(() => Sound.mBgm!.Clip?.Name == clipName, "music " + clipName, () => Step(0.1f),
            state: () => "music holds " + Sound.mBgm!.Clip?.Name);

    public float MusicDb => Mixer.GetFloat(AudioBehaviour.MusicVolume, out var v) ? v : float.NaN;

    /// <summary>Milliseconds of real time, as the sound object counts them.</summary>
    public long Now => (long)(Clock.NowSeconds * 1000.0);

    /// <summary>Sets the device's clock back, as the end of summer time does; real time goes on.</summary>
    public void SetWallClockBack(TimeSpan by) => Clock.Wall.UtcNow -= by;

    public string[] Errors() => Res.Env.LogLines().Where(l => l.Contains(" [ERROR]:", StringComparison.Ordinal)).ToArray();

    /// <summary>A mono 16-bit WAV file of a constant level.</summary>
    public static byte[] Wav(float level, float seconds)
    {
        int samples = (int)(seconds * Rate);
        using var ms = new MemoryStream();
        using var w = new BinaryWriter(ms);
        w.Write("RIFF"u8); w.Write(36 + samples * 2); w.Write("WAVE"u8);
        w.Write("fmt "u8); w.Write(16); w.Write((short)1); w.Write((short)1); w.Write(Rate); w.Write(Rate * 2); w.Write((short)2); w.Write((short)16);
        w.Write("data"u8); w.Write(samples * 2);
        short v = (short)Math.Round(level * short.MaxValue);
        for (int i = 0; i < samples; i++) w.Write(v);
        w.Flush();
        return ms.ToArray();
    }

    public void Dispose() => Res.Dispose();
}
