using System.Collections;
using System.Runtime.InteropServices;
using Engine;

namespace VornGameFrame;

// The window of 3 × 3 blocks around the camera: which blocks enter and leave it, and drawing or
// clearing a block in the tile map.
public partial class TilemapCreator
{
    private static readonly WaitForEndOfFrame EndOfFrame = new();

    /// <summary>Runs the window check at once, all its stages without waiting.</summary>
    public void RefreshView()
    {
        var run = CheckBlock(true);
        while (run.MoveNext()) { }
    }

    /// <summary>True when a block of the current window holds cell (x, y).</summary>
    public bool IsVisibleCell(int x, int y)
    {
        foreach (var block in visibleBlocks.Values)
            if (block.VisibleCell(x, y)) return true;
        return false;
    }

    /// <summary>
    /// Follows the camera from block to block: blocks entering the window are drawn at once, the
    /// leaving ones cleared at the end of the frame, and the building passes run at the end of the
    /// next; <paramref name="isLoadAll"/> does it all without waiting. Without a block change only
    /// the building passes run.
    /// </summary>
    private IEnumerator CheckBlock(bool isLoadAll)
    {
        if (!isReady || !EngineObject.IsAlive(mainCam)) yield break;
        var d = mainCam!.Transform.Position - Transform.Position;
        int a = (int)(d.X / screenWidth), b = (int)(-d.Y / screenHeight);
        int key = a + wcount * b;
        if (key != lastPosId || a != lastPosColumn)
        {
            lastPosId = key;
            lastPosColumn = a;
            foreach (var (k, block) in visibleBlocks) willRemoveBlocks[k] = block;
            visibleBlocks.Clear();
            for (int c = a - 1; c <= a + 1; c++)
                for (int r = b - 1; r <= b + 1; r++)
                {
                    // a position off the grid has no cells, and its key would name a block at the
                    // other edge of the map; every position on it has its block since set-up
                    if (c < 0 || c >= wcount || r < 0 || r >= blockRowCount) continue;
                    int k = c + wcount * r;
                    if (!willRemoveBlocks.Remove(k, out var block))
                    {
                        block = blocks[k];
                        BuildBlock(block, false);
                        dirtyBlocks[k] = block;
                    }
                    if (!block._isGet)
                    {
                        block._isGet = true;
                        Env.Invoke(getBuildingsFunc, k, 2 * block.x, block.y, 2 * block.endx - 1, block.endy - 1);
                    }
                    visibleBlocks[k] = block;
                }
            if (!isLoadAll) yield return EndOfFrame;
            foreach (var (k, block) in willRemoveBlocks)
            {
                BuildBlock(block, true);
                dirtyBlocks[k] = block;
            }
            willRemoveBlocks.Clear();
            if (!isLoadAll) yield return EndOfFrame;
        }
        RunBuildingPasses();
    }

    /// <summary>Sets the tiles of a block's cells, or clears them, in one batch.</summary>
    private void BuildBlock(TilemapBlock block, bool isRemove)
    {
        block.isVisible = !isRemove;
        poss.Clear();
        tiles.Clear();
        var p = Transform.Position;
        for (int c = block.x; c < block.endx; c++)
            for (int r = block.y; r < block.endy; r++)
            {
                if (c < 0 || c >= _mapWidth || r < 0 || r >= _mapHeight) continue;
                int index = c + r * _mapWidth;
                int k = 0;
                foreach (var layer in tileLayers)
                {
                    short v = layer.data[index];
                    if (v == 0) continue;
                    tilePos.X = p.X + cellWidth * c;
                    if ((r & 1) == 1) tilePos.X += cellWidth * 0.5f;
                    tilePos.Y = -((cellHeight * r * 0.5f - p.Y) - cellHeight * 0.5f);
                    tilePos.Z = k;
                    poss.Add(GameUtils.GetWorldPositonToCell(grid!, tilePos));
                    tiles.Add(isRemove ? null : sprites.GetValueOrDefault(v));
                    k++;
                }
            }
        tilemap!.SetTiles(CollectionsMarshal.AsSpan(poss), CollectionsMarshal.AsSpan(tiles));
    }
}
