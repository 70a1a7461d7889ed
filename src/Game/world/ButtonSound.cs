using Engine;

namespace VornGameFrame;

/// <summary>Plays a click sound when the button on its object is clicked: its own audio source when it has one, else the sound object's sound of <see cref="m_clickType"/>.</summary>
public class ButtonSound : MonoBehaviour
{
    public ButtonEvent m_clickType = ButtonEvent.Click;

    [NonSerialized] private AudioSource? audio;

    protected override void Awake()
    {
        audio = GetComponent<AudioSource>();
        GetComponent<Button>()?.OnClick.AddListener(OnClick);
    }

    private void OnClick()
    {
        if (audio is { IsDestroyed: false } own) own.Play();
        else GameManager.GetInstanceNotCreate()?.PlaySound(m_clickType);
    }
}
