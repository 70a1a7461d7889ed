using Engine;

namespace VornGameFrame;

/// <summary>Two numbers kept on an object for the scenes; nothing in the program reads them.</summary>
public class Rendering : MonoBehaviour
{
    public float multiplyIdx = 1f;
    public float addIdx;
}
