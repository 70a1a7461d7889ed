using Engine;

namespace VornGameFrame;

/// <summary>The sound object's component that holds the audio mixer.</summary>
public class AudioBehaviour : MonoBehaviour
{
}
