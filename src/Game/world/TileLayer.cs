namespace VornGameFrame;

/// <summary>One decoded layer of a tile map module: a tile id per cell, row by row, 0 for an empty cell.</summary>
public sealed class TileLayer
{
    /// <summary>The cell in column c and row r is element c + r × width.</summary>
    public short[] data = Array.Empty<short>();
    public int width;
    public int height;
}
