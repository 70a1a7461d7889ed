using System.Runtime.CompilerServices;

namespace VornGameFrame;

/// <summary>An integer point of the coverage buffer; row 0 is the bottom of the screen.</summary>
public struct ScreenPoint
{
    public int x;
    public int y;

    public ScreenPoint(int x, int y) { this.x = x; this.y = y; }
}

/// <summary>The three points of a <see cref="ScreenTriangle"/>.</summary>
[InlineArray(3)]
public struct ScreenTriangleVerts
{
    private ScreenPoint _point;
}

/// <summary>
/// One entry of a coverage bin: an occluder triangle, or an occludee's rectangle carried as the
/// points (minX, minY), (maxX, maxY), (minX, maxY). Entries order by depth, nearest first.
/// </summary>
public struct ScreenTriangle : IComparable<ScreenTriangle>
{
    public ScreenTriangleVerts vert;

    /// <summary>The owner's index among this frame's occluders or occludees.</summary>
    public int obs;

    /// <summary>True for an occluder's triangle, false for an occludee's rectangle.</summary>
    public bool isOccluder;

    public float depth;

    public readonly int CompareTo(ScreenTriangle other) => depth > other.depth ? 1 : depth < other.depth ? -1 : 0;
}
