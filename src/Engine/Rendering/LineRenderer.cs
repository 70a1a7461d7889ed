using System.Numerics;

namespace Engine;

/// <summary>A strip through a list of points, turned to the camera, its width and colour going from start to end.</summary>
public sealed class LineRenderer : Renderer
{
    private Vector3[] _positions = Array.Empty<Vector3>();
    [NonSerialized] private Vector3[] _world = Array.Empty<Vector3>();

    /// <summary>Points in world space, or in the object's space when false.</summary>
    public bool UseWorldSpace { get; set; } = true;

    /// <summary>Joins the last point back to the first.</summary>
    public bool Loop { get; set; }
    public float StartWidth { get; set; } = 1f;
    public float EndWidth { get; set; } = 1f;
    public float WidthMultiplier { get; set; } = 1f;
    public Color StartColor { get; set; } = Color.White;
    public Color EndColor { get; set; } = Color.White;

    /// <summary>The number of points; growing it adds points at the origin.</summary>
    public int PositionCount
    {
        get => _positions.Length;
        set => Array.Resize(ref _positions, Math.Max(0, value));
    }

    public void SetPosition(int index, Vector3 position) => _positions[index] = position;
    public Vector3 GetPosition(int index) => _positions[index];

    /// <summary>Takes all the points of <paramref name="positions"/>; the count follows.</summary>
    public void SetPositions(Vector3[] positions) => _positions = (Vector3[])positions.Clone();

    /// <summary>Copies the points into <paramref name="buffer"/>; returns how many.</summary>
    public int GetPositions(Vector3[] buffer)
    {
        int n = Math.Min(buffer.Length, _positions.Length);
        Array.Copy(_positions, buffer, n);
        return n;
    }

    private ReadOnlySpan<Vector3> WorldPoints()
    {
        if (UseWorldSpace) return _positions;
        if (_world.Length < _positions.Length) _world = new Vector3[_positions.Length];
        var m = Transform.LocalToWorldMatrix;
        for (int i = 0; i < _positions.Length; i++) _world[i] = Vector3.Transform(_positions[i], m);
        return _world.AsSpan(0, _positions.Length);
    }

    public override Bounds Bounds
    {
        get
        {
            var pts = WorldPoints();
            var b = new Bounds(pts.Length > 0 ? pts[0] : Transform.Position, Vector3.Zero);
            foreach (var p in pts) b.Encapsulate(p);
            b.Expand(MathF.Max(StartWidth, EndWidth) * WidthMultiplier);
            return b;
        }
    }

    internal override bool BuildGeometry(Camera camera, WorldGeometry g)
    {
        if (_positions.Length < 2) return false;
        var (tint, tex) = MaterialLook();
        g.AddRibbon(tex, WorldPoints(), camera.Transform.Position, Loop,
            t => (float.Lerp(StartWidth, EndWidth, t) * WidthMultiplier, Color.Lerp(StartColor, EndColor, t)), tint);
        return true;
    }
}
