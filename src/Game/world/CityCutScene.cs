using System.Numerics;
using Engine;

namespace VornGameFrame;

/// <summary>Authoring data of the step that cuts a city into cells; nothing reads it at run time.</summary>
public class CityCutScene : MonoBehaviour
{
    public float cameraFar;
    public Vector3 boxSize;
    public float LODLoadFar;
    public int lodLayer;
    public Vector4 lodRange;
    public GameObject? maxSpace;
    public float ornamentArea;
    public float secondaryArea;
    public Material? materialA;
    public Material? materialB;
}
