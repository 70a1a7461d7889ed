using System.Numerics;
using Engine;

namespace VornGameFrame;

/// <summary>Authoring data of the step that cuts a scene into cells; nothing reads it at run time.</summary>
public class CutScene : MonoBehaviour
{
    public float cameraFar;
    public bool m_IsClearSamePoint;
    public Vector3 boxSize;
    public int lodLayer;
    public Vector4 lodRange;
    public GameObject? maxSpace;
    public float ornamentArea;
    public float secondaryArea;
    public Material? materialA;
    public Material? materialB;
}
