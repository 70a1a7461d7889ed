using Engine;

namespace VornGameFrame;

/// <summary>The video component of the scene object "Video"; the game manager keeps it for the scripts.</summary>
public class VideoBehaviour : MonoBehaviour
{
}
