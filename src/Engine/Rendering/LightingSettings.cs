using System.Numerics;

namespace Engine;

public enum AmbientMode { Flat, Trilight }

/// <summary>
/// The scene-wide light that does not come from lights: the ambient (one colour, or three by the
/// way a surface faces) and linear distance fog. The window backend applies both per vertex to
/// lit meshes; custom shaders read the fog from their built-in values.
/// </summary>
public sealed class LightingSettings
{
    public AmbientMode AmbientMode { get; set; } = AmbientMode.Flat;

    /// <summary>The flat ambient, and the colour from above in trilight mode.</summary>
    public Color AmbientSkyColor { get; set; } = new(0.21f, 0.23f, 0.26f);
    public Color AmbientEquatorColor { get; set; } = new(0.11f, 0.12f, 0.13f);
    public Color AmbientGroundColor { get; set; } = new(0.05f, 0.04f, 0.04f);

    public bool Fog { get; set; }
    public Color FogColor { get; set; } = new(0.5f, 0.5f, 0.5f);
    public float FogStartDistance { get; set; }
    public float FogEndDistance { get; set; } = 300f;

    /// <summary>The ambient reaching a surface with this unit normal.</summary>
    public Color Ambient(Vector3 normal)
    {
        if (AmbientMode == AmbientMode.Flat) return AmbientSkyColor;
        float up = Math.Clamp(normal.Y, -1f, 1f);
        return up >= 0f ? Color.Lerp(AmbientEquatorColor, AmbientSkyColor, up) : Color.Lerp(AmbientEquatorColor, AmbientGroundColor, -up);
    }

    /// <summary>
    /// How much of a surface at this depth in front of the camera still shows through the fog:
    /// 1 before the fog starts, 0 from its end on; 1 everywhere while fog is off. Equal start and
    /// end make a hard edge rather than a division by zero.
    /// </summary>
    public float FogVisibility(float depth)
    {
        if (!Fog) return 1f;
        float start = FogStartDistance, end = FogEndDistance;
        if (!(end > start)) return depth < end ? 1f : 0f;
        return Math.Clamp((end - depth) / (end - start), 0f, 1f);
    }
}
