/*
 * Checks the light arriving at a surface point from directional, point and spot lights, including
 * range, cone and layer mask. Lights are created as scene objects and register with the current
 * context, from which Lit reads them, so each test resets the context to start dark. Expected
 * values are the ambient 0.1 plus the light's share.
 */
using System.Numerics;

namespace Engine.Tests;

[Collection("engine")]
public class LightingTests
{
    private static readonly Color Ambient = new(0.1f, 0.1f, 0.1f);

    private static Light Make(LightType type, Vector3 pos, Vector3 euler, float range = 10f, float angle = 30f)
    {
        var l = new GameObject("light").AddComponent<Light>();
        l.Type = type; l.Range = range; l.SpotAngle = angle;
        l.Transform.Position = pos;
        l.Transform.EulerAngles = euler;
        return l;
    }

    /// <summary>
    /// Reads one channel, which is enough because the ambient is grey and the lights keep their
    /// default colour.
    /// </summary>
    private static float Lit(Vector3 pos, Vector3 normal, int layer = 0) =>
        VertexLighting.Incoming(pos, normal, layer, EngineContext.Current.Rendering.Lights, Ambient).X;

    [Fact]
    public void DirectionalLightShinesAlongItsForwardAxis()
    {
        EngineContext.Reset();
        Make(LightType.Directional, Vector3.Zero, new Vector3(90, 0, 0)); // pointing straight down
        Assert.Equal(1.1f, Lit(Vector3.Zero, Vector3.UnitY), 4);
        Assert.Equal(0.1f, Lit(Vector3.Zero, -Vector3.UnitY), 4); // facing away: ambient only
        // The normal is 45 degrees from the light, so the share is cos 45, about 0.707.
        Assert.Equal(0.1f + MathF.Sqrt(0.5f), Lit(Vector3.Zero, Vector3.Normalize(new Vector3(1, 1, 0))), 4);
    }

    [Fact]
    public void PointAndSpotLightsStopAtTheirRangeAndCone()
    {
        EngineContext.Reset();
        var point = Make(LightType.Point, new Vector3(0, 5, 0), Vector3.Zero, range: 10f);
        // Only a lower bound, which leaves the falloff curve free to change.
        Assert.True(Lit(Vector3.Zero, Vector3.UnitY) > 0.2f);
        // The distance is 5 + 6 = 11, past the range of 10.
        Assert.Equal(0.1f, Lit(new Vector3(0, -6, 0), Vector3.UnitY), 4); // out of range
        // Switched off so that it adds nothing to the spot light's readings below.
        point.Enabled = false;
        Assert.Equal(0.1f, Lit(Vector3.Zero, Vector3.UnitY), 4);

        Make(LightType.Spot, new Vector3(0, 5, 0), new Vector3(90, 0, 0), range: 10f, angle: 30f);
        Assert.True(Lit(Vector3.Zero, Vector3.UnitY) > 0.2f);                 // on the axis
        // The distance is about 6.4, within range, so only the cone can shut this point out.
        Assert.Equal(0.1f, Lit(new Vector3(4, 0, 0), Vector3.UnitY), 4);      // 38 degrees off: outside the cone
    }

    [Fact]
    public void LightsSkipLayersOutsideTheirMask()
    {
        EngineContext.Reset();
        var l = Make(LightType.Directional, Vector3.Zero, new Vector3(90, 0, 0));
        // Only layer 3 is lit; the same surface on layer 0 gets the ambient alone.
        l.CullingMask = 1 << 3;
        Assert.Equal(0.1f, Lit(Vector3.Zero, Vector3.UnitY, layer: 0), 4);
        Assert.Equal(1.1f, Lit(Vector3.Zero, Vector3.UnitY, layer: 3), 4);
    }
}
