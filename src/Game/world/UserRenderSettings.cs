using System.Numerics;
using Engine;

namespace VornGameFrame;

/// <summary>
/// The indoor lighting values of the render pipeline, written by <see cref="Environment"/> every
/// frame. Nothing draws with them yet; they are kept for the pipeline that will.
/// </summary>
public static class UserRenderSettings
{
    public static Color light;
    public static Vector3 lightRotation;
    public static Color ambientGroundColor;
    public static Color ambientEquatorColor;
    public static Color ambientSkyColor;
    public static Color fogColor;

    /// <summary>(near, far, −1 / (far − near), far / (far − near)): a linear fog factor is depth × z + w.</summary>
    public static Vector4 fogArg;
}
