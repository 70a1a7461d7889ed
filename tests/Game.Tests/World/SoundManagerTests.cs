/*
 * Checks music, event sounds, one-shots and volumes by calling the game manager and AudioManager
 * and then reading the sound object's state, the mixer's parameters and the logged mix. A typical
 * music test puts its clips into bundles, builds the sound object, asks for music and moves time
 * with the fixture's Step. The music tests follow openBgmChange, which is -1 while the old music
 * fades out, 1 while the new one fades in and 0 at rest. Some tests leave the sound object out, or
 * build it late, to show what the managers do without it.
 */
using Engine;
using VornGameFrame;

namespace Game.Tests.World;

/// <summary>
/// Tests in one xUnit collection do not run at the same time, which these need because the managers
/// are process-wide singletons.
/// </summary>
[Collection("game")]
public sealed class SoundManagerTests : IDisposable
{
    private readonly SoundFixture _f = new();

    public void Dispose() => _f.Dispose();

    private static ButtonAudio Entry(ButtonEvent e, AudioSource? source) => new() { _event = e, _source = source };

    /// <summary>
    /// The loudest level in the last given seconds of the mix, so the window must be shorter than
    /// the time since the last change of sound.
    /// </summary>
    private float Peak(double seconds) => _f.Mix.Peak(_f.Mix.Seconds - seconds, _f.Mix.Seconds);

    [Fact]
    public void EventSoundsPlayTheirSourceAndNameWhatIsMissing()
    {
        var holder = new GameObject("sources");
        var click = _f.Child(holder, "click", SoundFixture.Level("click", 0.5f, 0.5f));
        var silent = _f.Child(holder, "silent", null);
        var sound = _f.BuildSoundObject(Entry(ButtonEvent.Click, click), Entry(ButtonEvent.Close, silent), Entry(ButtonEvent.uiNoticeError, null));
        // Of the three entries, just the one without a source is reported when the object is
        // built. The source without a clip is reported later, when its event is played.
        Assert.Contains("SoundManager AudioSource == Null", _f.Errors().Single());

        _f.Gm.PlaySound(ButtonEvent.Click);
        Assert.True(_f.Gm.IsPlaying(ButtonEvent.Click));
        Assert.Same(click, _f.Gm.GetAudioSource(ButtonEvent.Click));
        _f.Step(0.1f);
        Assert.InRange(Peak(0.1), 0.49f, 0.51f);

        // no entry, an entry without a source, a source without a clip
        _f.Gm.PlaySound(ButtonEvent.Drag);
        _f.Gm.PlaySound(ButtonEvent.uiNoticeError);
        _f.Gm.PlaySound(ButtonEvent.Close);
        // Skips the error from building the object, which leaves one line for each of the three
        // failed calls, in call order.
        var lines = _f.Errors().Skip(1).ToArray();
        Assert.Equal(3, lines.Length);
        Assert.EndsWith("Not Found Audio Source -------- Drag", lines[0]);
        Assert.EndsWith("Not Found Audio Source -------- uiNoticeError", lines[1]);
        Assert.EndsWith("Not Found Audio Clip -------- Close", lines[2]);
        // Close has a source, but without a clip it is answered like an event that has no entry at
        // all.
        foreach (var e in new[] { ButtonEvent.Drag, ButtonEvent.uiNoticeError, ButtonEvent.Close })
            Assert.Equal((false, (AudioSource?)null), (sound.IsPlaying(e), sound.GetAudioSource(e)));
    }

    [Fact]
    public void BeforeASoundObjectIsRegisteredTheFacadeAnswersEmpty()
    {
        // No sound object has been built here, so the calls do nothing and the questions get empty
        // answers, without an error in the log.
        _f.Gm.PlayBGM("sounds/a.wav|sounds/b.wav");
        _f.Gm.PlaySound(ButtonEvent.Click);
        _f.Gm.PlaySound("sounds/a.wav");
        Assert.Equal(("", false, (AudioSource?)null, (AudioBehaviour?)null),
            (_f.Gm.GetBGMSoundPath(), _f.Gm.IsPlaying(ButtonEvent.Click), _f.Gm.GetAudioSource(ButtonEvent.Click), _f.Gm.GetAudioBehaviour()));
        Assert.Empty(_f.Errors());
    }

    [Theory]
    [InlineData("a", "a", "")]
    [InlineData("a|b", "a", "b")]
    [InlineData("a|b|c", "a", "b")]
    public void TheMusicPathSplitsIntoIntroAndLoop(string path, string intro, string loop)
    {
        var sound = _f.BuildSoundObject();
        _f.Gm.PlayBGM(path);
        // The paths are set by the request itself, so they can be read before any frame runs and
        // without clips of these names. A third part is dropped, as a|b|c shows.
        Assert.Equal((intro, loop), (sound.bgmSoundPath, sound.bgmNextLoopPath));
        // The loop stands for the music as a whole; a path without a loop is known by its only
        // part.
        Assert.Equal(loop.Length > 0 ? loop : intro, _f.Gm.GetBGMSoundPath());
    }

    [Fact]
    public void TheFirstMusicStartsAtTheMixersVolumeAndTheIntroHandsOverToItsLoopAfterOnePlay()
    {
        var intro = _f.PutClip("intro", 0.5f, 4.25f);
        // The loop's bundle is opened in advance so that a slow file read cannot delay the
        // handover, which is timed to a fraction of a second below.
        var loop = _f.PutClip("loop", 0.25f, 2f, open: true);
        var sound = _f.BuildSoundObject();
        AudioManager.GetInstance().SetMusicVolume(-6f, false);

        _f.Gm.PlayBGM(intro + "|" + loop);
        _f.StepUntilMusic("intro");
        long started = _f.Now;
        // The source repeats even during the intro, so the handover follows the stored time and
        // does not wait for the source to stop.
        Assert.True(sound.mBgm!.Loop);
        Assert.Equal(-6f, _f.MusicDb); // the first music leaves the volume alone
        // The intro lasts 4.25 seconds, so the loop is due 4250 milliseconds after the start.
        Assert.Equal(started + 4250, sound.changeNextLoopBgmTime);
        Assert.Equal(0, sound.openBgmChange);

        _f.Step(4.1f);
        Assert.Equal("intro", sound.mBgm.Clip!.Name);
        Assert.InRange(Peak(0.5), 0.5f * 0.49f, 0.5f * 0.51f); // -6 dB is half
        // After 4.1 seconds the intro was still there; 0.2 more makes 4.3, which is past 4.25. The
        // time then goes to -1, which means that no handover is waiting.
        _f.Step(0.2f);
        Assert.Equal("loop", sound.mBgm.Clip!.Name);
        Assert.Equal(-1, sound.changeNextLoopBgmTime);
        _f.Step(0.5f);
        // The window of 0.4 seconds is shorter than the 0.5 just stepped, so it holds nothing of
        // the louder intro.
        Assert.InRange(Peak(0.4), 0.25f * 0.49f, 0.25f * 0.51f);
        // the intro's bundle went back when the loop took over
        Assert.DoesNotContain(intro, _f.Res.Rm.GetAllGameAssets().Select(a => a.assetPath));
        Assert.Equal(loop, _f.Gm.GetBGMSoundPath());
    }

    [Fact]
    public void NewMusicFadesOutLinearlyInDecibelsThenFadesTheNewOneIn()
    {
        var a = _f.PutClip("a", 0.5f, 1f);
        var b = _f.PutClip("b", 0.5f, 1f, open: true);
        var sound = _f.BuildSoundObject();
        _f.Gm.PlayBGM(a);
        _f.StepUntilMusic("a");

        _f.Gm.PlayBGM(b);
        // The fade-out starts with the request, before any frame has run.
        Assert.Equal(-1, sound.openBgmChange);
        // the device's clock going back an hour changes nothing: the fade runs on real time
        _f.SetWallClockBack(TimeSpan.FromHours(1));
        // (seconds after the request, music volume, fade state, clip)
        var expected = new (float At, float Db, int State, string Clip)[]
        {
            (1.5f, -40f, -1, "a"), (2.7f, -72f, -1, "a"), (3.0f, -80f, 1, "b"), (4.5f, -40f, 1, "b"), (6.0f, 0f, 0, "b"),
        };
        float done = 0f;
        foreach (var (at, db, state, clip) in expected)
        {
            // The table holds times since the request, while Step takes a length, so the time
            // already passed is taken off.
            _f.Step(at - done);
            done = at;
            Assert.Equal((db, state, clip), ((float)Math.Round(_f.MusicDb, 2), sound.openBgmChange, sound.mBgm!.Clip!.Name));
        }
        Assert.InRange(Peak(0.1), 0.49f, 0.51f);
        Assert.Equal(0f, AudioManager.GetInstance().mMusicVolume); // fades never touch the kept volume
    }

    [Fact]
    public void ARequestDuringAFadeInRestartsTheFadeOutFromTheKeptVolume()
    {
        var a = _f.PutClip("a", 0.5f, 1f);
        var b = _f.PutClip("b", 0.5f, 1f, open: true);
        var c = _f.PutClip("c", 0.5f, 1f, open: true);
        var sound = _f.BuildSoundObject();
        AudioManager.GetInstance().SetMusicVolume(-10f, true);
        _f.Gm.PlayBGM(a);
        _f.StepUntilMusic("a");
        _f.Gm.PlayBGM(b);
        _f.Step(4f); // one second into the fade-in
        // The fade-in runs from -80 to the kept -10. A third of the way is 70 / 3 = 23.33, which
        // gives -56.67.
        Assert.Equal((1, -56.67f), (sound.openBgmChange, (float)Math.Round(_f.MusicDb, 2)));

        _f.Gm.PlayBGM(c);
        _f.Step(0.1f);
        // The new fade-out starts at the kept -10 and not at the -56.67 reached so far: 0.1 of 3
        // seconds takes off 70 / 30 = 2.33. Half-way, at 1.5 seconds, it is at -45.
        Assert.Equal((-1, -12.33f), (sound.openBgmChange, (float)Math.Round(_f.MusicDb, 2)));
        _f.Step(1.4f);
        Assert.Equal(-45f, (float)Math.Round(_f.MusicDb, 2));
        _f.Step(1.5f);
        Assert.Equal(("c", 1), (sound.mBgm!.Clip!.Name, sound.openBgmChange));
    }

    [Fact]
    public void MusicWithTheSameLoopIsTheSameMusicWhateverItsIntro()
    {
        var intro = _f.PutClip("intro", 0.5f, 1f);
        var loop = _f.PutClip("loop", 0.5f, 1f, open: true);
        var sound = _f.BuildSoundObject();
        _f.Gm.PlayBGM(intro + "|" + loop);
        _f.StepUntilMusic("intro");
        long armed = sound.changeNextLoopBgmTime;
        _f.Gm.PlayBGM("sounds/other.wav|" + loop);
        _f.Gm.PlayBGM(loop);
        // Both requests name the loop that is already under way, so the first intro, its handover
        // time and the volume are left alone.
        Assert.Equal((intro, 0, armed), (sound.bgmSoundPath, sound.openBgmChange, sound.changeNextLoopBgmTime));
        _f.Step(1.1f);
        Assert.Equal("loop", sound.mBgm!.Clip!.Name);
    }

    [Fact]
    public void MissingMusicIsOneErrorAndTheGameGoesOnSilentThenHearsTheNextMusic()
    {
        var a = _f.PutClip("a", 0.5f, 1f);
        var b = _f.PutClip("b", 0.5f, 1f, open: true);
        var sound = _f.BuildSoundObject();
        _f.Gm.PlayBGM("sounds/missing.wav");
        _f.Step(10f);
        // One error in ten seconds shows that a failed load is not tried again in every frame.
        Assert.Single(_f.Errors());
        // The empty path is what lets the same music be asked for again; a path still held would
        // make the next request look like music already playing.
        Assert.Equal(((AudioClip?)null, ""), (sound.mBgm!.Clip, _f.Gm.GetBGMSoundPath()));
        // music that did not come is tried again when asked for again (here it has come since)
        _f.PutClip("missing", 0.5f, 1f);
        _f.Gm.PlayBGM("sounds/missing.wav");
        _f.StepUntilMusic("missing");

        _f.Gm.PlayBGM(a);
        _f.StepUntilMusic("a");
        // a cross-fade to a clip that never comes: the old music stops and the volume is the kept one again
        _f.Gm.PlayBGM("sounds/gone.wav");
        // Ten seconds is longer than the fade-out of three, so the old music has gone quiet and
        // the failed load has been handled. The volume must come back, or the next music would
        // start silent.
        _f.Step(10f);
        Assert.Equal(2, _f.Errors().Length);
        Assert.Equal((0, false, 0f), (sound.openBgmChange, sound.mBgm.IsPlaying, _f.MusicDb));
        Assert.Equal(0f, Peak(1));

        _f.Gm.PlayBGM(b);
        // A full change takes 6 seconds even when nothing was playing before, so 7 is enough to
        // reach rest.
        _f.Step(7f);
        Assert.Equal(("b", 0), (sound.mBgm.Clip!.Name, sound.openBgmChange));
        Assert.InRange(Peak(0.2), 0.49f, 0.51f);
        Assert.Equal(2, _f.Errors().Length);
    }

    [Fact]
    public void AMissingSoundTemplateIsOneErrorAndTheGameGoesOnSilentWithTheStoredVolumeKept()
    {
        // The stored volume is written before the launch step, and the launch has no sound
        // template to load, so it leaves one error and no sound object.
        _f.Res.Env.Ctx.Prefs.SetFloat("musicVolume", -30f);
        new GameMain.ProcedureLaunch().CreateSoundPrefab();
        _f.Step(5f);
        Assert.Single(_f.Errors());
        Assert.Equal(((SoundManagerComponent?)null, "", -30f), (_f.Gm.GetSoundManager(), _f.Gm.GetBGMSoundPath(), AudioManager.GetInstance().mMusicVolume));
        // a sound object that comes later gets the volume asked for before it
        _f.BuildSoundObject();
        // The mixer arrives with the sound object, so registering it has to pass on the volume
        // held by AudioManager.
        Assert.Equal(-30f, _f.MusicDb);
    }

    [Fact]
    public void OneShotsPlayAtTheKeptEffectVolumeAndGiveTheirBundleBackWhenDone()
    {
        var key = _f.PutClip("ping", 0.5f, 0.5f);
        _f.BuildSoundObject();
        AudioManager.GetInstance().SetSoundEffectVolume(-20f, true);
        _f.Gm.PlaySound(key);
        Wait.Until(() => _f.Res.Env.Ctx.Audio.Voices.Any(v => v.Clip.Name == "ping"), "the one-shot", () => _f.Step(0.1f));
        // The one-shot's gain is linear in decibels between -80 and 0: (-20 + 80) / 80 = 0.75. The
        // usual conversion would give 0.1.
        Assert.Equal(0.75f, _f.Res.Env.Ctx.Audio.Voices.Single(v => v.Clip.Name == "ping").Gain, 4);
        Assert.Contains(key, _f.Res.Rm.GetAllGameAssets().Select(a => a.assetPath));
        // One second outlasts the clip of half a second, after which its bundle is no longer
        // loaded.
        _f.Step(1f);
        Assert.DoesNotContain(key, _f.Res.Rm.GetAllGameAssets().Select(a => a.assetPath));
    }

    [Fact]
    public void AButtonSoundPlaysItsOwnSourceElseTheSoundObjectsEvent()
    {
        var holder = new GameObject("sources");
        var click = _f.Child(holder, "click", SoundFixture.Level("click", 0.5f, 0.5f));
        _f.BuildSoundObject(Entry(ButtonEvent.Click, click), Entry(ButtonEvent.Close, click));

        var own = GameObject.CreateUI("own");
        var ownSource = own.AddComponent<AudioSource>();
        ownSource.PlayOnAwake = false;
        ownSource.Clip = SoundFixture.Level("own", 0.5f, 0.5f);
        own.AddComponent<Button>();
        own.AddComponent<ButtonSound>();
        own.GetComponent<Button>()!.OnClick.Invoke();
        // The sound object has a Click entry too, yet it stays quiet, so the button's own source
        // comes first.
        Assert.Equal((true, false), (ownSource.IsPlaying, click.IsPlaying));

        var plain = GameObject.CreateUI("plain");
        plain.AddComponent<Button>();
        // Close shares its source with Click in this sound object, so the source playing shows
        // that the fallback worked.
        plain.AddComponent<ButtonSound>().m_clickType = ButtonEvent.Close;
        plain.GetComponent<Button>()!.OnClick.Invoke();
        Assert.True(click.IsPlaying);
    }

    /// <summary>
    /// Volumes are held between -80 and 0, and a value that is not a number becomes 0, which is
    /// full volume.
    /// </summary>
    [Theory]
    [InlineData(-20f, -20f)]
    [InlineData(10f, 0f)]
    [InlineData(-200f, -80f)]
    [InlineData(float.NaN, 0f)]
    public void VolumesAreHeldToSilentAndFull(float asked, float kept)
    {
        _f.BuildSoundObject();
        var audio = AudioManager.GetInstance();
        audio.SetMusicVolume(asked, true);
        audio.SetSoundEffectVolume(asked, true);
        audio.SetVocalVolume(asked, true);
        Assert.Equal((kept, kept, kept), (audio.mMusicVolume, audio.mSoundVolume, audio.mVocalVolume));
        Assert.Equal(kept, _f.MusicDb);
    }

    [Fact]
    public void VolumesSetBeforeTheSoundObjectExistsReachItsMixerWhenItIsRegistered()
    {
        var audio = AudioManager.GetInstance();
        audio.SetMasterVolume(-80f);
        audio.SetMusicVolume(-12f, true);
        // The second argument decides whether the value is kept: with false it reaches the mixer
        // as -3, while mSoundVolume stays at 0.
        audio.SetSoundEffectVolume(-3f, false);
        Assert.Null(audio.GetMasterMixer());
        Assert.Null(audio.GetAudioMixerGroup("Music"));

        _f.BuildSoundObject();
        float Db(string p) => _f.Mixer.GetFloat(p, out var v) ? v : float.NaN;
        // The vocal volume was never set, so it shows the mixer's untouched level of 0.
        Assert.Equal((-80f, -12f, -3f, 0f), (Db(AudioBehaviour.MasterVolume), Db(AudioBehaviour.MusicVolume), Db(AudioBehaviour.SoundEffectVolume), Db(AudioBehaviour.VocalVolume)));
        Assert.Equal((-12f, 0f), (audio.mMusicVolume, audio.mSoundVolume));
        Assert.Same(_f.Mixer, audio.GetMasterMixer());
        Assert.Same(_f.MusicGroup, audio.GetAudioMixerGroup("Music"));
        Assert.Null(audio.GetAudioMixerGroup("Nothing"));
    }

    [Fact]
    public void TheBoardsComboSoundIsTheSoundObjectsMatchSource()
    {
        var holder = new GameObject("sources");
        var match = _f.Child(holder, "match", SoundFixture.Level("match", 0.5f, 0.2f));
        // A pitch other than 1 shows that the combo raises the source's own pitch, and that the
        // reset returns to that pitch and not to 1.
        match.Pitch = 1.2f;
        _f.BuildSoundObject(Entry(ButtonEvent.battleCubeMatch, match));
        var board = new GameObject("board").AddComponent<Cubes>();
        Assert.Same(match, board.ComboAudioSource);
        board.PlayComboSound();
        Assert.True(match.IsPlaying);
        Assert.True(match.Pitch > 1.2f);
        board.ResetComboAudioSource();
        Assert.Equal(1.2f, match.Pitch);
    }
}
