/*
 * Checks the culler in two ways. One test pins the generated benchmark city and its first camera
 * matrix to fixed numbers, so that measurements on that city stay comparable. The other builds a
 * random city and, for each camera pose, runs the culler and the depth reference on the same
 * occluders, then sorts every prop by how the two answers differ. Only a prop hidden while the
 * reference has it in clear view fails outright; props shown needlessly are held to a share, and
 * hides near an edge are just reported.
 */
using System.Numerics;
using Engine;
using VornGameFrame;
using Xunit.Abstractions;

namespace Game.Tests.World;

/// <summary>The culler against a fine float depth reference: it may show too much, never hide what is in clear view.</summary>
[Collection("game")]
public sealed class OcclusionReferenceTests
{
    private readonly ITestOutputHelper _output;

    public OcclusionReferenceTests(ITestOutputHelper output) { _output = output; }

    [Fact]
    public void The_benchmark_city_is_the_one_its_definition_gives()
    {
        // to the four decimals the definition gives
        static void Near(float expected, float actual) => Assert.True(MathF.Abs(expected - actual) < 2e-4f, $"{actual}, not {expected}");
        var small = OcclusionCity.Buildings(16);
        Assert.Equal((-75f, 0f, -75f, -45f, -45f), (small[0].Min.X, small[0].Min.Y, small[0].Min.Z, small[0].Max.X, small[0].Max.Z));
        Near(11.2447f, small[0].Max.Y);
        Near(40.5861f, small[1].Max.Y);
        var prop = OcclusionCity.Props(1, 16)[0];
        float[] expected = [79.3157f, 81.0309f, 0f, 2.4477f, -36.8688f, -35.6465f];
        float[] actual = [prop.Min.X, prop.Max.X, prop.Min.Y, prop.Max.Y, prop.Min.Z, prop.Max.Z];
        for (int i = 0; i < expected.Length; i++) Near(expected[i], actual[i]);
        Near(10.2534f, OcclusionCity.Buildings(1024)[0].Max.Y);
        var big = OcclusionCity.Props(1, 1024)[0];
        expected = [639.3157f, 641.0308f, -290.6722f, -289.4499f];
        actual = [big.Min.X, big.Max.X, big.Min.Z, big.Max.Z];
        for (int i = 0; i < expected.Length; i++) Near(expected[i], actual[i]);

        // frame 0 in the definition's right-handed terms; the engine's left-handed camera shows it mirrored
        var vp = OcclusionCity.Walk(OcclusionCity.Camera(1920, 1080), 0);
        // Four rows of the matrix, for row vectors. 1.732051 is the cotangent of 30°, a vertical
        // field of view of 60°, and 0.974279 is that times 1080 / 1920. The last row puts the eye
        // at height 1.7, since -1.7 × 1.732051 = -2.944487.
        float[] columns = [0, 0, 1.0001f, 1, 0, 1.732051f, 0, 0, 0.974279f, 0, 0, 0, 38.971146f, -2.944487f, 39.803993f, 40];
        // Negating the first entry of each row flips clip x alone, which is all that mirroring the
        // picture left to right changes.
        float[] mirrored = [-vp.M11, vp.M12, vp.M13, vp.M14, -vp.M21, vp.M22, vp.M23, vp.M24, -vp.M31, vp.M32, vp.M33, vp.M34, -vp.M41, vp.M42, vp.M43, vp.M44];
        for (int i = 0; i < 16; i++) Assert.True(MathF.Abs(columns[i] - mirrored[i]) < 1e-3f, $"entry {i}: {mirrored[i]}, not {columns[i]}");
    }

    [Theory]
    [InlineData(1920, 1080)]
    [InlineData(1080, 1920)]
    public void No_occludee_in_clear_view_is_hidden_in_a_random_city(int width, int height)
    {
        // The fixed seed gives the same city and poses on each run. Adding, removing or reordering
        // a call to R shifts all later draws and so tests another city.
        var rnd = new Random(27);
        float R(float lo, float hi) => lo + (float)rnd.NextDouble() * (hi - lo);
        var occluders = new OccluderBox[60];
        for (int i = 0; i < occluders.Length; i++)
        {
            var size = new Vector3(R(8, 30), R(5, 50), R(8, 30));
            var place = Matrix4x4.CreateRotationY(R(0, MathF.Tau)) * Matrix4x4.CreateTranslation(R(-150, 150), 0, R(-150, 150));
            // The box centre lies half the height above the placement point, so each building
            // stands on y = 0.
            occluders[i] = new OccluderBox(place, new Vector3(0, size.Y / 2, 0), size);
        }
        var props = new Bounds[1500];
        for (int i = 0; i < props.Length; i++)
        {
            var b = new Bounds();
            var p = new Vector3(R(-150, 150), 0, R(-150, 150));
            b.SetMinMax(p, p + new Vector3(R(0.5f, 3), R(0.5f, 4), R(0.5f, 3)));
            props[i] = b;
        }

        var culler = new OcclusionCuller();
        culler.Resize(width, height);
        var reference = new OcclusionReference(width / 2, height / 2);
        var cam = OcclusionCity.Camera(width, height);
        var visible = new bool[props.Length];
        int clearHides = 0, marginalHides = 0, falseShows = 0, hiddenInReference = 0, hidden = 0, inView = 0;
        float[] heights = [1.7f, 1.7f, 5f, 20f, 60f];
        for (int frame = 0; frame < 15; frame++)
        {
            var eye = new Vector3(R(-120, 120), heights[frame % heights.Length], R(-120, 120));
            float yaw = R(0, MathF.Tau), pitch = R(-0.6f, 0.1f);
            // A unit vector: yaw 0 and pitch 0 look along +Z, and a negative pitch looks down.
            var dir = new Vector3(MathF.Sin(yaw) * MathF.Cos(pitch), MathF.Sin(pitch), MathF.Cos(yaw) * MathF.Cos(pitch));
            var vp = OcclusionCity.Look(cam, eye, eye + dir);
            hidden += culler.Process(vp, occluders, props, visible);
            reference.Render(cam, occluders);
            // Reference pixels per culler buffer pixel. A buffer of 192 by 108 against a reference
            // of 960 by 540 gives 5 both ways, the margin within which a hide counts as marginal.
            float mx = (float)reference.Width / culler.FramebufferWidth, my = (float)reference.Height / culler.realFrameBufferHeight;
            for (int i = 0; i < props.Length; i++)
            {
                var seen = reference.Classify(props[i], mx, my);
                if (seen != ReferenceVisibility.OutOfView) inView++;
                if (seen == ReferenceVisibility.Hidden) hiddenInReference++;
                if (visible[i] && seen == ReferenceVisibility.Hidden) falseShows++;
                if (!visible[i] && seen == ReferenceVisibility.Clear) clearHides++;
                if (!visible[i] && seen == ReferenceVisibility.Marginal) marginalHides++;
            }
        }
        _output.WriteLine($"{width}x{height}: of {inView} occludees in view {hiddenInReference} are hidden; the culler hid {hidden}; " +
            $"false shows {falseShows} ({100.0 * falseShows / Math.Max(1, hiddenInReference):F1} % of the hidden in view); " +
            $"hidden within a buffer pixel of an occluder edge {marginalHides}; hidden in clear view {clearHides}");
        // The comparison is strict, so a run in which the reference hides nothing fails too, as 0
        // < 0 is false.
        Assert.True(falseShows < hiddenInReference / 2, "the culler should hide most of what is hidden");
        Assert.Equal(0, clearHides);
    }
}
