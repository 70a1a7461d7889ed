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

    // below this many entries a comparison sort is quicker than the radix passes
    private const int SmallSort = 64;

    // per bin, the depth of each entry as an integer that orders as the float does
    private readonly uint[][] _keys;
    private uint[] _spareKeys = [];
    private int[] _spareItems = [];
    private readonly int[] _counts = new int[3 * 2048];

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
    public void Sort(int bin)
    {
        int n = sortedTrianglesLen[bin];
        var keys = _keys[bin];
        var items = sortedTriangles[bin];
        if (n <= SmallSort)
        {
            Array.Sort(keys, items, 0, n);
            return;
        }
        if (_spareKeys.Length < n)
        {
            _spareKeys = new uint[keys.Length];
            _spareItems = new int[keys.Length];
        }
        // three passes of 11, 11 and 10 bits, least significant first; a pass in which every key
        // has the same digit (the high bits of nearby depths) is skipped
        Array.Clear(_counts);
        for (int i = 0; i < n; i++)
        {
            uint k = keys[i];
            _counts[k & 0x7FF]++;
            _counts[2048 + ((k >> 11) & 0x7FF)]++;
            _counts[4096 + (k >> 22)]++;
        }
        uint[] srcKeys = keys, dstKeys = _spareKeys;
        int[] srcItems = items, dstItems = _spareItems;
        for (int pass = 0; pass < 3; pass++)
        {
            var counts = _counts.AsSpan(pass * 2048, 2048);
            int shift = pass * 11;
            if (counts[(int)((srcKeys[0] >> shift) & 0x7FF)] == n) continue;
            int sum = 0;
            for (int d = 0; d < counts.Length; d++) { int c = counts[d]; counts[d] = sum; sum += c; }
            for (int i = 0; i < n; i++)
            {
                uint k = srcKeys[i];
                int at = counts[(int)((k >> shift) & 0x7FF)]++;
                dstKeys[at] = k;
                dstItems[at] = srcItems[i];
            }
            (srcKeys, dstKeys) = (dstKeys, srcKeys);
            (srcItems, dstItems) = (dstItems, srcItems);
        }
        if (!ReferenceEquals(srcKeys, keys))
        {
            Array.Copy(srcKeys, keys, n);
            Array.Copy(srcItems, items, n);
        }
    }

    // flips the float's bits so that unsigned order is numeric order
    private static uint DepthKey(float depth)
    {
        uint bits = BitConverter.SingleToUInt32Bits(depth);
        return (bits & 0x8000_0000u) != 0 ? ~bits : bits | 0x8000_0000u;
    }
}
