namespace VornGameFrame;

/// <summary>Which planes of the view a transformed occluder corner lies beyond, one bit per plane.</summary>
[Flags]
public enum ClipFlags : byte
{
    None = 0,
    ClippedLeft = 1,
    ClippedRight = 2,
    ClippedTop = 4,
    ClippedBottom = 8,
    ClippedNear = 16,
    Discard = 32,
}
