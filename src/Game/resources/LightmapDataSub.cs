using Engine;

namespace VornGameFrame;

/// <summary>One place of the shared lightmap table: a lightmap picture and how many instances use it.</summary>
public class LightmapDataSub
{
    public Texture2D lightmapColor;
    public int count = 1;

    public LightmapDataSub(Texture2D lightmapColor) => this.lightmapColor = lightmapColor;
}
