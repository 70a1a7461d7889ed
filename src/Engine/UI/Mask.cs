namespace Engine;

/// <summary>
/// Clips the graphics below it to the rect of its own graphic. The shape is the rect: the
/// draw list carries clip rects, not stencils.
/// </summary>
public class Mask : Behaviour
{
    /// <summary>Whether the mask's own graphic is drawn; it takes rays either way.</summary>
    public bool ShowMaskGraphic { get; set; } = true;
}
