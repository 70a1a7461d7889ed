using Engine;

namespace VornGameFrame;

/// <summary>
/// An image that draws with its own copy of its material, so a keyword or property set on one
/// image (the grey look) leaves every other image as it was. The copy is made once and kept.
/// </summary>
public class CustomMatImage : Image
{
    private Material? _mat;

    public override Material GetModifiedMaterial(Material baseMaterial) =>
        _mat ??= new Material(base.GetModifiedMaterial(baseMaterial));

    /// <summary>The private material, made from the image's own material on first use.</summary>
    public Material GetCustomMaterial() => _mat ??= new Material(base.GetModifiedMaterial(Material ?? DefaultMaterial));
}
