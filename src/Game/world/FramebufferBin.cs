namespace VornGameFrame;

/// <summary>
/// The one-bit coverage buffer, cut into bins of 64 columns: bit c of row r in bin b covers
/// screen column b × 64 + c of row r, and row 0 is the bottom of the screen.
/// </summary>
public sealed class FramebufferBin
{
    /// <summary>Per bin, one word per row.</summary>
    public readonly ulong[][] data;

    public FramebufferBin(int binCount)
    {
        data = new ulong[binCount][];
        for (int b = 0; b < binCount; b++) data[b] = Array.Empty<ulong>();
    }

    public int Height => data[0].Length;

    /// <summary>Gives every bin a new array of zero rows.</summary>
    public void Resize(int height)
    {
        for (int b = 0; b < data.Length; b++) data[b] = new ulong[height];
    }

    public void Clear()
    {
        foreach (var rows in data) Array.Clear(rows);
    }

    public bool IsCovered(int column, int row) =>
        (data[column / OcclusionCuller.BIN_WIDTH][row] >> (column % OcclusionCuller.BIN_WIDTH) & 1UL) != 0;
}
