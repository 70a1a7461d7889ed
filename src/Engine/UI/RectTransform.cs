using System.Numerics;

namespace Engine;

/// <summary>A transform for UI: placed by anchors (fractions of the parent rect), a pivot and a size delta.</summary>
public class RectTransform : Transform
{
    private Vector2 _anchorMin = new(0.5f, 0.5f);
    private Vector2 _anchorMax = new(0.5f, 0.5f);
    private Vector2 _pivot = new(0.5f, 0.5f);
    private Vector2 _sizeDelta = new(100f, 100f);
    private Vector2 _anchored;
    private float _z;

    public Vector2 AnchorMin { get => _anchorMin; set { _anchorMin = value; Changed(); } }
    public Vector2 AnchorMax { get => _anchorMax; set { _anchorMax = value; Changed(); } }
    public Vector2 Pivot { get => _pivot; set { _pivot = value; Changed(); } }
    public Vector2 SizeDelta { get => _sizeDelta; set { _sizeDelta = value; Changed(); } }

    /// <summary>The pivot's offset from the anchor reference point; kept when the parent resizes.</summary>
    public Vector2 AnchoredPosition { get => _anchored; set { _anchored = value; Changed(); } }

    public Vector3 AnchoredPosition3D
    {
        get => new(_anchored.X, _anchored.Y, _z);
        set { _anchored = new Vector2(value.X, value.Y); _z = value.Z; Changed(); }
    }

    public override Vector3 LocalPosition
    {
        get { var off = AnchorOffset(); return new Vector3(_anchored.X + off.X, _anchored.Y + off.Y, _z); }
        set { var off = AnchorOffset(); _anchored = new Vector2(value.X - off.X, value.Y - off.Y); _z = value.Z; Changed(); }
    }

    internal override void SetLocalSilently(Vector3 pos, Quaternion rot, Vector3 scale)
    {
        base.SetLocalSilently(pos, rot, scale);
        _z = pos.Z;
    }

    /// <summary>The parent's rect, or a 0-size rect at the origin when the parent is no rect.</summary>
    private Rect ParentRect => Parent is RectTransform p ? p.Rect : new Rect(0, 0, 0, 0);

    /// <summary>Where the anchor reference point sits in the parent's local space.</summary>
    private Vector2 AnchorOffset()
    {
        var pr = ParentRect;
        var refMin = new Vector2(pr.X + pr.Width * _anchorMin.X, pr.Y + pr.Height * _anchorMin.Y);
        var refMax = new Vector2(pr.X + pr.Width * _anchorMax.X, pr.Y + pr.Height * _anchorMax.Y);
        // the anchored position is measured from the pivot-weighted point between the anchors
        return refMin + (refMax - refMin) * _pivot;
    }

    /// <summary>The rect in this transform's own local space (origin at the pivot).</summary>
    public Rect Rect
    {
        get
        {
            var pr = ParentRect;
            var size = new Vector2(pr.Width * (_anchorMax.X - _anchorMin.X), pr.Height * (_anchorMax.Y - _anchorMin.Y)) + _sizeDelta;
            return new Rect(-_pivot.X * size.X, -_pivot.Y * size.Y, size.X, size.Y);
        }
    }

    /// <summary>The lower-left corner's offset from the lower-left anchor.</summary>
    public Vector2 OffsetMin
    {
        get => _anchored - _sizeDelta * _pivot;
        set
        {
            var d = value - OffsetMin;
            _sizeDelta -= d;
            _anchored += d * (Vector2.One - _pivot);
            Changed();
        }
    }

    /// <summary>The upper-right corner's offset from the upper-right anchor.</summary>
    public Vector2 OffsetMax
    {
        get => _anchored + _sizeDelta * (Vector2.One - _pivot);
        set
        {
            var d = value - OffsetMax;
            _sizeDelta += d;
            _anchored += d * _pivot;
            Changed();
        }
    }

    /// <summary>The four corners in local space: bottom-left, top-left, top-right, bottom-right.</summary>
    public void GetLocalCorners(Span<Vector3> corners)
    {
        if (corners.Length < 4) throw new ArgumentException("needs room for four corners", nameof(corners));
        var r = Rect;
        corners[0] = new Vector3(r.XMin, r.YMin, 0);
        corners[1] = new Vector3(r.XMin, r.YMax, 0);
        corners[2] = new Vector3(r.XMax, r.YMax, 0);
        corners[3] = new Vector3(r.XMax, r.YMin, 0);
    }

    public void SetSizeWithCurrentAnchors(int axis, float size)
    {
        var pr = ParentRect;
        var sd = _sizeDelta;
        if (axis == 0) sd.X = size - pr.Width * (_anchorMax.X - _anchorMin.X);
        else sd.Y = size - pr.Height * (_anchorMax.Y - _anchorMin.Y);
        SizeDelta = sd;
    }

    /// <summary>The four corners in world space: bottom-left, top-left, top-right, bottom-right.</summary>
    public void GetWorldCorners(Span<Vector3> corners)
    {
        if (corners.Length < 4) throw new ArgumentException("needs room for four corners", nameof(corners));
        var r = Rect;
        var m = LocalToWorldMatrix;
        corners[0] = Vector3.Transform(new Vector3(r.XMin, r.YMin, 0), m);
        corners[1] = Vector3.Transform(new Vector3(r.XMin, r.YMax, 0), m);
        corners[2] = Vector3.Transform(new Vector3(r.XMax, r.YMax, 0), m);
        corners[3] = Vector3.Transform(new Vector3(r.XMax, r.YMin, 0), m);
    }

    internal void CopyLayoutFrom(RectTransform o)
    {
        _anchorMin = o._anchorMin; _anchorMax = o._anchorMax; _pivot = o._pivot; _sizeDelta = o._sizeDelta; _anchored = o._anchored; _z = o._z;
    }
}
