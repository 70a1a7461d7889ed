using Engine;

namespace VornGameFrame;

/// <summary>
/// Groups the battle's own audio sources and plays them by battle event. Its owner (the battle
/// scripts) gives it its sources; an operation touching a source that was not given skips it.
/// </summary>
public class soundDirector
{
    /// <summary>Volume step of one fade call, and the volume under which a fading source stops.</summary>
    public const float FadeStep = 0.01f, FadeFloor = 0.05f;

    public AudioSource? battleStart;
    public AudioSource? battleStartVocal;
    public AudioSource? battleBGM;
    public AudioSource? stageClear;
    public AudioSource? stageClearVocal;
    public AudioSource? stageFail;
    public AudioSource? stageFailVocal;
    public AudioSource? bossStart;
    public AudioSource? bossStartVocal;
    public AudioSource? battleBOSS;
    public AudioSource?[]? mySoundErase;
    public AudioSource?[]? myComboVocal;
    public AudioSource?[]? myHitEnemy;
    public AudioSource? skillCast;
    public AudioSource? recoverSound;

    public void PLAY(AudioSource? source) => source?.Play();

    public void PLAY_HITENEMY_SOUND() => PlayFree(myHitEnemy);

    public void PLAY_ERASE_SOUND() => PlayFree(mySoundErase);

    public void PLAY_COMBO_VOCAL(int i)
    {
        if (myComboVocal is { } vocals && i >= 0 && i < vocals.Length) vocals[i]?.Play();
    }

    public void PLAY_BATTLE(bool onFirst)
    {
        battleBOSS?.Stop();
        if (battleBGM is { } bgm)
        {
            bgm.Volume = 1f;
            bgm.Play();
        }
        battleStart?.Play();
        if (onFirst) battleStartVocal?.Play();
    }

    public void PLAY_BOSS()
    {
        battleBGM?.Stop();
        if (battleBOSS is { } boss) boss.Volume = 1f;
        bossStart?.Play();
        bossStartVocal?.Play();
        battleBOSS?.Play();
    }

    public void PLAY_STAGE_FINISH(bool isWin)
    {
        battleBGM?.Stop();
        battleBOSS?.Stop();
        if (isWin)
        {
            stageClear?.Play();
            stageClearVocal?.Play();
        }
        else
        {
            stageFail?.Play();
            stageFailVocal?.Play();
        }
    }

    /// <summary>One step of a fade-out: a playing source loses a hundredth of full volume and stops under the floor.</summary>
    public void GO_FADE(AudioSource? fadeMe)
    {
        if (fadeMe is not { IsPlaying: true }) return;
        // the source clamps its volume at 0, so the floor test reads what was asked for, not what it kept
        float v = fadeMe.Volume - FadeStep;
        fadeMe.Volume = v;
        if (v < FadeFloor) fadeMe.Stop();
    }

    public void GO_FADE() { }

    /// <summary>Starts the first source of the pool that is not playing; a pool all playing plays nothing.</summary>
    private static void PlayFree(AudioSource?[]? pool)
    {
        if (pool is null) return;
        foreach (var s in pool)
            if (s is { IsPlaying: false })
            {
                s.Play();
                return;
            }
    }
}
