using System.Numerics;

namespace Engine;

/// <summary>
/// The simple lighting model of the window backend: ambient plus Lambert diffuse from each light.
/// Directional lights shine along their +Z; point and spot lights fade to nothing at their range,
/// and spot lights also to the edge of their cone.
/// </summary>
internal static class VertexLighting
{
    /// <summary>The light arriving at a point with a unit world normal, as an RGB multiplier.</summary>
    public static Vector3 Incoming(Vector3 position, Vector3 normal, int layer, IReadOnlyList<Light> lights, Color ambient)
    {
        var sum = new Vector3(ambient.R, ambient.G, ambient.B);
        for (int k = 0; k < lights.Count; k++)
        {
            var l = lights[k];
            if (!l.IsActiveAndEnabled || (l.CullingMask & (1 << layer)) == 0) continue;
            float amount;
            if (l.Type == LightType.Directional) amount = MathF.Max(0f, Vector3.Dot(normal, -l.Transform.Forward));
            else
            {
                var to = l.Transform.Position - position;
                float d = to.Length();
                if (d >= l.Range || d < 1e-6f) continue;
                var dir = to / d;
                float fall = 1f - d / l.Range;
                amount = MathF.Max(0f, Vector3.Dot(normal, dir)) * fall * fall;
                if (l.Type == LightType.Spot)
                {
                    float cosEdge = MathF.Cos(l.SpotAngle * MathF.PI / 360f);
                    float cos = Vector3.Dot(-dir, l.Transform.Forward);
                    if (cos <= cosEdge) continue;
                    amount *= MathF.Min(1f, (cos - cosEdge) / MathF.Max(1e-4f, 1f - cosEdge) * 4f); // soft rim
                }
            }
            amount *= l.Intensity;
            sum += new Vector3(l.Color.R, l.Color.G, l.Color.B) * amount;
        }
        return sum;
    }
}
