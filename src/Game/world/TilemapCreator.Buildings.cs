using NLua;
using LuaFunction = NLua.LuaFunction;

namespace VornGameFrame;

// The scripts' buildings by block, the building callbacks, obstacles and range queries. Building
// positions are in half-cell columns and rows, obstacle positions in cell columns and rows.
public partial class TilemapCreator
{
    /// <summary>Stores the four building callbacks (any may be nil), replacing the earlier ones.</summary>
    public void SetBuildingCallBack(LuaFunction? visible, LuaFunction? invisible, LuaFunction? getBuildingsFunc, LuaFunction? updateBuildingFunc)
    {
        visibleFunc = visible;
        invisibleFunc = invisible;
        this.getBuildingsFunc = getBuildingsFunc;
        this.updateBuildingFunc = updateBuildingFunc;
    }

    /// <summary>Adds a building to the block of (x, y); an id the block already holds is an error to the caller.</summary>
    public void AddBuilding(string id, int x, int y, LuaTable building)
    {
        var block = BuildingBlock(x, y, out int key);
        if (block is null)
        {
            Warn("添加建筑时，地图块不存在block:", key, id, x, y);
            return;
        }
        Add(block, id, x, y, building);
    }

    /// <summary>Replaces a building's table and flags its update; its position stays.</summary>
    public void UpdateBuilding(string id, int x, int y, LuaTable building)
    {
        var block = BuildingBlock(x, y, out int key);
        if (block is null)
        {
            Warn("更新建筑时，地图块不存在block:", key, id, x, y);
            return;
        }
        if (!block.buildings.TryGetValue(id, out var record))
        {
            Warn("更新建筑时，建筑不存在block:", key, id, x, y);
            return;
        }
        record.data = building;
        record.isNeedUpdate = true;
        dirtyBlocks[block.id] = block;
    }

    /// <summary>
    /// Moves a building to the block of its new position, where it starts not visible. Within one
    /// block it moves in place: it keeps its visibility and its update is flagged.
    /// </summary>
    public void MoveBuilding(string id, int oldx, int oldy, int newx, int newy)
    {
        var from = BuildingBlock(oldx, oldy, out int oldKey);
        if (from is null)
        {
            Warn("移动建筑时，地图块不存在block:", oldKey, id, oldx, oldy);
            return;
        }
        dirtyBlocks[from.id] = from;
        if (!from.buildings.TryGetValue(id, out var record))
        {
            Warn("移动建筑时，建筑不存在block:", oldKey, id, oldx, oldy);
            return;
        }
        var to = BuildingBlock(newx, newy, out int newKey);
        if (to == from)
        {
            record.x = newx;
            record.y = newy;
            record.isNeedRemove = false;
            record.isNeedUpdate = true;
            return;
        }
        record.isNeedRemove = true;
        if (to is null)
        {
            Warn("添加建筑时，地图块不存在block:", newKey, id, newx, newy);
            return;
        }
        Add(to, id, newx, newy, record.data);
    }

    /// <summary>Flags a building to leave its block at the block's next building pass.</summary>
    public void RemoveBuilding(string id, int x, int y)
    {
        var block = BuildingBlock(x, y, out int key);
        if (block is null)
        {
            Warn("删除建筑时，地图块不存在block:", key, id, x, y);
            return;
        }
        dirtyBlocks[block.id] = block;
        if (block.buildings.TryGetValue(id, out var record)) record.isNeedRemove = true;
        else Warn("删除建筑时，建筑不存在block:", key, id, x, y);
    }

    /// <summary>Registers a building obstacle on a cell of the map; false when the cell has one or lies outside the map.</summary>
    public bool AddObstacle(int x, int y, int id)
    {
        if (!InMap(x, y)) return false;
        return buildingObstacles.TryAdd(x + y * _mapWidth, id);
    }

    public void removeObstacle(int x, int y)
    {
        if (InMap(x, y)) buildingObstacles.Remove(x + y * _mapWidth);
    }

    /// <summary>Whether the first layer has a tile on the cell or the scripts put an obstacle there; a cell outside the map is an error to the caller.</summary>
    public bool IsObstacle(int x, int y)
    {
        if (!InMap(x, y) || obstacleLayer is null)
            throw new ArgumentOutOfRangeException(nameof(x), $"cell ({x}, {y}) lies outside the {_mapWidth} x {_mapHeight} map");
        int index = x + y * _mapWidth;
        return obstacleLayer.data[index] != 0 || buildingObstacles.ContainsKey(index);
    }

    /// <summary>
    /// The tables of every building in the blocks that half-columns x − range to x + range − 1
    /// and rows y − range/2 to y + range/2 − 1 touch, from index 1, whole blocks in the order met.
    /// </summary>
    public LuaTable GetBuildingsByRange(int x, int y, int range)
    {
        var result = Env.NewTable();
        int half = range / 2;
        if (!isReady || range <= 0 || half <= 0) return result;
        // the blocks met walking the half-columns (outer) and rows (inner) are those of each
        // block column in turn with its block rows in order; walked by block, not by cell
        int c0 = Math.Max(0, BlockIndex(HalfToCell(x - (long)range), blockWidthCount));
        int c1 = Math.Min(wcount - 1, BlockIndex(HalfToCell(x + (long)range - 1), blockWidthCount));
        int r0 = Math.Max(0, BlockIndex(Clamp(y - (long)half), blockHeightCount));
        int r1 = Math.Min(blockRowCount - 1, BlockIndex(Clamp(y + (long)half - 1), blockHeightCount));
        long n = 1;
        for (int c = c0; c <= c1; c++)
            for (int r = r0; r <= r1; r++)
                foreach (var record in blocks[c + wcount * r].buildings.Values)
                    Env.SetField(result, n++, record.data);
        return result;
    }

    /// <summary>
    /// Sends the building callbacks of a block: records flagged for removal leave without one;
    /// in a drawn block the others become visible and get their due update, in a cleared block
    /// the visible ones become invisible. Walks a copy, so the callbacks may change the block;
    /// what they change takes effect in the next pass.
    /// </summary>
    private void buildBlockBuilding(TilemapBlock block)
    {
        if (block.buildings.Count == 0) return;
        var records = block.buildings.ToArray();
        foreach (var (id, record) in records)
            if (record.isNeedRemove) block.buildings.Remove(id);
        foreach (var (id, record) in records)
        {
            // gone, replaced or flagged by a callback of this pass
            if (record.isNeedRemove || !block.buildings.TryGetValue(id, out var current) || current != record) continue;
            if (block.isVisible)
            {
                if (visibleFunc is not null && !record.isVisible)
                {
                    record.isVisible = true;
                    Env.Invoke(visibleFunc, record.data);
                }
                if (record.isVisible && record.isNeedUpdate && updateBuildingFunc is not null)
                {
                    record.isNeedUpdate = false;
                    Env.Invoke(updateBuildingFunc, record.x, record.y, record.data);
                }
            }
            else if (invisibleFunc is not null && record.isVisible)
            {
                record.isVisible = false;
                Env.Invoke(invisibleFunc, record.data);
            }
        }
    }

    /// <summary>The building pass of every dirty block; blocks the callbacks mark meanwhile wait for the next one.</summary>
    private void RunBuildingPasses()
    {
        if (dirtyBlocks.Count == 0) return;
        var pass = dirtyBlocks.Values.ToArray();
        dirtyBlocks.Clear();
        foreach (var block in pass) buildBlockBuilding(block);
    }

    // ---- helpers ----

    private void Add(TilemapBlock block, string id, int x, int y, LuaTable building)
    {
        dirtyBlocks[block.id] = block;
        if (block.buildings.ContainsKey(id))
            throw new ArgumentException($"block {block.id} already holds the building \"{id}\"", nameof(id));
        block.buildings.Add(id, new BuildingData(x, y, building));
    }

    /// <summary>
    /// The block whose cell rectangle holds a building position, or null off the grid (before
    /// set-up, everywhere). <paramref name="key"/> is the block key of the position either way.
    /// </summary>
    private TilemapBlock? BuildingBlock(int x, int y, out int key)
    {
        if (!isReady)
        {
            key = -1;
            return null;
        }
        int column = BlockIndex(HalfToCell(x), blockWidthCount), row = BlockIndex(y, blockHeightCount);
        key = column + wcount * row;
        if (column < 0 || column >= wcount || row < 0 || row >= blockRowCount) return null;
        return blocks[key];
    }

    /// <summary>
    /// The block column (or row) whose cells hold <paramref name="cell"/>. The blocks' rectangles
    /// truncate their products, so a cell beside a border can belong to the neighbour of the
    /// quotient's block; this keeps a building in the block whose bounds the scripts were given.
    /// </summary>
    private static int BlockIndex(int cell, float perBlock)
    {
        int i = (int)MathF.Floor(cell / perBlock);
        if ((int)(perBlock * i) > cell) i--;
        else if ((int)(perBlock * (i + 1)) <= cell) i++;
        return i;
    }

    private static int HalfToCell(long half) => Clamp(half >> 1);

    private static int Clamp(long v) => (int)Math.Clamp(v, int.MinValue / 2, int.MaxValue / 2);

    private bool InMap(int x, int y) => x >= 0 && x < _mapWidth && y >= 0 && y < _mapHeight;

    private void Warn(string prefix, int key, string id, int x, int y) =>
        log.LogWarningWithLua(prefix + key.ToString(Inv) + " id：" + id + " @x:" + x.ToString(Inv) + "," + y.ToString(Inv));
}
