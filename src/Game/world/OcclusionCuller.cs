using System.Numerics;
using System.Runtime.Intrinsics;
using Engine;

namespace VornGameFrame;

/// <summary>
/// The culler's pipeline on plain data: occluder boxes and occludee bounds in, a visibility per
/// occludee out. Occluder boxes are rasterised as twelve triangles into a one-bit coverage buffer
/// of 64-column bins, every occludee's screen rectangle is tested against the occluders nearer
/// than it, and an occludee whose rectangle is covered in every bin it touches is hidden.
/// Matrices are row-vector (System.Numerics) matrices, so "P × V" is written V * P here.
/// </summary>
public sealed class OcclusionCuller
{
    public const int BIN_WIDTH = 64;
    public const int BIN_NUM = 3;
    public const int FRAMEBUFFER_WIDTH = BIN_WIDTH * BIN_NUM;
    public const float BIG_NUMBER = 1000000f;
    public const int NUM_CUBE_VTX = 8;
    public static readonly Vector4 vXYHalf = new(0.5f, 0.5f, 0f, 0f);

    /// <summary>Corner numbers of the twelve occluder triangles, three per triangle, in the order they are drawn.</summary>
    public static ReadOnlySpan<byte> OccluderIndies =>
        [0, 1, 5, 0, 5, 4, 1, 2, 6, 1, 6, 5, 2, 3, 7, 2, 7, 6, 3, 0, 4, 3, 4, 7, 3, 2, 1, 3, 1, 0, 4, 5, 6, 4, 6, 7];

    // for each occludee corner, 0 takes the minimum of the bounds on that axis and 1 the maximum
    public static ReadOnlySpan<byte> sBBxInd => [1, 0, 0, 1, 1, 1, 0, 0];
    public static ReadOnlySpan<byte> sBByInd => [1, 1, 1, 1, 0, 0, 0, 0];
    public static ReadOnlySpan<byte> sBBzInd => [1, 1, 0, 0, 0, 1, 1, 0];

    /// <summary>Polygon edges for near clipping, as pairs of point numbers.</summary>
    public static ReadOnlySpan<byte> edges => [0, 1, 1, 2, 2, 0];

    // screen coordinates are kept within this, so that differences of two stay inside 32 bits and
    // the face test's products inside 64
    private const int CoordLimit = 1 << 29;

    /// <summary>The near clip plane in clip space: a vertex with w below it is clipped.</summary>
    public readonly float W_CLIP = 0.1f;

    /// <summary>Number of bins; the buffer is 64 columns per bin wide.</summary>
    public readonly int binCount;

    public float m_frameBufferAspect = 0.5f;
    public bool m_bFrameBufferSizeNeedReGen = true;

    /// <summary>Set when the buffer was renewed, for the holder of a picture of it; never cleared here.</summary>
    public bool m_bFrameBufferTexNeedReGen;

    public int realFrameBufferHeight;

    /// <summary>(W − 1, H − 1, 1, 1): the clamp limits of occludee rectangles.</summary>
    public Vector4 vFramebufferBounds;

    /// <summary>The viewport matrix from clip space to buffer pixels; all zero until the first <see cref="Resize"/>.</summary>
    public Matrix4x4 FramebufferMat;

    /// <summary>World-to-camera × projection of the frame being processed.</summary>
    public Matrix4x4 viewProjMat;

    public readonly FramebufferBin framebufferBin;
    public readonly OcclusionFrameData frameData;

    private readonly int _width;

    // scratch kept between frames
    private readonly Vector4[] meshVertices = new Vector4[NUM_CUBE_VTX];
    private readonly Vector4[] clipVertexBuffer = new Vector4[NUM_CUBE_VTX];
    private readonly ClipFlags[] clipVertexFlagsBuffer = new ClipFlags[NUM_CUBE_VTX];
    private readonly Vector4[] clipVertexBufferList = new Vector4[3];
    private readonly Vector4[] clippedPos = new Vector4[4];
    private readonly float[] calcDepths = new float[3];
    private readonly ScreenPoint[] _cornerScreen = new ScreenPoint[NUM_CUBE_VTX];
    private readonly float[] _cornerDepth = new float[NUM_CUBE_VTX];
    private readonly ScreenPoint[] _emitted = new ScreenPoint[3];
    // the occludees' bounds per axis (x, y, z), padded to whole groups of eight
    private readonly float[][] _lo = [[], [], []];
    private readonly float[][] _hi = [[], [], []];

    public OcclusionCuller(int binCount = BIN_NUM)
    {
        if (binCount <= 0) throw new ArgumentOutOfRangeException(nameof(binCount), "the buffer needs at least one bin");
        this.binCount = binCount;
        _width = BIN_WIDTH * binCount;
        vFramebufferBounds = new Vector4(_width - 1, 0f, 1f, 1f);
        framebufferBin = new FramebufferBin(binCount);
        frameData = new OcclusionFrameData(binCount);
    }

    /// <summary>The buffer width W in columns.</summary>
    public int FramebufferWidth => _width;

    /// <summary>
    /// Sets the buffer's aspect for the next frame. A zero or negative size (a minimised window)
    /// is ignored, so the buffer keeps its last shape.
    /// </summary>
    public void Resize(int width, int height)
    {
        if (width <= 0 || height <= 0) return;
        m_frameBufferAspect = MathF.Min((float)height / width, 10f);
        m_bFrameBufferSizeNeedReGen = true;
        float halfW = _width * 0.5f, halfH = realFrameBufferHeight * 0.5f;
        FramebufferMat = new Matrix4x4(
            halfW, 0, 0, 0,
            0, halfH, 0, 0,
            0, 0, 1, 0,
            halfW, halfH, 0, 1);
    }

    /// <summary>
    /// Runs one frame: <paramref name="visibleMask"/> gets each occludee's visibility, and the
    /// result is the number hidden (0 when no triangle or rectangle was accepted, as then there is
    /// no final pass and every occludee was decided on the way).
    /// </summary>
    public int Process(in Matrix4x4 viewProj, ReadOnlySpan<OccluderBox> occluders, ReadOnlySpan<Bounds> occludees, Span<bool> visibleMask)
    {
        if (visibleMask.Length < occludees.Length) throw new ArgumentException("one visibility slot per occludee is needed", nameof(visibleMask));
        viewProjMat = viewProj;
        if (m_bFrameBufferSizeNeedReGen)
        {
            m_bFrameBufferTexNeedReGen = true;
            m_bFrameBufferSizeNeedReGen = false;
            // a very wide window would give no rows at all
            realFrameBufferHeight = Math.Max(1, (int)(m_frameBufferAspect * _width));
            vFramebufferBounds.Y = realFrameBufferHeight - 1;
            FramebufferMat.M22 = realFrameBufferHeight * 0.5f;
            FramebufferMat.M42 = realFrameBufferHeight * 0.5f;
            framebufferBin.Resize(realFrameBufferHeight);
        }
        return ProcessOcclusionFrame(occluders, occludees, visibleMask[..occludees.Length]);
    }

    private int ProcessOcclusionFrame(ReadOnlySpan<OccluderBox> occluders, ReadOnlySpan<Bounds> occludees, Span<bool> visible)
    {
        frameData.Reset();
        visible.Clear();
        ProcessOccluderGeom(occluders);
        ProcessOccludeeGeom(occludees, visible);
        if (frameData.screenTrianglesEntityIDCount == 0) return 0;

        framebufferBin.Clear();
        var pool = frameData.triangles;
        for (int b = 0; b < binCount; b++)
        {
            int len = frameData.sortedTrianglesLen[b];
            if (len == 0) continue;
            frameData.Sort(b);
            var list = frameData.sortedTriangles[b];
            var rows = framebufferBin.data[b];
            int binMinX = BIN_WIDTH * b;
            for (int k = 0; k < len; k++)
            {
                ref var t = ref pool[list[k]];
                if (t.isOccluder) RasterizeOccluderTri(ref t, rows, binMinX);
                // a rectangle already seen in another bin needs no further test
                else if (!visible[t.obs] && RasterizeOccludeeQuad(ref t, rows, binMinX)) visible[t.obs] = true;
            }
        }

        int hidden = 0;
        foreach (bool v in visible) if (!v) hidden++;
        return hidden;
    }

    private void ProcessOccluderGeom(ReadOnlySpan<OccluderBox> occluders)
    {
        var tris = OccluderIndies;
        for (int o = 0; o < occluders.Length; o++)
        {
            ref readonly var box = ref occluders[o];
            GetPosList(box.center, box.size);
            var m = box.localToWorld * viewProjMat;
            for (int i = 0; i < NUM_CUBE_VTX; i++)
            {
                var clip = Vector4.Transform(meshVertices[i], m);
                clipVertexBuffer[i] = clip;
                var flags = ClipFlags.None;
                if (clip.W < W_CLIP) flags |= ClipFlags.ClippedNear;
                if (clip.X < -clip.W) flags |= ClipFlags.ClippedLeft;
                if (clip.X > clip.W) flags |= ClipFlags.ClippedRight;
                if (clip.Y < -clip.W) flags |= ClipFlags.ClippedTop;
                if (clip.Y > clip.W) flags |= ClipFlags.ClippedBottom;
                clipVertexFlagsBuffer[i] = flags;
                // corners in front of the near plane convert once for all their triangles
                if ((flags & ClipFlags.ClippedNear) == 0)
                    ClippedVertexToScreen(clip, out _cornerScreen[i], out _cornerDepth[i]);
            }

            for (int t = 0; t < tris.Length; t += 3)
            {
                int a = tris[t], b = tris[t + 1], c = tris[t + 2];
                var fa = clipVertexFlagsBuffer[a];
                var fb = clipVertexFlagsBuffer[b];
                var fc = clipVertexFlagsBuffer[c];
                if ((fa & fb & fc) != 0) continue;
                if (((fa | fb | fc) & ClipFlags.ClippedNear) != 0)
                {
                    clipVertexBufferList[0] = clipVertexBuffer[a];
                    clipVertexBufferList[1] = clipVertexBuffer[b];
                    clipVertexBufferList[2] = clipVertexBuffer[c];
                    ClipAndEmit(o);
                }
                else
                {
                    _emitted[0] = _cornerScreen[a]; _emitted[1] = _cornerScreen[b]; _emitted[2] = _cornerScreen[c];
                    calcDepths[0] = _cornerDepth[a]; calcDepths[1] = _cornerDepth[b]; calcDepths[2] = _cornerDepth[c];
                    EmitTriangle(o);
                }
            }
        }
    }

    private void GetPosList(Vector3 center, Vector3 size)
    {
        var lo = center - size / 2f;
        var hi = center + size / 2f;
        meshVertices[0] = new Vector4(hi.X, hi.Y, hi.Z, 1f);
        meshVertices[1] = new Vector4(lo.X, hi.Y, hi.Z, 1f);
        meshVertices[2] = new Vector4(lo.X, hi.Y, lo.Z, 1f);
        meshVertices[3] = new Vector4(hi.X, hi.Y, lo.Z, 1f);
        meshVertices[4] = new Vector4(hi.X, lo.Y, hi.Z, 1f);
        meshVertices[5] = new Vector4(lo.X, lo.Y, hi.Z, 1f);
        meshVertices[6] = new Vector4(lo.X, lo.Y, lo.Z, 1f);
        meshVertices[7] = new Vector4(hi.X, lo.Y, lo.Z, 1f);
    }

    // clips the polygon in clipVertexBufferList against w = W_CLIP and emits its fan
    private void ClipAndEmit(int owner)
    {
        var e = edges;
        int j = 0;
        for (int k = 0; k < e.Length; k += 2)
        {
            var ps = clipVertexBufferList[e[k]];
            var pe = clipVertexBufferList[e[k + 1]];
            if (ps.W < W_CLIP)
            {
                if (pe.W >= W_CLIP) clippedPos[j++] = Crossing(ps, pe);
            }
            else
            {
                clippedPos[j++] = ps;
                if (pe.W < W_CLIP) clippedPos[j++] = Crossing(ps, pe);
            }
        }
        for (int k = 2; k < j; k++)
        {
            if (!ClippedVertexToScreen(clippedPos[0], out _emitted[0], out calcDepths[0])) continue;
            if (!ClippedVertexToScreen(clippedPos[k - 1], out _emitted[1], out calcDepths[1])) continue;
            if (!ClippedVertexToScreen(clippedPos[k], out _emitted[2], out calcDepths[2])) continue;
            EmitTriangle(owner);
        }
    }

    private Vector4 Crossing(Vector4 ps, Vector4 pe)
    {
        float t = (W_CLIP - ps.W) / (ps.W - pe.W);
        return ps + t * (ps - pe);
    }

    // the triangle in _emitted / calcDepths, kept when it faces the test's way and lies in depth
    private void EmitTriangle(int owner)
    {
        if (!TestFrontFace(_emitted[0], _emitted[1], _emitted[2])) return;
        float depth = calcDepths[0];
        if (calcDepths[1] > depth) depth = calcDepths[1];
        if (calcDepths[2] > depth) depth = calcDepths[2];
        if (depth < -1f || depth > 1f) return;
        int index = frameData.GetTriangle();
        ref var t = ref frameData.triangles[index];
        t.vert[0] = _emitted[0];
        t.vert[1] = _emitted[1];
        t.vert[2] = _emitted[2];
        t.obs = owner;
        t.isOccluder = true;
        AddTriangle(index, depth);
    }

    /// <summary>A clip-space point to a buffer point and its depth; false (and the origin) for w ≤ 0.</summary>
    public bool ClippedVertexToScreen(Vector4 clip, out ScreenPoint point, out float depth)
    {
        if (clip.W <= 0f)
        {
            point = default;
            depth = 0f;
            return false;
        }
        float nx = clip.X / clip.W, ny = clip.Y / clip.W;
        depth = clip.Z / clip.W;
        point = new ScreenPoint(
            RoundHalfEven((nx + 1f) * _width * 0.5f),
            RoundHalfEven((ny + 1f) * realFrameBufferHeight * 0.5f));
        return true;
    }

    /// <summary>The winding test of emitted triangles, in 64 bits so that far-off points cannot overflow it.</summary>
    public static bool TestFrontFace(ScreenPoint a, ScreenPoint b, ScreenPoint c) =>
        ((long)c.x - a.x) * ((long)b.y - a.y) < ((long)c.y - a.y) * ((long)b.x - a.x);

    // Eight occludees at a time, one per lane, corner by corner: the fold of the corners into the
    // screen rectangle runs down the lanes, and each lane's arithmetic is that of one occludee.
    private void ProcessOccludeeGeom(ReadOnlySpan<Bounds> occludees, Span<bool> visible)
    {
        int n = occludees.Length;
        int padded = (n + 7) & ~7;
        if (_lo[0].Length < padded)
            for (int a = 0; a < 3; a++) { _lo[a] = new float[padded * 2]; _hi[a] = new float[padded * 2]; }
        for (int i = 0; i < n; i++)
        {
            var lo = occludees[i].Min;
            var hi = occludees[i].Max;
            _lo[0][i] = lo.X; _lo[1][i] = lo.Y; _lo[2][i] = lo.Z;
            _hi[0][i] = hi.X; _hi[1][i] = hi.Y; _hi[2][i] = hi.Z;
        }

        // the columns c0 … c3 of the viewport matrix × view-projection, one vector per entry
        var mo = viewProjMat * FramebufferMat;
        Span<Vector256<float>> c = stackalloc Vector256<float>[16];
        for (int col = 0; col < 4; col++)
            for (int comp = 0; comp < 4; comp++) c[col * 4 + comp] = Vector256.Create(mo[col, comp]);
        var wClip = Vector256.Create(W_CLIP);
        var half = Vector256.Create(vXYHalf.X);
        var right = Vector256.Create(vFramebufferBounds.X);
        var top = Vector256.Create(vFramebufferBounds.Y);
        Span<Vector256<float>> rows = stackalloc Vector256<float>[24];
        Span<int> rect = stackalloc int[32];
        Span<float> depth = stackalloc float[8];
        var xi = sBBxInd;
        var yi = sBByInd;
        var zi = sBBzInd;

        for (int g = 0; g < padded; g += 8)
        {
            // xRow, yRow and zRow of the eight: rows[axis * 8 + (max ? 4 : 0) + component]
            for (int axis = 0; axis < 3; axis++)
            {
                var lo = Vector256.Create<float>(_lo[axis].AsSpan(g, 8));
                var hi = Vector256.Create<float>(_hi[axis].AsSpan(g, 8));
                for (int comp = 0; comp < 4; comp++)
                {
                    rows[axis * 8 + comp] = c[axis * 4 + comp] * lo;
                    rows[axis * 8 + 4 + comp] = c[axis * 4 + comp] * hi;
                }
            }
            var minX = Vector256.Create(BIG_NUMBER); var minY = minX; var minZ = minX;
            var maxX = -minX; var maxY = maxX; var maxZ = maxX;
            var near = Vector256<float>.Zero;
            for (int k = 0; k < NUM_CUBE_VTX; k++)
            {
                int rx = xi[k] * 4, ry = 8 + yi[k] * 4, rz = 16 + zi[k] * 4;
                var px = ((c[12] + rows[rx]) + rows[ry]) + rows[rz];
                var py = ((c[13] + rows[rx + 1]) + rows[ry + 1]) + rows[rz + 1];
                var pz = ((c[14] + rows[rx + 2]) + rows[ry + 2]) + rows[rz + 2];
                var pw = ((c[15] + rows[rx + 3]) + rows[ry + 3]) + rows[rz + 3];
                near |= Vector256.LessThan(pw, wClip);
                var sx = px / pw;
                var sy = py / pw;
                var sz = pz / pw;
                minX = Vector256.MinNative(minX, sx); maxX = Vector256.MaxNative(maxX, sx);
                minY = Vector256.MinNative(minY, sy); maxY = Vector256.MaxNative(maxY, sy);
                minZ = Vector256.MinNative(minZ, sz); maxZ = Vector256.MaxNative(maxZ, sz);
            }
            // into the buffer, then truncated. The nearest depth is floored at -1 (the near end of
            // depth), not 0, so that occluder triangles nearer than 0 still sort behind an occludee
            // that reaches in front of them.
            Vector256.ConvertToInt32Native(Clamp(minX + half, right)).CopyTo(rect);
            Vector256.ConvertToInt32Native(Clamp(maxX + half, right)).CopyTo(rect[8..]);
            Vector256.ConvertToInt32Native(Clamp(minY + half, top)).CopyTo(rect[16..]);
            Vector256.ConvertToInt32Native(Clamp(maxY + half, top)).CopyTo(rect[24..]);
            Vector256.MinNative(Vector256.MaxNative(minZ, Vector256.Create(-1f)), Vector256.MinNative(maxZ, Vector256<float>.One)).CopyTo(depth);
            uint nearLanes = near.ExtractMostSignificantBits();

            for (int l = 0; l < 8 && g + l < n; l++)
            {
                if ((nearLanes & (1u << l)) != 0) { visible[g + l] = true; continue; }
                int x0 = rect[l], x1 = rect[8 + l], y0 = rect[16 + l], y1 = rect[24 + l];
                if (x1 < x0 || y1 < y0) continue;
                int index = frameData.GetTriangle();
                ref var t = ref frameData.triangles[index];
                t.vert[0] = new ScreenPoint(x0, y0);
                t.vert[1] = new ScreenPoint(x1, y1);
                t.vert[2] = new ScreenPoint(x0, y1);
                t.obs = g + l;
                t.isOccluder = false;
                Bin(index, x0, x1, depth[l]);
            }
        }
    }

    // into 0 … limit
    private static Vector256<float> Clamp(Vector256<float> v, Vector256<float> limit) =>
        Vector256.MinNative(Vector256.MaxNative(v, Vector256<float>.Zero), limit);

    private void AddTriangle(int index, float depth)
    {
        ref var t = ref frameData.triangles[index];
        if (t.vert[0].y > t.vert[1].y) (t.vert[0], t.vert[1]) = (t.vert[1], t.vert[0]);
        if (t.vert[1].y > t.vert[2].y) (t.vert[1], t.vert[2]) = (t.vert[2], t.vert[1]);
        if (t.vert[0].y > t.vert[1].y) (t.vert[0], t.vert[1]) = (t.vert[1], t.vert[0]);
        if (t.vert[0].y >= realFrameBufferHeight || t.vert[2].y < 0)
        {
            frameData.ReturnTriangle();
            return;
        }
        int minX = Math.Min(t.vert[0].x, Math.Min(t.vert[1].x, t.vert[2].x));
        int maxX = Math.Max(t.vert[0].x, Math.Max(t.vert[1].x, t.vert[2].x));
        Bin(index, minX, maxX, depth);
    }

    // counts the entry and puts it into every bin its columns reach
    private void Bin(int index, int minX, int maxX, float depth)
    {
        frameData.screenTrianglesEntityIDCount++;
        int first = Math.Max(minX / BIN_WIDTH, 0);
        int last = Math.Min(maxX / BIN_WIDTH, binCount - 1);
        frameData.triangles[index].depth = depth;
        for (int b = first; b <= last; b++) frameData.Append(b, index, depth);
    }

    internal void RasterizeOccluderTri(ref ScreenTriangle t, ulong[] rows, int binMinX)
    {
        var a = t.vert[0];
        var b = t.vert[1];
        var c = t.vert[2];
        int row = Math.Max(a.y, 0);
        int last = Math.Min(realFrameBufferHeight - 1, c.y);
        bool drawn = false;

        if (b.y > row)
        {
            int mid = Math.Min(last, b.y);
            float sA = (float)(b.x - a.x) / (b.y - a.y);
            float sB = (float)(c.x - a.x) / (c.y - a.y);
            if (sA > sB) (sA, sB) = (sB, sA);
            float x0 = sA * (row - a.y) + a.x;
            float x1 = sB * (row - a.y) + a.x;
            RasterizeHalf(x0, x1, sA, sB, row, mid, rows, binMinX);
            row = mid + 1;
            drawn = true;
        }

        if (last > row)
        {
            float sC = (float)(c.x - a.x) / (c.y - a.y);
            float sD = (float)(c.x - b.x) / (c.y - b.y);
            float xC = sC * (row - a.y) + a.x;
            float xD = sD * (row - b.y) + b.x;
            if (xC > xD)
            {
                (xC, xD) = (xD, xC);
                (sC, sD) = (sD, sC);
            }
            RasterizeHalf(xC, xD, sC, sD, row, last, rows, binMinX);
            drawn = true;
        }

        if (!drawn)
        {
            // one row left: a triangle lying on it spans its points; one cut off by the buffer's
            // edge row spans only where its edges cross that row, not all its points' x
            SpanOnRow(a, b, c, row, out float x0, out float x1);
            RasterizeHalf(x0, x1, 0f, 0f, row, row, rows, binMinX);
        }
    }

    private static void SpanOnRow(ScreenPoint a, ScreenPoint b, ScreenPoint c, int row, out float min, out float max)
    {
        min = float.MaxValue;
        max = float.MinValue;
        EdgeOnRow(a, b, row, ref min, ref max);
        EdgeOnRow(b, c, row, ref min, ref max);
        EdgeOnRow(c, a, row, ref min, ref max);
    }

    private static void EdgeOnRow(ScreenPoint p, ScreenPoint q, int row, ref float min, ref float max)
    {
        if (row < Math.Min(p.y, q.y) || row > Math.Max(p.y, q.y)) return;
        if (p.y == q.y)
        {
            min = MathF.Min(min, MathF.Min(p.x, q.x));
            max = MathF.Max(max, MathF.Max(p.x, q.x));
            return;
        }
        float x = p.x + (float)(q.x - p.x) * (row - p.y) / (q.y - p.y);
        min = MathF.Min(min, x);
        max = MathF.Max(max, x);
    }

    private static void RasterizeHalf(float x0, float x1, float dx0, float dx1, int row0, int row1, ulong[] rows, int binMinX)
    {
        int binMaxX = binMinX + BIN_WIDTH - 1;
        for (int r = row0; r <= row1; r++)
        {
            if (rows[r] != ulong.MaxValue)
            {
                // ties to even, as RoundHalfEven; the cast saturates, and the vertices are already bounded
                int xs = (int)Math.Round((double)x0), xe = (int)Math.Round((double)x1);
                if (xe >= binMinX && xs <= binMaxX)
                {
                    int g = xs <= binMinX ? 0 : xs - binMinX;
                    int h = xe >= binMaxX ? BIN_WIDTH - 1 : xe - binMinX;
                    rows[r] |= Bits(g, h);
                }
            }
            x0 += dx0;
            x1 += dx1;
        }
    }

    internal static bool RasterizeOccludeeQuad(ref ScreenTriangle t, ulong[] rows, int binMinX)
    {
        int minX = t.vert[0].x, minY = t.vert[0].y, maxX = t.vert[1].x, maxY = t.vert[1].y;
        int c = Math.Max(minX - binMinX, 0);
        int e = Math.Min(maxX - binMinX, BIN_WIDTH - 1);
        ulong mask = Bits(c, e);
        if (maxY < minY) return false;
        for (int r = minY; r <= maxY; r++)
            if ((rows[r] & mask) != mask) return true;
        return false;
    }

    // bits g … h set; a shift by 64 is a shift by 0 in C#, so the full word is its own case
    private static ulong Bits(int g, int h)
    {
        int n = h - g + 1;
        if (n <= 0) return 0UL;
        if (n >= 64) return ulong.MaxValue;
        return ((1UL << n) - 1UL) << g;
    }

    /// <summary>The float widened to double and rounded to the nearest integer, ties to even.</summary>
    public static int RoundHalfEven(float v) => (int)Math.Clamp(Math.Round((double)v), -CoordLimit, CoordLimit);
}
