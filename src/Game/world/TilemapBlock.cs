namespace VornGameFrame;

/// <summary>One screen-sized block of a streamed tile map: its cell rectangle and the buildings the scripts put in it.</summary>
public sealed class TilemapBlock
{
    /// <summary>Block column + block columns of the map × block row.</summary>
    public int id;
    /// <summary>Columns x to endx − 1 and rows y to endy − 1.</summary>
    public int x, y, endx, endy;
    /// <summary>The block was last drawn (true) or last cleared (false).</summary>
    public bool isVisible;
    /// <summary>The scripts have been asked for the block's buildings.</summary>
    public bool _isGet;
    public readonly Dictionary<string, BuildingData> buildings = new(StringComparer.Ordinal);

    public TilemapBlock(int id, int x, int y, int endx, int endy)
    {
        this.id = id;
        this.x = x;
        this.y = y;
        this.endx = endx;
        this.endy = endy;
    }

    public bool VisibleCell(int cellx, int celly) => cellx >= x && cellx < endx && celly >= y && celly < endy;
}
