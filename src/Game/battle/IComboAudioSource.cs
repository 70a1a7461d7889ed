namespace VornGameFrame;

/// <summary>
/// What the board needs of the audio source that plays its combo sound: play from the start and a
/// pitch. The sound object's sources implement it once the engine has audio sources.
/// </summary>
public interface IComboAudioSource
{
    float Pitch { get; set; }

    /// <summary>Plays the clip from its start.</summary>
    void Play();
}
