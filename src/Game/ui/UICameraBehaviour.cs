using Engine;

namespace VornGameFrame;

/// <summary>Marks the UI camera.</summary>
public class UICameraBehaviour : MonoBehaviour
{
}
