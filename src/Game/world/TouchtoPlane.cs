using System.Globalization;
using System.Numerics;
using Engine;

namespace VornGameFrame;

/// <summary>
/// A swipe slicer: a swipe across the screen makes a plane through the camera's line of sight
/// and the swipe, and the object is cut along it. The side to the right of the swipe stays; the
/// other becomes a new object "New Model" at the scene root with a slicer of its own. Only an
/// object whose picture the swipe crosses is cut, and only when the plane splits its mesh, so a
/// swipe elsewhere or one that misses the mesh changes nothing and swipes do not pile up pieces.
/// </summary>
public class TouchtoPlane : MonoBehaviour
{
    private const float Epsilon = 0.00001f;
    private const float DepthStep = 10f;
    private static readonly Vector2 CopyUv = new(0.99f, 0.99f);

    private bool m_IsClearSamePoint;
    private Vector3 m_TouchBeganPos;
    private Vector3 m_ClipPlaneNormal;
    private Vector3 m_ClipPlanePoint;
    // a piece made during a release must not take that release for a swipe of its own
    private bool _pressSeen;

    /// <summary>The mesh lists a cut works on, and its result: the triangles split into the two sides.</summary>
    internal sealed class MeshData
    {
        public List<Vector3> Vertices = new();
        public List<Vector3> Normals = new();
        public List<Vector2> Uv = new();
        public List<int> Triangles = new();
        public List<int> Kept = new();
        public List<int> CutOff = new();
    }

    internal bool ClearSamePoint { get => m_IsClearSamePoint; set => m_IsClearSamePoint = value; }
    internal Vector3 PlaneNormal => m_ClipPlaneNormal;

    protected override void Update()
    {
        var input = Context.Input;
        var mouse = input.MousePosition;
        if (input.GetMouseButtonDown(0))
        {
            m_TouchBeganPos = new Vector3(mouse.X, mouse.Y, 0f);
            _pressSeen = true;
        }
        else if (input.GetMouseButtonUp(0) && _pressSeen && Context.Rendering.MainCamera is { } cam)
        {
            _pressSeen = false;
            float n = cam.NearClipPlane;
            var began = new Vector3(m_TouchBeganPos.X, m_TouchBeganPos.Y, n);
            var end = new Vector3(mouse.X, mouse.Y, n);
            var depth = new Vector3(m_TouchBeganPos.X, m_TouchBeganPos.Y, n + DepthStep);
            if (SwipeCrosses(cam, began, end) && UpdateClipPlane(cam, began, end, depth)) ClipMesh();
        }
    }

    // whether the swipe crosses the screen rectangle of the object's picture
    private bool SwipeCrosses(Camera cam, Vector3 began, Vector3 end)
    {
        if (GetComponent<MeshRenderer>() is not { } renderer) return false;
        var b = renderer.Bounds;
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        for (int i = 0; i < 8; i++)
        {
            var corner = new Vector3((i & 1) == 0 ? b.Min.X : b.Max.X, (i & 2) == 0 ? b.Min.Y : b.Max.Y, (i & 4) == 0 ? b.Min.Z : b.Max.Z);
            var s = cam.WorldToScreenPoint(corner);
            if (s.Z <= 0f) return true; // partly behind the camera: let the plane decide
            x0 = MathF.Min(x0, s.X); y0 = MathF.Min(y0, s.Y); x1 = MathF.Max(x1, s.X); y1 = MathF.Max(y1, s.Y);
        }
        return SegmentMeetsRect(new Vector2(began.X, began.Y), new Vector2(end.X, end.Y), x0, y0, x1, y1);
    }

    internal static bool SegmentMeetsRect(Vector2 a, Vector2 b, float x0, float y0, float x1, float y1)
    {
        // Liang-Barsky: clip the segment's parameter range to the four sides
        float lo = 0f, hi = 1f;
        var d = b - a;
        ReadOnlySpan<float> p = stackalloc float[] { -d.X, d.X, -d.Y, d.Y };
        ReadOnlySpan<float> q = stackalloc float[] { a.X - x0, x1 - a.X, a.Y - y0, y1 - a.Y };
        for (int i = 0; i < 4; i++)
        {
            if (p[i] == 0f) { if (q[i] < 0f) return false; continue; }
            float t = q[i] / p[i];
            if (p[i] < 0f) lo = MathF.Max(lo, t); else hi = MathF.Min(hi, t);
            if (lo > hi) return false;
        }
        return true;
    }

    private bool UpdateClipPlane(Camera cam, Vector3 began, Vector3 end, Vector3 depth)
    {
        if (Vector3.Distance(began, end) == 0f) return false;
        var toLocal = Transform.WorldToLocalMatrix;
        return UpdateClipPlane(
            Vector3.Transform(cam.ScreenToWorldPoint(began), toLocal),
            Vector3.Transform(cam.ScreenToWorldPoint(end), toLocal),
            Vector3.Transform(cam.ScreenToWorldPoint(depth), toLocal));
    }

    /// <summary>The plane through three points in local space; false when they make none.</summary>
    internal bool UpdateClipPlane(Vector3 b, Vector3 e, Vector3 d)
    {
        var normal = Vector3.Cross(d - b, e - b);
        if (!(normal.LengthSquared() > 0f) || !float.IsFinite(normal.LengthSquared())) return false;
        m_ClipPlaneNormal = Vector3.Normalize(normal);
        m_ClipPlanePoint = e;
        return true;
    }

    internal float GetPointToClipPlaneDis(Vector3 p) => Vector3.Dot(p - m_ClipPlanePoint, m_ClipPlaneNormal);

    /// <summary>Where the line through a and b meets the plane.</summary>
    internal Vector3 GetLinePlaneCrossPoint(Vector3 a, Vector3 b)
    {
        var d = b - a;
        float along = Vector3.Dot(m_ClipPlaneNormal, d);
        if (along == 0f) return a;
        return a + d * (Vector3.Dot(m_ClipPlaneNormal, m_ClipPlanePoint - a) / along);
    }

    internal static bool IsEqual(float a, float b) => MathF.Abs(a - b) < Epsilon;

    internal static int IsContainsVertice(List<Vector3> list, Vector3 v)
    {
        for (int i = 0; i < list.Count; i++)
        {
            var p = list[i];
            if (IsEqual(p.X, v.X) && IsEqual(p.Y, v.Y) && IsEqual(p.Z, v.Z)) return i;
        }
        return -1;
    }

    /// <summary>
    /// Splits every triangle the plane crosses into three, adding the cut points, then sorts the
    /// triangles into the kept side (every vertex on or below the plane) and the cut-off side.
    /// </summary>
    internal void Cut(MeshData m)
    {
        var v = m.Vertices;
        var t = m.Triangles;
        int before = v.Count;
        for (int k = 0; k < t.Count;)
        {
            int i0 = t[k], i1 = t[k + 1], i2 = t[k + 2];
            float d0 = GetPointToClipPlaneDis(v[i0]), d1 = GetPointToClipPlaneDis(v[i1]), d2 = GetPointToClipPlaneDis(v[i2]);
            bool e01 = d0 * d1 < 0f, e12 = d1 * d2 < 0f, e20 = d2 * d0 < 0f;
            if (e01 && e12)
            {
                int c1 = CutPoint(m, i0, i1, false), c2 = CutPoint(m, i1, i2, false);
                Replace(t, k, i0, c1, c2, c2, c1, i1, i0, c2, i2);
            }
            else if (e12 && e20)
            {
                int c1 = CutPoint(m, i1, i2, false), c2 = CutPoint(m, i0, i2, false);
                Replace(t, k, i0, i1, c1, c2, c1, i2, c2, i0, c1);
            }
            else if (e01 && e20)
            {
                int c1 = CutPoint(m, i0, i1, true), c2 = CutPoint(m, i0, i2, true);
                Replace(t, k, i0, c1, c2, c1, i1, i2, i2, c2, c1);
            }
            else
            {
                k += 3;
                continue;
            }
            k += 9;
        }

        m.Kept.Clear();
        m.CutOff.Clear();
        for (int k = 0; k + 2 < t.Count; k += 3)
        {
            bool kept = true;
            for (int j = 0; j < 3; j++)
            {
                float d = GetPointToClipPlaneDis(v[t[k + j]]);
                if (!(d < 0f || IsEqual(d, 0f))) kept = false;
            }
            var side = kept ? m.Kept : m.CutOff;
            side.Add(t[k]); side.Add(t[k + 1]); side.Add(t[k + 2]);
        }

        // the cut points once more, used by no triangle (kept so both pieces list the same vertices)
        int after = v.Count;
        for (int i = before; i < after; i++)
        {
            v.Add(v[i]);
            m.Normals.Add(m.Normals[i]);
            if (m.Uv.Count > 0) m.Uv.Add(CopyUv);
        }
    }

    private static void Replace(List<int> t, int k, params int[] nine)
    {
        t.RemoveRange(k, 3);
        t.InsertRange(k, nine);
    }

    private int CutPoint(MeshData m, int a, int b, bool log)
    {
        var va = m.Vertices[a];
        var vb = m.Vertices[b];
        var c = GetLinePlaneCrossPoint(va, vb);
        if (m_IsClearSamePoint)
        {
            int same = IsContainsVertice(m.Vertices, c);
            if (same >= 0) return same;
        }
        m.Vertices.Add(c);
        float t;
        if (!IsEqual(c.X, va.X) && !IsEqual(vb.X, va.X)) t = (c.X - va.X) / (vb.X - va.X);
        else if (!IsEqual(c.Y, va.Y) && !IsEqual(vb.Y, va.Y)) t = (c.Y - va.Y) / (vb.Y - va.Y);
        else if (!IsEqual(vb.Z, va.Z)) t = (c.Z - va.Z) / (vb.Z - va.Z);
        else t = 0f;
        if (m.Uv.Count > 0)
        {
            var uv = m.Uv[a] + t * (m.Uv[b] - m.Uv[a]);
            m.Uv.Add(uv);
            if (log) EngineLog.Info("纹理坐标" + string.Create(CultureInfo.InvariantCulture, $"({uv.X:F2}, {uv.Y:F2})"));
        }
        m.Normals.Add(m.Normals[a] + t * (m.Normals[b] - m.Normals[a]));
        return m.Vertices.Count - 1;
    }

    private void ClipMesh()
    {
        var filter = GetComponent<MeshFilter>();
        var renderer = GetComponent<MeshRenderer>();
        if (filter?.Mesh is not { } mesh || renderer is null) return;
        var data = new MeshData
        {
            Vertices = new List<Vector3>(mesh.Vertices),
            Normals = new List<Vector3>(mesh.Normals),
            Uv = new List<Vector2>(mesh.Uv),
            Triangles = new List<int>(mesh.Triangles),
        };
        // a mesh without a normal (or a coordinate) for each vertex is not one this can cut
        if (data.Normals.Count != data.Vertices.Count || (data.Uv.Count > 0 && data.Uv.Count != data.Vertices.Count)) return;
        Cut(data);
        if (data.Kept.Count == 0 || data.CutOff.Count == 0) return;

        mesh.Vertices = data.Vertices.ToArray();
        mesh.Triangles = data.Kept.ToArray();
        if (data.Uv.Count > 0) mesh.Uv = data.Uv.ToArray();
        mesh.Normals = data.Normals.ToArray();
        mesh.RecalculateBounds();

        var piece = new GameObject("New Model");
        var pieceMesh = new Mesh("New Model") { Vertices = mesh.Vertices };
        pieceMesh.Triangles = data.CutOff.ToArray();
        pieceMesh.Uv = mesh.Uv;
        pieceMesh.Normals = mesh.Normals;
        pieceMesh.RecalculateBounds();
        piece.AddComponent<MeshFilter>().Mesh = pieceMesh;
        piece.AddComponent<MeshRenderer>().SharedMaterial = renderer.SharedMaterial;
        // the piece stays where it was cut off, turned and sized as the object is
        piece.Transform.Position = Transform.Position;
        piece.Transform.Rotation = Transform.Rotation;
        piece.Transform.LocalScale = Transform.LossyScale;
        piece.AddComponent<TouchtoPlane>();
    }
}
