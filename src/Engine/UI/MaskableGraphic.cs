namespace Engine;

/// <summary>A graphic that masks above it can clip.</summary>
public abstract class MaskableGraphic : Graphic
{
    public bool Maskable { get; set; } = true;
}
