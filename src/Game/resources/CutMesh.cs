using System.Numerics;
using Engine;

namespace VornGameFrame;

/// <summary>Authoring data of a mesh cut into scene cells; nothing reads it at run time.</summary>
public class CutMesh : MonoBehaviour
{
    public Vector3 boxSize;
    public Mesh? mesh;
}
