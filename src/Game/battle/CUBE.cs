using System.Numerics;

namespace VornGameFrame;

/// <summary>One cell of one side of the board, or the template of one cube type.</summary>
public class CUBE
{
    /// <summary>The type's name; "null" marks an empty cell.</summary>
    public string? name;
    public int type;
    public string? match;
    public float hp;
    public float edge;
    public float edgeMax;
    /// <summary>Rest position x, y, z and depth alpha.</summary>
    public Vector4 pos;
    public float posX;
    public float posY;
    public float posZ;
    /// <summary>The cell's content is settled; false marks a copy the refill draws again.</summary>
    public bool init;
    /// <summary>Templates only: the skin name of the type's node.</summary>
    public string? skin;
    /// <summary>The node showing this cell, borrowed from its type's pool.</summary>
    public PearlNode? pearlNode;
    public bool perfabLoaded;
}
