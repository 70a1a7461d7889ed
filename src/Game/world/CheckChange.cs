using System.Numerics;
using Engine;

namespace VornGameFrame;

/// <summary>Authoring data of a city area's change check; nothing reads it at run time.</summary>
public class CheckChange : MonoBehaviour
{
    public float cameraFar;
    public Vector3 boxSize;
    public string areaName = "";
}
