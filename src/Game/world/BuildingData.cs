using NLua;

namespace VornGameFrame;

/// <summary>One building of the scripts in a block of the tile map; the building callbacks receive its table.</summary>
public sealed class BuildingData
{
    /// <summary>Position in half-cell columns (two per cell column).</summary>
    public int x;
    public int y;
    public LuaTable data;
    /// <summary>The visible callback was sent and no invisible callback since.</summary>
    public bool isVisible;
    /// <summary>Leaves its block at the block's next building pass, without a callback.</summary>
    public bool isNeedRemove;
    public bool isNeedUpdate;

    public BuildingData(int x, int y, LuaTable data)
    {
        this.x = x;
        this.y = y;
        this.data = data;
    }
}
