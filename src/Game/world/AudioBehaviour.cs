using Engine;

namespace VornGameFrame;

/// <summary>The sound object's component that holds the audio mixer and sets its four exposed volumes, in decibels.</summary>
public class AudioBehaviour : MonoBehaviour
{
    public const string MasterVolume = "MasterVolume";
    public const string MusicVolume = "MusicVolume";
    public const string SoundEffectVolume = "SoundEffectVolume";
    public const string VocalVolume = "VocalVolume";

    public AudioMixer? audioMixer;

    public void SetMasterVolume(float volume) => audioMixer?.SetFloat(MasterVolume, volume);

    public void SetMusicVolume(float volume) => audioMixer?.SetFloat(MusicVolume, volume);

    public void SetSoundEffectVolume(float volume) => audioMixer?.SetFloat(SoundEffectVolume, volume);

    public void SetVocalVolume(float volume) => audioMixer?.SetFloat(VocalVolume, volume);
}
