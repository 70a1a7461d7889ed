namespace VornGameFrame;

/// <summary>
/// What one frame of culling collects: the pooled triangles and rectangles, and per bin the list
/// of entries with their depth keys. Everything is kept between frames and only grows, so a frame
/// allocates only when it needs more room than any frame before it.
/// </summary>
public sealed class OcclusionFrameData
{
    /// <summary>Entries each bin list has room for before it first grows.</summary>
    public const int BinSlots = 8192;

    /// <summary>Per bin, the indices of its entries in <see cref="triangles"/>.</summary>
    public readonly int[][] sortedTriangles;

    /// <summary>Per bin, the number of used slots.</summary>
    public readonly int[] sortedTrianglesLen;

    /// <summary>Triangles and rectangles accepted this frame.</summary>
    public int screenTrianglesEntityIDCount;

    /// <summary>The pool of this frame's triangles and rectangles.</summary>
    public ScreenTriangle[] triangles = new ScreenTriangle[BinSlots];

    public int triangleCount;

    // per bin, the depth of each entry as an integer that orders as the float does
    private readonly uint[][] _keys;

    public OcclusionFrameData(int binCount)
    {
        sortedTriangles = new int[binCount][];
        sortedTrianglesLen = new int[binCount];
        _keys = new uint[binCount][];
        for (int b = 0; b < binCount; b++)
        {
            sortedTriangles[b] = new int[BinSlots];
            _keys[b] = new uint[BinSlots];
        }
    }

    public void Reset()
    {
        Array.Clear(sortedTrianglesLen);
        screenTrianglesEntityIDCount = 0;
        triangleCount = 0;
    }

    /// <summary>The next pooled triangle, as its index.</summary>
    public int GetTriangle()
    {
        if (triangleCount == triangles.Length) Array.Resize(ref triangles, triangles.Length * 2);
        return triangleCount++;
    }

    /// <summary>Gives back the triangle taken last, when it is dropped after all.</summary>
    public void ReturnTriangle() => triangleCount--;

    public void Append(int bin, int triangle, float depth)
    {
        int n = sortedTrianglesLen[bin];
        if (n == sortedTriangles[bin].Length)
        {
            // a full list grows rather than losing an entry: a lost rectangle would hide its occludee
            Array.Resize(ref sortedTriangles[bin], n * 2);
            Array.Resize(ref _keys[bin], n * 2);
        }
        sortedTriangles[bin][n] = triangle;
        _keys[bin][n] = DepthKey(depth);
        sortedTrianglesLen[bin] = n + 1;
    }

    /// <summary>Orders a bin's entries by depth, nearest first.</summary>
    public void Sort(int bin) =>
        Array.Sort(_keys[bin], sortedTriangles[bin], 0, sortedTrianglesLen[bin]);

    // flips the float's bits so that unsigned order is numeric order
    private static uint DepthKey(float depth)
    {
        uint bits = BitConverter.SingleToUInt32Bits(depth);
        return (bits & 0x8000_0000u) != 0 ? ~bits : bits | 0x8000_0000u;
    }
}
