using Engine;

namespace VornGameFrame;

/// <summary>Marks an object as an animation path for the authoring tools; it has no data and no behaviour.</summary>
public class AnimationPath : MonoBehaviour
{
}
