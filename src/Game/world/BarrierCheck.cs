using System.Numerics;
using Engine;

namespace VornGameFrame;

/// <summary>A debugging aid: every frame, a ray along each vertex normal of its mesh, from the vertex's local position taken as a world one.</summary>
public class BarrierCheck : MonoBehaviour
{
    public float length = 1f;
    public Color color = new(1f, 0f, 0f, 1f);

    private Vector3[] poss = Array.Empty<Vector3>();
    private Vector3[] normals = Array.Empty<Vector3>();
    private Color[] colors = Array.Empty<Color>();

    internal int ColorCount => colors.Length;

    protected override void Update()
    {
        if (GetComponent<MeshFilter>()?.SharedMesh is { } mesh)
        {
            poss = mesh.Vertices;
            normals = mesh.Normals;
            colors = mesh.Colors;
        }
        var lines = Context.Rendering.DebugLines;
        int frame = Context.Time.FrameCount;
        // a mesh short of normals draws what it has
        int n = Math.Min(poss.Length, normals.Length);
        for (int i = 0; i < n; i++) lines.DrawRay(frame, poss[i], normals[i] * length, color);
    }
}
