namespace VornGameFrame;

/// <summary>Saved edge armour of one cell.</summary>
public class EDGEPER
{
    public float edgeCurrent;
    public float edgeMax;
}
