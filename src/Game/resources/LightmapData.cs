using System.Numerics;
using Engine;

namespace VornGameFrame;

/// <summary>On a renderer of a streamed template: its baked lightmap index and scale-offset, and the index it runs with.</summary>
public class LightmapData : MonoBehaviour
{
    public int index = -1;
    [SerializeField] private int _runTimeIndex = -1;
    public Vector4 scaleOffset = new(1, 1, 0, 0);

    public int runTimeIndex { get => _runTimeIndex; set => _runTimeIndex = value; }

    /// <summary>Authoring: takes the renderer's baked settings.</summary>
    public void SetData()
    {
        if (GetComponent<MeshRenderer>() is not { } r) return;
        index = r.LightmapIndex;
        scaleOffset = r.LightmapScaleOffset;
    }

    public void GetData()
    {
        if (GetComponent<MeshRenderer>() is not { } r) return;
        r.LightmapIndex = runTimeIndex;
        r.LightmapScaleOffset = scaleOffset;
    }
}
