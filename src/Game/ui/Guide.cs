using Engine;

namespace VornGameFrame;

/// <summary>The tutorial overlay on "UISystem".</summary>
public class Guide : MonoBehaviour
{
}
