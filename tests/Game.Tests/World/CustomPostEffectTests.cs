/*
 * Checks the SSAO, Distortion and Blur effects by adding settings to a profile and reading the
 * commands that Prepare records, so nothing has to be drawn. The constructor makes a new
 * GameManager on a fixed scene and hangs a volume holding the shared profile on its main camera;
 * each test then changes that profile. The last two tests switch effects through the GameManager
 * instead and read their Active flags. Dispose destroys the singleton while the environment still
 * exists.
 */
using System.Numerics;
using Engine;
using Game.Tests.Core;
using VornGameFrame;

namespace Game.Tests.World;

/// <summary>The game's own post effects, read from what they record for the window (headless).</summary>
[Collection("game")]
public sealed class CustomPostEffectTests : IDisposable
{
    private readonly TestEnv _env = new();
    private readonly PostEffectProfile _profile = new();
    private readonly Camera _cam;

    public CustomPostEffectTests()
    {
        FixedScene.Build();
        Singleton<GameManager>.Destroy();
        _cam = GameManager.GetInstance().mMainCamera!.GetComponent<Camera>()!;
        _cam.GameObject.AddComponent<PostEffectVolume>().Profile = _profile;
    }

    public void Dispose()
    {
        Singleton<GameManager>.Destroy();
        _env.Dispose();
    }

    private PostEffectFrame Frame() => _env.Ctx.PostEffects.Prepare(_cam, 640, 360)!;

    [Fact]
    public void EachEffectDrawsAtItsPointWithItsShaderAndArguments()
    {
        var l = _env.Ctx.Rendering.Lighting;
        (l.FogColor, l.FogStartDistance, l.FogEndDistance) = (new Color(0.5f, 0.5f, 0.5f, 0.25f), 40, 240);
        _profile.AddSettings(new Blur { size = 2 });
        _profile.AddSettings(new Distortion { intension = 0.3f });
        _profile.AddSettings(new SSAO { intension = 0.8f, distance = 200 });

        var frame = Frame();
        // The settings were added in the reverse of this order, so the order of drawing can't come
        // from the order of adding.
        Assert.Equal(new[] { "SSAO", "Distortion", "Blur" }, frame.Effects);

        var ssao = frame.Opaque.Commands.OfType<BlitCommand>().Single(b => b.Effect == "SSAO");
        Assert.Equal((SSAORenderer.ShaderName, 0, false), (ssao.Sheet.ShaderName, ssao.Pass, ssao.Clear));
        Assert.Equal(new Vector4(0.8f, 0.5f, 2.2f, 0.25f), ssao.Sheet.Vector("args"));
        // The distance travels with its reciprocal (1 / 200 = 0.005), followed by the fog's start
        // and end from the lighting set above.
        Assert.Equal(new Vector4(200, 1f / 200, 40, 240), ssao.Sheet.Vector("args1"));

        var distortion = frame.Final.Commands.OfType<BlitCommand>().Single(b => b.Effect == "Distortion");
        Assert.Equal((DistortionRenderer.ShaderName, 0.3f), (distortion.Sheet.ShaderName, distortion.Sheet.Float("_Blend")));

        // the blur goes through its own screen-sized target into the camera's output
        int blurTexture = Shader.PropertyToID("blurTexture");
        var blur = frame.Final.Commands.Where(c => c.Effect == "Blur").ToList();
        Assert.Equal(new GetTemporaryCommand(blurTexture, 640, 360, 0, RenderTextureFormat.Default, FilterMode.Bilinear) { Effect = "Blur" }, blur[0]);
        var (into, outOf) = ((BlitCommand)blur[1], (BlitCommand)blur[2]);
        Assert.Equal((PostTarget.Temporary(blurTexture), PostTarget.Output), (into.Destination, outOf.Destination));
        // The second blit must read what the first one wrote, or the blur would show a stale or
        // empty target.
        Assert.Equal(into.Destination, outOf.Source);
        Assert.Equal(2f, outOf.Sheet.Float("_Size"));
        Assert.Equal(new ReleaseTemporaryCommand(blurTexture) { Effect = "Blur" }, blur[3]);
    }

    [Fact]
    public void AnOcclusionDistanceOfZeroReachesNowhereInsteadOfDividingByZero()
    {
        // A plain 1f / 0 is infinity in floating point and would not throw, so the value itself
        // has to be checked.
        _profile.AddSettings(new SSAO { distance = 0 });
        var args1 = Frame().Opaque.Commands.OfType<BlitCommand>().First().Sheet.Vector("args1");
        Assert.Equal(0f, args1.Y);
    }

    [Theory]
    [InlineData("SSAO", "SSAO")]
    [InlineData("Bloom", "Bloom")]
    [InlineData("AO", null)]
    [InlineData("Vignette", null)]
    public void TheGameManagerSwitchesTheNamedEffectOfTheMainCamerasProfile(string type, string? switched)
    {
        var ssao = _profile.AddSettings(new SSAO());
        var bloom = _profile.AddSettings(new Bloom { Intensity = 1 });
        var gm = GameManager.GetInstance();
        gm.SetPostProcessProfileSetting(type);
        // With null as the expected name both comparisons are true, so both effects must stay
        // active. "AO" shows that a part of "SSAO" is not enough to match.
        Assert.Equal((switched != "SSAO", switched != "Bloom"), (ssao.Active, bloom.Active));
        gm.SetPostProcessProfileSetting(type);
        Assert.True(ssao.Active && bloom.Active);
    }

    [Fact]
    public void WithoutAProfileSwitchingDoesNothing()
    {
        // First a volume without a profile, then no volume at all; the test passes when neither
        // call throws.
        _cam.GetComponent<PostEffectVolume>()!.Profile = null;
        GameManager.GetInstance().SetPostProcessProfileSetting("SSAO");
        EngineObject.DestroyImmediate(_cam.GetComponent<PostEffectVolume>());
        GameManager.GetInstance().SetPostProcessProfileSetting("SSAO");
    }
}
