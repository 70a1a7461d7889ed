using Engine;

namespace VornGameFrame;

/// <summary>
/// On the root of a streamed template: registers the template's baked lightmaps in the shared
/// table when an instance starts, points its renderers at the places they got, and gives them
/// back when the instance goes.
/// </summary>
public class LightmapLoader : MonoBehaviour
{
    public Texture2D?[] lightmapColors = [];
    public int[]? textureMap;

    protected override void Start() => SetLightmap();

    /// <summary>
    /// Gives back only what this instance registered: one destroyed before its first start took
    /// nothing, and must not lower the counts of the live instances sharing its pictures.
    /// </summary>
    protected override void OnDestroy()
    {
        if (textureMap is null) return;
        foreach (var t in lightmapColors)
            if (t is not null) LightmapManager.Remove(t);
        textureMap = null;
    }

    public void SetLightmap()
    {
        if (textureMap is not null) return; // registered already: a second call would count twice
        textureMap = new int[lightmapColors.Length];
        for (int i = 0; i < lightmapColors.Length; i++)
            textureMap[i] = lightmapColors[i] is { } t ? LightmapManager.Add(t) : -1;
        foreach (var r in GameObject.GetComponentsInChildren<MeshRenderer>())
        {
            if (r.GetComponent<LightmapData>() is not { } data) continue;
            if (data.index < 0 || data.index >= textureMap.Length) continue;
            data.runTimeIndex = textureMap[data.index];
            data.GetData();
        }
    }

    /// <summary>Authoring: the pictures of the scene's current lightmap array, in order.</summary>
    public void GetLightmap() =>
        lightmapColors = Context.Rendering.Lightmaps.Select(e => e?.LightmapColor).ToArray();
}
