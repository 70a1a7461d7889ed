using Engine;

namespace VornGameFrame;

/// <summary>One entry of the sound object's list of event sounds: the event and the audio source on the sound object that plays it.</summary>
[Serializable]
public class ButtonAudio
{
    public ButtonEvent _event = ButtonEvent.Click;
    public AudioSource? _source;
}
