using Engine;

namespace VornGameFrame;

/// <summary>One character of a <see cref="MeshText"/> and the mesh that draws it.</summary>
[Serializable]
public class MeshChar
{
    public char code;
    public Mesh? mesh;
}
