/*
 * Holds the settings of one light and keeps it listed in Context.Rendering between enabling and
 * disabling.
 */
namespace Engine;

public enum LightType { Spot, Directional, Point }
public enum LightShadows { None, Hard, Soft }

/// <summary>A light source. Directional lights shine along the object's +Z; point lights fade out at <see cref="Range"/>.</summary>
public sealed class Light : Behaviour
{
    public LightType Type { get; set; } = LightType.Directional;
    public Color Color { get; set; } = Color.White;
    public float Intensity { get; set; } = 1f;
    public float Range { get; set; } = 10f;
    public float SpotAngle { get; set; } = 30f;
    public LightShadows Shadows { get; set; } = LightShadows.None;
    public float ShadowStrength { get; set; } = 1f;
    /// <summary>
    /// -1 sets all 32 bits.
    /// </summary>
    public int CullingMask { get; set; } = -1;

    internal override void InternalEnable()
    {
        base.InternalEnable();
        // EnabledCalled is read after the base call, and the light is registered only if it is
        // true by then.
        if (EnabledCalled) Context.Rendering.Add(this);
    }

    internal override void InternalDisable()
    {
        base.InternalDisable();
        // Runs without checking EnabledCalled, so it can be reached for a light that
        // InternalEnable did not add.
        Context.Rendering.Remove(this);
    }
}
