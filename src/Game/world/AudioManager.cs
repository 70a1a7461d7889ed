using Engine;

namespace VornGameFrame;

/// <summary>
/// The music, sound-effect and vocal volumes the player chose, in mixer decibels (-80 silent, 0
/// full), applied to the mixer of the registered sound object. A volume set while no sound object
/// is registered is kept and applied when one is.
/// </summary>
public class AudioManager : Singleton<AudioManager>
{
    public const float Silent = -80f, Full = 0f;

    public float mMusicVolume;
    public float mSoundVolume;
    public float mVocalVolume;

    // the last value of each parameter that found no sound object yet: master, music, effects, vocal
    private readonly float?[] mKept = new float?[4];

    public AudioMixer? GetMasterMixer() => Behaviour()?.audioMixer;

    /// <summary>Sets "MasterVolume"; the value is not kept as a choice of the player.</summary>
    public void SetMasterVolume(float volume)
    {
        if (Clamp(volume) is { } v) Apply(0, v);
    }

    public void SetMusicVolume(float volume, bool save)
    {
        if (Clamp(volume) is not { } v) return;
        Apply(1, v);
        if (save) mMusicVolume = v;
    }

    public void SetSoundEffectVolume(float volume, bool save)
    {
        if (Clamp(volume) is not { } v) return;
        Apply(2, v);
        if (save) mSoundVolume = v;
    }

    public void SetVocalVolume(float volume, bool save)
    {
        if (Clamp(volume) is not { } v) return;
        Apply(3, v);
        if (save) mVocalVolume = v;
    }

    /// <summary>The first group of the master mixer whose path contains <paramref name="matchName"/>; none when nothing matches.</summary>
    public AudioMixerGroup? GetAudioMixerGroup(string matchName)
    {
        var groups = GetMasterMixer()?.FindMatchingGroups(matchName);
        return groups is { Length: > 0 } ? groups[0] : null;
    }

    /// <summary>Applies what was set before the sound object was registered; the game manager calls it on registering one.</summary>
    public void ApplyKept()
    {
        if (Behaviour() is null) return;
        for (int i = 0; i < mKept.Length; i++)
        {
            if (mKept[i] is not { } v) continue;
            mKept[i] = null;
            Apply(i, v);
        }
    }

    private static float? Clamp(float volume) => float.IsNaN(volume) ? null : Math.Clamp(volume, Silent, Full);

    private void Apply(int parameter, float volume)
    {
        if (Behaviour() is not { } b)
        {
            mKept[parameter] = volume;
            return;
        }
        switch (parameter)
        {
            case 0: b.SetMasterVolume(volume); break;
            case 1: b.SetMusicVolume(volume); break;
            case 2: b.SetSoundEffectVolume(volume); break;
            default: b.SetVocalVolume(volume); break;
        }
    }

    private static AudioBehaviour? Behaviour() => GameManager.GetInstanceNotCreate()?.GetAudioBehaviour();
}
