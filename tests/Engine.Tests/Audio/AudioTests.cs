/*
 * Checks sound from decoding to the mixed result without a sound device. The constructor resets
 * the engine, makes an AudioMixLog the output and collects logged errors. Tests play
 * constant-level clips from Level through sources from Source, advance time with Frames, then
 * compare the log's peak, the active voices and the source's own time. Because the clips are flat,
 * a peak is simply the level times the gains on its way. Engine context, log sink and loaded
 * bundles are static state, so Dispose cleans up the last two and the "engine" collection keeps
 * the tests from overlapping.
 */
namespace Engine.Tests.Audio;

[Collection("engine")]
public sealed class AudioTests : IDisposable
{
    private const float Frame = 1f / 32f; // 250 samples at the log's rate, exactly
    private readonly List<string> _errors = new();
    private readonly EngineContext _ctx;
    private readonly AudioMixLog _log = new();

    public AudioTests()
    {
        _ctx = EngineContext.Reset();
        _ctx.Audio.Output = _log;
        EngineLog.Sink = (s, t) => { if (s == LogSeverity.Error) _errors.Add(t); };
    }

    public void Dispose()
    {
        // The broken-file test leaves its bundle loaded, so it is dropped here along with its
        // assets before another test runs.
        AssetBundle.UnloadAllAssetBundles(true);
        EngineLog.Sink = null;
    }

    private void Frames(int n) { for (int i = 0; i < n; i++) _ctx.Loop.Step(Frame); }

    /// <summary>A constant level: easy to read back through gains.</summary>
    private static AudioClip Level(float value, float seconds, int rate = 8000, string name = "level") =>
        AudioClip.Create(name, Enumerable.Repeat(value, (int)(seconds * rate)).ToArray(), 1, rate);

    /// <summary>
    /// PlayOnAwake is switched off before the clip is assigned, so a sound starts where the test
    /// calls Play and frame counts can be taken from there.
    /// </summary>
    private static AudioSource Source(string name, AudioClip? clip = null)
    {
        var s = new GameObject(name).AddComponent<AudioSource>();
        s.PlayOnAwake = false;
        s.Clip = clip;
        return s;
    }

    [Theory]
    [InlineData("content/Sounds/ui/click.wav", 0.06f)]
    [InlineData("content/Sounds/ui/notice.mp3", 0.24f)]
    [InlineData("content/Sounds/bgm/formal/bgmMainTheme_Intro.ogg", 2f)]
    [InlineData("content/Sounds/bgm/formal/bgmMainTheme_Loop.ogg", 4f)]
    public void ClipsOfEachFormatDecodeHeadlessWithTheirTrueLength(string file, float seconds)
    {
        var clip = AudioClip.Decode(File.ReadAllBytes(RepoPaths.Path(file)), Path.GetExtension(file), "c");
        Assert.Equal((1, 22050), (clip.Channels, clip.Frequency));
        Assert.InRange(clip.Length, seconds, seconds + 0.1f); // mp3 frames pad the end
        // Some sample must be clearly loud; otherwise a buffer of the right length holding silence
        // would pass.
        Assert.Contains(clip.Pcm.ToArray(), s => Math.Abs((int)s) > 3000);
    }

    [Fact]
    public void BrokenSoundFilesAreOneErrorAndNoClip()
    {
        var wav = File.ReadAllBytes(RepoPaths.Path("content/Sounds/ui/click.wav"));
        var noise = new byte[2000];
        // The fixed seed gives the same noise on each run, so a decoder cannot accept it by chance
        // on one run and refuse it on another.
        new Random(3).NextBytes(noise);
        // "lossless.flac" holds the bytes of a good WAV file, so it fails because of its extension
        // and not its content. The others fail on content: cut short, noise, or empty.
        var files = new (string, byte[])[]
        {
            ("cut.wav", wav[..600]), // header says more than follows
            ("noise.ogg", noise), ("noise.mp3", noise), ("empty.wav", Array.Empty<byte>()), ("lossless.flac", wav),
        };
        var dir = Directory.CreateTempSubdirectory("audio-bundle").FullName;
        try
        {
            File.WriteAllBytes(Path.Combine(dir, "b"), AssetBundleWriter.Build("sounds/broken", files));
            var bundle = AssetBundle.LoadFromFile(Path.Combine(dir, "b"))!;
            foreach (var (name, _) in files) Assert.Null(bundle.LoadAsset<AudioClip>(name));
            // The failure is remembered per asset: five files asked for twice still give five
            // errors.
            foreach (var (name, _) in files) Assert.Null(bundle.LoadAsset<AudioClip>(name)); // asked again: no second line
            Assert.Equal(files.Length, _errors.Count);
            Assert.All(files, f => Assert.Single(_errors, e => e.Contains(f.Item1)));
        }
        finally { Directory.Delete(dir, true); }

        // A source without a clip accepts Play but does not count as playing and adds nothing to
        // the mix.
        var source = Source("s");
        source.Clip = null;
        source.Play();
        Frames(2);
        Assert.False(source.IsPlaying);
        Assert.Equal(0f, _log.Peak());
    }

    /// <summary>
    /// Decibels become a factor of 10^(dB/20), and the factors of the group and its parent
    /// multiply. Clip 0.5, volume 0.5, -20 dB (0.1) and -6 dB (about 0.501) give roughly 0.0125.
    /// </summary>
    [Fact]
    public void MixerDecibelsDownTheGroupChainScaleWhatIsHeard()
    {
        var mixer = new AudioMixer("Main");
        mixer.Expose("MasterVolume", mixer.Master);
        var music = mixer.AddGroup("Music", mixer.Master, "MusicVolume");
        var src = Source("bgm", Level(0.5f, 1f));
        src.OutputGroup = music;
        src.Volume = 0.5f;

        Assert.True(mixer.SetFloat("MusicVolume", -20f));
        Assert.True(mixer.SetFloat("MasterVolume", -6f));
        // A name no group exposes is reported by the return value, not by an exception.
        Assert.False(mixer.SetFloat("NoSuchVolume", 0f));
        src.Play();
        Frames(5);
        float expected = 0.5f * 0.5f * 0.1f * MathF.Pow(10f, -6f / 20f);
        Assert.Equal(expected, _log.Peak(0.02), 4);
        var voice = Assert.Single(_ctx.Audio.Voices);
        Assert.Equal(expected * 2f, voice.Gain, 4); // the gain, before the clip's own level
        Assert.Equal(src, voice.Source);

        // -80 dB is silence, and values past the ends are held to [-80, 20]
        mixer.SetFloat("MusicVolume", -200f);
        Assert.True(mixer.GetFloat("MusicVolume", out var held));
        Assert.Equal(-80f, held);
        // Peak looks over what has been logged, so the louder frames from before the change must
        // be dropped first.
        _log.Clear();
        Frames(2);
        Assert.Equal(0f, _log.Peak());
        mixer.SetFloat("MasterVolume", 99f);
        Assert.True(mixer.GetFloat("MasterVolume", out held));
        Assert.Equal(20f, held);
    }

    /// <summary>
    /// Frames are 1/32 s. After one frame both voices sound (0.25 + 0.5 = 0.75), after four the
    /// 0.125 s shot is over, and after twenty, at 0.625 s, the half-second loop is 0.125 s into its
    /// second turn.
    /// </summary>
    [Fact]
    public void OneShotEndsAtTheClipsLengthWhileTheMainClipLoops()
    {
        var src = Source("sfx", Level(0.25f, 0.5f, name: "loop"));
        src.Loop = true;
        src.Play();
        src.PlayOneShot(Level(0.5f, 0.125f, name: "shot"));
        Frames(1);
        Assert.Equal(new[] { "loop", "shot" }, _ctx.Audio.Voices.Select(v => v.Clip.Name));
        Assert.Equal(0.75f, _log.Peak(), 4); // both at once
        Frames(3);                            // 0.125 s: the shot has run out
        Assert.Equal(new[] { "loop" }, _ctx.Audio.Voices.Select(v => v.Clip.Name));
        Frames(16);                           // 0.625 s: the loop came round
        Assert.True(src.IsPlaying);
        Assert.Equal(0.125f, src.Time, 4);
        // Starting the reading at 0.125 s leaves out the stretch where the shot was added on top.
        Assert.Equal(0.25f, _log.Peak(0.125), 4);

        // From 0.125 s, twelve frames (0.375 s) bring the clip exactly to its end at 0.5 s. One
        // second has then been logged in all, so reading from 1.0 covers just the two silent
        // frames that follow.
        src.Loop = false;
        Frames(12);
        Assert.False(src.IsPlaying);
        Frames(2);
        Assert.Equal(0f, _log.Peak(1.0));
    }

    /// <summary>
    /// Ten frames reach 0.3125 s, the ten paused ones add nothing, and five more after Play reach
    /// 0.46875 s. Stop differs from Pause in that it puts the time back to 0.
    /// </summary>
    [Fact]
    public void PauseHoldsThePlaceStopRewindsAndTimeSeeks()
    {
        var src = Source("music", Level(0.5f, 1f));
        src.Play();
        Frames(10);
        src.Pause();
        Assert.False(src.IsPlaying);
        Frames(10);
        Assert.Equal(0.3125f, src.Time, 4);
        src.Play(); // goes on from the pause
        Frames(5);
        Assert.Equal(0.46875f, src.Time, 4);

        // Seeking works while the sound plays: four frames from 0.9 would reach 1.025 s, past the
        // one-second clip.
        src.Time = 0.9f;
        Frames(4);
        Assert.False(src.IsPlaying); // ran off the end
        src.Time = 0.5f;             // where the next play starts
        src.Play();
        Frames(1);
        Assert.Equal(0.53125f, src.Time, 4);
        src.Stop();
        Assert.Equal(0f, src.Time);

        // pitch plays faster, and the listener's pause holds every source
        src.Pitch = 2f;
        src.Play();
        // Time counts clip seconds, not real ones: five frames are 0.15625 s, doubled by the pitch
        // to 0.3125.
        Frames(5);
        Assert.Equal(0.3125f, src.Time, 4);
        AudioListener.Pause = true;
        Frames(5);
        Assert.Equal(0.3125f, src.Time, 4);
        AudioListener.Pause = false;
        // The listener's volume scales the whole mix, so the 0.5 clip is heard at 0.25.
        AudioListener.Volume = 0.5f;
        _log.Clear();
        Frames(1);
        Assert.Equal(0.25f, _log.Peak(), 4);
    }

    /// <summary>
    /// With no output there is no log to read, so voices and source times are checked instead. The
    /// clip lasts 0.3 s: at 0.29 s its voice is still there, and at 0.31 s both the voice and the
    /// temporary object are gone.
    /// </summary>
    [Fact]
    public void TheClockRunsTheSameWithoutAnOutput_AndClipsAtPointCleanUpAfterThemselves()
    {
        _ctx.Audio.Output = null;
        var clip = Level(0.5f, 0.3f);
        AudioSource.PlayClipAtPoint(clip, new System.Numerics.Vector3(1, 2, 3), 0.5f);
        var temp = GameObject.Find("One shot audio")!;
        Assert.True(temp.GetComponent<AudioSource>()!.IsPlaying);
        _ctx.Loop.Step(0.29f);
        Assert.Single(_ctx.Audio.Voices);
        // The gain is the 0.5 passed to PlayClipAtPoint; multiplied by the clip's level it gives
        // 0.25, so the point's distance has not reduced it.
        Assert.Equal(0.25f, _ctx.Audio.Voices[0].Gain * 0.5f, 4);
        _ctx.Loop.Step(0.02f);
        Assert.Empty(_ctx.Audio.Voices);
        Assert.True(temp.IsDestroyed);

        // time scale does not slow sound, and a disabled source stops
        _ctx.Time.TimeScale = 0f;
        var src = Source("s", clip);
        src.Play();
        _ctx.Loop.Step(0.1f);
        Assert.Equal(0.1f, src.Time, 3);
        // Disabling takes effect at once, with no step in between.
        src.Enabled = false;
        Assert.False(src.IsPlaying);
        src.Enabled = true;
        src.Play();
        Assert.True(src.IsPlaying);
        // The voice list is read after one more step, which lets the loop deal with the destroyed
        // source.
        EngineObject.Destroy(src.GameObject);
        _ctx.Loop.Step(0.01f);
        Assert.Empty(_ctx.Audio.Voices);
    }

    /// <summary>
    /// The first half loads the shipped mixer file; the second feeds small faulty ones and checks
    /// that the message starts with the JSON path of the fault.
    /// </summary>
    [Fact]
    public void MixerFilesLoadWithTheirGroupsAndNameTheFaultyPath()
    {
        var mixer = AudioMixer.Parse(File.ReadAllText(RepoPaths.Path("content/Sounds/GameMixer.mixer")), "GameMixer.mixer");
        Assert.Equal(new[] { "Master", "Master/Music", "Master/SoundEffect", "Master/Vocal" }, mixer.Groups.Select(g => g.Path));
        // Sorted before comparing, so the order in which parameters are exposed does not matter.
        Assert.Equal(new[] { "MasterVolume", "MusicVolume", "SoundEffectVolume", "VocalVolume" }, mixer.ExposedParameters.Order());
        Assert.Equal(new[] { "Music" }, mixer.FindMatchingGroups("music").Select(g => g.Name));
        // The search ignores case and looks at the whole path, so "Master" finds all four groups:
        // the root and the three whose path starts with it.
        Assert.Equal(4, mixer.FindMatchingGroups("Master").Length);
        Assert.Empty(mixer.FindMatchingGroups("Drums"));

        // In order: a value of the wrong type, a required name missing, a parameter exposed twice,
        // an unknown key in a group, an unknown key at the root, and a master that is not an
        // object.
        foreach (var (json, path) in new[]
        {
            ("""{"master": {"name": "M", "children": [{"name": "A", "volume": "loud"}]}}""", "$.master.children[0].volume"),
            ("""{"master": {"name": "M", "children": [{"volume": 0}]}}""", "$.master.children[0].name"),
            ("""{"master": {"name": "M", "exposed": "V", "children": [{"name": "A", "exposed": "V"}]}}""", "$.master.children[0].exposed"),
            ("""{"master": {"name": "M", "colour": 1}}""", "$.master.colour"),
            ("""{"groups": []}""", "$.groups"),
            ("""{"master": 3}""", "$.master"),
        })
        {
            var e = Assert.Throws<InvalidDataException>(() => AudioMixer.Parse(json, "Bad.mixer"));
            Assert.StartsWith($"mixer 'Bad.mixer': {path}:", e.Message);
        }
        // Text that is not valid JSON has no path to name, so the message gives the line instead.
        Assert.Contains("line 1", Assert.Throws<InvalidDataException>(() => AudioMixer.Parse("{", "Bad.mixer")).Message);
    }
}
