using System.Collections;
using Engine;

namespace VornGameFrame;

/// <summary>
/// The sound object's player: the sounds of the sound events from audio sources on the object,
/// one-shot clips loaded by path, and the background music, which changes with a cross-fade in
/// decibels and hands over from its intro to its loop. Fades and the hand-over run on real time,
/// so they go on whatever the game's time scale; the clock is the monotonic one, so a change of the
/// device's clock can neither blast the music nor hold a fade for an hour.
/// </summary>
public class SoundManagerComponent : MonoBehaviour
{
    /// <summary>Seconds of each half of a music cross-fade.</summary>
    public float bgmChangeTime = 3f;

    /// <summary>The source that plays the music; its mixer group and settings come with the template.</summary>
    public AudioSource? mBgm;

    [NonSerialized] internal LoadTask? mBgmLoadTask;

    public ButtonAudio[] buttonAudioList = Array.Empty<ButtonAudio>();

    [NonSerialized] internal Dictionary<ButtonEvent, AudioSource?> buttonAudioMap = new();

    /// <summary>0 no fade, -1 fading out, 1 fading in.</summary>
    [NonSerialized] internal int openBgmChange;

    /// <summary>Milliseconds of real time at which the current fade half ends.</summary>
    [NonSerialized] internal long overChangeTime;

    /// <summary>Decibels at which the fade-out starts and at which the fade-in ends.</summary>
    [NonSerialized] internal float bgmVolume;

    /// <summary>A loaded music clip that waits to be switched in.</summary>
    [NonSerialized] internal AudioClip? bgmAudioClip;

    [NonSerialized] internal string bgmSoundPath = "";
    [NonSerialized] internal string bgmNextLoopPath = "";

    /// <summary>Milliseconds of real time at which the loop replaces the intro; -1 when no hand-over is due.</summary>
    [NonSerialized] internal long changeNextLoopBgmTime = -1;

    private long Now => (long)(Context.Clock.NowSeconds * 1000.0);

    private static LogManager Log => LogManager.GetInstance();

    protected override void Awake()
    {
        buttonAudioMap.Clear();
        foreach (var entry in buttonAudioList)
        {
            if (entry is null) continue;
            if (entry._source is null) Log.LogError("SoundManager AudioSource == Null");
            // an event is listed once; a second entry would hide the first
            if (!buttonAudioMap.TryAdd(entry._event, entry._source))
                Log.LogError("SoundManager event listed twice -------- " + entry._event);
        }
    }

    // ---- event sounds ----

    public void PlaySound(ButtonEvent _event)
    {
        if (!buttonAudioMap.TryGetValue(_event, out var source) || source is null || source.IsDestroyed)
            Log.LogError("Not Found Audio Source -------- " + _event);
        else if (source.Clip is null)
            Log.LogError("Not Found Audio Clip -------- " + _event);
        else
            source.Play();
    }

    public bool IsPlaying(ButtonEvent _event) => GetAudioSource(_event) is { IsPlaying: true };

    public AudioSource? GetAudioSource(ButtonEvent _event) =>
        buttonAudioMap.TryGetValue(_event, out var source) && source is { IsDestroyed: false, Clip: not null } ? source : null;

    // ---- one-shot clips ----

    /// <summary>Loads a clip and plays it once at the sound object, at the kept sound-effect volume when it arrives.</summary>
    public void PlaySound(string soundPath)
    {
        var resources = ResourceManager.GetInstance();
        resources.LoadAsset(soundPath, GameUtils.GetFileName(soundPath), (asset, _) =>
        {
            if (ClipOf(asset, soundPath) is not { } clip || IsDestroyed) return;
            AudioSource.PlayClipAtPoint(clip, Transform.Position, AudioManager.GetInstance().mSoundVolume / 80f + 1f);
            // the clip's bundle is given back once the clip has played out
            StartCoroutine(ReleaseAfter(clip, resources));
        }, 0, null);
    }

    private static IEnumerator ReleaseAfter(AudioClip clip, ResourceManager resources)
    {
        yield return new WaitForSecondsRealtime(clip.Length);
        resources.UnloadAsset(clip);
    }

    // ---- background music ----

    public void PlayBGM(string bgmPath, string nextLoopBgmPath)
    {
        bgmPath ??= "";
        nextLoopBgmPath ??= "";
        string identity = nextLoopBgmPath.Length > 0 ? nextLoopBgmPath : bgmPath;
        if (identity == GetBgmSoundPath()) return;

        bgmSoundPath = bgmPath;
        bgmNextLoopPath = nextLoopBgmPath;
        changeNextLoopBgmTime = -1;
        CancelLoad();
        ReleaseWaitingClip();

        if (mBgm?.Clip is null)
        {
            // the first music since start-up starts as soon as it is there, at the volume the mixer has
            LoadMusic(bgmPath, clip =>
            {
                if (clip is null)
                {
                    Forget(bgmPath, nextLoopBgmPath);
                    return;
                }
                SwitchTo(clip);
                LoadNextLoop();
            });
            return;
        }
        openBgmChange = -1;
        bgmVolume = AudioManager.GetInstance().mMusicVolume;
        overChangeTime = Now + (long)bgmChangeTime * 1000;
        LoadMusic(bgmPath, clip =>
        {
            if (clip is not null) bgmAudioClip = clip;
            else
            {
                Forget(bgmPath, nextLoopBgmPath);
                EndFadeSilent();
            }
        });
    }

    public string GetBgmSoundPath() => bgmNextLoopPath.Length > 0 ? bgmNextLoopPath : bgmSoundPath;

    protected override void Update()
    {
        long now = Now;
        if (openBgmChange != 0) StepFade(now);
        if (changeNextLoopBgmTime != -1 && now >= changeNextLoopBgmTime && bgmAudioClip is { } loop)
        {
            changeNextLoopBgmTime = -1;
            bgmAudioClip = null;
            SwitchTo(loop);
        }
    }

    protected override void OnDestroy()
    {
        CancelLoad();
        ReleaseWaitingClip();
    }

    private void StepFade(long now)
    {
        // a fade of no length is over at once
        float p = bgmChangeTime > 0f ? Math.Max(0f, 1f - (overChangeTime - now) / (bgmChangeTime * 1000f)) : 1f;
        bool fadingOut = openBgmChange == -1;
        int next = openBgmChange;
        if (p >= 1f)
        {
            p = 1f;
            if (fadingOut && bgmAudioClip is { } clip)
            {
                bgmAudioClip = null;
                SwitchTo(clip);
                LoadNextLoop();
                overChangeTime = now + (long)bgmChangeTime * 1000;
                next = 1;
            }
            else if (!fadingOut) next = 0;
        }
        var audio = AudioManager.GetInstance();
        if (fadingOut) audio.SetMusicVolume(bgmVolume + p * (AudioManager.Silent - bgmVolume), false);
        else audio.SetMusicVolume(p * (bgmVolume - AudioManager.Silent) + AudioManager.Silent, false);
        openBgmChange = next;
    }

    /// <summary>Stops the source, gives it the clip, loops it and starts it; the clip it had is released.</summary>
    private void SwitchTo(AudioClip clip)
    {
        if (mBgm is not { IsDestroyed: false } source)
        {
            ResourceManager.GetInstance().UnloadAsset(clip);
            return;
        }
        var old = source.Clip;
        source.Stop();
        source.Clip = clip;
        source.Loop = true;
        source.Play();
        if (old is not null && !ReferenceEquals(old, clip)) ResourceManager.GetInstance().UnloadAsset(old);
    }

    /// <summary>After an intro was switched in: loads its loop and arms the hand-over for when the intro has played once.</summary>
    private void LoadNextLoop()
    {
        if (bgmNextLoopPath.Length == 0 || mBgmLoadTask is not null) return;
        LoadMusic(bgmNextLoopPath, clip =>
        {
            if (clip is not null) bgmAudioClip = clip;
        });
        float intro = mBgm?.Clip?.Length ?? 0f;
        changeNextLoopBgmTime = Now + (long)(intro * 1000f);
    }

    /// <summary>A new clip did not come: the old music stops and the music volume goes back to the kept one, so the next music is heard.</summary>
    private void EndFadeSilent()
    {
        openBgmChange = 0;
        if (mBgm is { IsDestroyed: false } source) source.Stop();
        AudioManager.GetInstance().SetMusicVolume(bgmVolume, false);
    }

    /// <summary>Music that did not come is no current music: asking for it again tries again.</summary>
    private void Forget(string bgmPath, string nextLoopBgmPath)
    {
        if (bgmSoundPath != bgmPath || bgmNextLoopPath != nextLoopBgmPath) return;
        bgmSoundPath = "";
        bgmNextLoopPath = "";
    }

    private void LoadMusic(string path, Action<AudioClip?> arrived)
    {
        LoadTask? task = null;
        bool done = false;
        task = ResourceManager.GetInstance().LoadAsset(path, GameUtils.GetFileName(path), (asset, _) =>
        {
            done = true;
            if (ReferenceEquals(mBgmLoadTask, task)) mBgmLoadTask = null;
            if (IsDestroyed) { ResourceManager.GetInstance().UnloadAsset(asset); return; }
            arrived(ClipOf(asset, path));
        }, 0, null);
        // a load that could not be queued answers at once and is pending no more
        if (!done) mBgmLoadTask = task;
    }

    private void CancelLoad()
    {
        if (mBgmLoadTask is null) return;
        ResourceManager.GetInstance().RemoveLoadTask(mBgmLoadTask);
        mBgmLoadTask = null;
    }

    private void ReleaseWaitingClip()
    {
        if (bgmAudioClip is null) return;
        ResourceManager.GetInstance().UnloadAsset(bgmAudioClip);
        bgmAudioClip = null;
    }

    /// <summary>The loaded clip; none when the load brought nothing (the resource manager has said why) or something else.</summary>
    private static AudioClip? ClipOf(EngineObject? asset, string path)
    {
        switch (asset)
        {
            case AudioClip clip: return clip;
            case null:
                Log.LogWarning("[SoundManager]: no sound at " + path + ", nothing plays");
                return null;
            default:
                Log.LogError("[SoundManager]: " + path + " is not a sound");
                ResourceManager.GetInstance().UnloadAsset(asset);
                return null;
        }
    }
}
