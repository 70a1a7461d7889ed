using System.Numerics;
using Engine;

namespace VornGameFrame;

/// <summary>
/// A UI graphic drawn from the mesh of its object's mesh filter, stretched to its rectangle when
/// asked, whose material carries a loading amount ("_londing", 0 to 100) and an alpha ("_alphaValue").
/// </summary>
public class MeshImage : MaskableGraphic
{
    public enum ColorType
    {
        multiply = 0,
        overwrite = 1,
    }

    [NonSerialized] public MeshFilter? mesh;
    /// <summary>Stretch the mesh to the graphic's rectangle.</summary>
    public bool isScale;
    public float loading = 100f;
    public ColorType colorType;
    /// <summary>Give the graphic its own copy of its material when it is created.</summary>
    public bool isUseNewMaterial;

    // the engine's default UI material is shared by every graphic: no material of this one's own
    private Material? OwnMaterial => ReferenceEquals(Material, DefaultMaterial) ? null : Material;

    protected override void Awake()
    {
        base.Awake();
        if (OwnMaterial is { } m && isUseNewMaterial)
        {
            var copy = new Material(m.Shader) { Name = m.Name, RenderQueue = m.RenderQueue };
            copy.CopyPropertiesFrom(m);
            Material = copy;
        }
    }

    public void SetColor(string colorName, Color color) => OwnMaterial?.SetColor(colorName, color);

    public void SetLoading(float value)
    {
        loading = value;
        OwnMaterial?.SetFloat(LoadingProperty, value);
    }

    public void SetColorAlpha(float alpha) => OwnMaterial?.SetFloat(AlphaProperty, alpha);

    protected override void OnPopulateMesh(VertexHelper vh)
    {
        vh.Clear();
        OwnMaterial?.SetFloat(LoadingProperty, loading);
        mesh = GetComponent<MeshFilter>();
        if (mesh?.SharedMesh is not { } shared) return;
        var size = shared.Bounds.Size;
        var rect = GetPixelAdjustedRect();
        // a flat mesh keeps its size on the axis it has none on
        float sx = isScale && size.X != 0f ? rect.Width / size.X : 1f;
        float sy = isScale && size.Y != 0f ? rect.Height / size.Y : 1f;
        MeshVertices.Add(vh, shared, p => new Vector3(sx * p.X, sy * p.Y, p.Z), Color, colorType == ColorType.overwrite);
    }
}
