using Engine;

namespace VornGameFrame;

/// <summary>
/// The shared lightmap table of the streamed templates, with user counts. A place's position is
/// its index in the scene's lightmap array; a freed place stays empty until a new picture takes
/// it, so the indices of the other users never move.
/// </summary>
public static class LightmapManager
{
    public static List<LightmapDataSub?>? listData;

    private static List<LightmapDataSub?> List => listData ??= new List<LightmapDataSub?>();

    public static int Add(Texture2D lightmapColor)
    {
        if (GetDataSub(lightmapColor, out int index) is { } known)
        {
            known.count++;
            return index;
        }
        var entry = new LightmapDataSub(lightmapColor);
        int free = List.IndexOf(null);
        if (free >= 0) List[free] = entry;
        else
        {
            List.Add(entry);
            free = List.Count - 1;
        }
        RefreshLightmap();
        return free;
    }

    public static void Remove(Texture2D lightmapColor)
    {
        if (GetDataSub(lightmapColor, out int index) is not { } entry) return;
        entry.count--;
        if (entry.count > 0) return;
        List[index] = null;
        RefreshLightmap();
    }

    public static LightmapDataSub? GetDataSub(Texture2D? tex, out int index)
    {
        var list = List;
        for (int i = 0; i < list.Count; i++)
        {
            if (list[i] is { } e && ReferenceEquals(e.lightmapColor, tex))
            {
                index = i;
                return e;
            }
        }
        index = -1;
        return null;
    }

    public static void RefreshLightmap()
    {
        var list = List;
        var array = new LightmapEntry?[list.Count];
        for (int i = 0; i < list.Count; i++)
            if (list[i] is { } e) array[i] = new LightmapEntry { LightmapColor = e.lightmapColor };
        // the table is process-wide, the array belongs to the scene being drawn
        EngineContext.Current.Rendering.Lightmaps = array;
    }

    public static void Clear()
    {
        List.Clear();
        EngineContext.Current.Rendering.Lightmaps = [];
    }
}
