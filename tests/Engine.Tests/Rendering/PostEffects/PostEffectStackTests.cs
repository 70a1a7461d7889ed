/*
 * Checks which effects the post stack runs, in which order and through which targets, by reading
 * recorded command buffers instead of pixels. A camera with one volume and one profile is set up
 * for each test; a test adds settings to the profile, calls Prepare, and inspects the opaque and
 * final buffers of the frame it gets. The counting effects report back through their settings
 * objects, since the stack makes the renderers itself and the tests hold none. Describe turns
 * commands into short strings for comparison, and AssertBalanced checks the lifetime of temporary
 * targets.
 */
namespace Engine.Tests.Rendering;

/// <summary>The post stack's logic, read from the draws it records (headless, nothing is drawn).</summary>
[Collection("engine")]
public class PostEffectStackTests
{
    /// <summary>
    /// Field initializers run before the constructor body, so the context is reset before the
    /// camera is created there.
    /// </summary>
    private readonly EngineContext _ctx = EngineContext.Reset();
    private readonly Camera _cam;
    private readonly PostEffectProfile _profile = new() { Name = "test" };

    public PostEffectStackTests()
    {
        _cam = new GameObject("camera").AddComponent<Camera>();
        _cam.GameObject.AddComponent<PostEffectVolume>().Profile = _profile;
    }

    // ---- effects of the tests, one at each injection point, counting what the stack asks of them
    public abstract class Counted : PostEffectSettings
    {
        /// <summary>
        /// Written by the renderer. Renders and Releases add up over all renderers that share this
        /// settings object, while Inits is overwritten with the count of the renderer that drew
        /// last.
        /// </summary>
        public int Inits, Renders, Releases;
        public bool Throw;
    }

    public sealed class CountingRenderer<T> : PostEffectRenderer<T> where T : Counted
    {
        private int _inits;

        public override void Init() => _inits++;

        public override void Render(PostEffectContext context)
        {
            Settings.Inits = _inits;
            Settings.Renders++;
            var sheet = context.PropertySheets.Get("Test/" + Settings.Name);
            context.Command.BlitFullscreenTriangle(context.Source, context.Destination, sheet, 0);
            // Throwing after the blit is recorded leaves a half-finished effect behind, which the
            // stack has to drop from the buffer.
            if (Settings.Throw) throw new InvalidOperationException("broken effect");
        }

        public override void Release() => Settings.Releases++;
    }

    [PostEffect(typeof(CountingRenderer<Opaque>), PostEffectEvent.BeforeTransparent, "Test/Opaque")]
    public sealed class Opaque : Counted { }

    [PostEffect(typeof(CountingRenderer<Before>), PostEffectEvent.BeforeStack, "Test/Before")]
    public sealed class Before : Counted { }

    [PostEffect(typeof(CountingRenderer<After>), PostEffectEvent.AfterStack, "Test/After")]
    public sealed class After : Counted { }

    /// <summary>
    /// Null means that no effect is to be drawn; here that fails the test at once, so tests that
    /// expect null call PostEffects.Prepare directly.
    /// </summary>
    private PostEffectFrame Prepare() => _ctx.PostEffects.Prepare(_cam, 320, 180) ?? throw new Xunit.Sdk.XunitException("no effects in effect");

    /// <summary>
    /// A blit reads effect:source&gt;destination. The stack's own copies carry no effect name and
    /// so start with the colon, as in :Camera&gt;Output.
    /// </summary>
    private static string Describe(PostCommand c) => c switch
    {
        BlitCommand b => $"{c.Effect}:{b.Source}>{b.Destination}",
        GetTemporaryCommand g => $"get {Shader.PropertyName(g.NameId)}",
        ReleaseTemporaryCommand r => $"release {Shader.PropertyName(r.NameId)}",
        _ => c.ToString(),
    };

    [Fact]
    public void EffectsDrawByInjectionPointWithTheStacksOwnBetweenAndTheLastWritesTheOutput()
    {
        // listed against their drawing order on purpose
        _profile.AddSettings(new After());
        _profile.AddSettings(new Bloom { Intensity = 2 });
        _profile.AddSettings(new Before());
        _profile.AddSettings(new Opaque());

        var frame = Prepare();
        Assert.Equal(new[] { "Opaque", "Before", "Bloom", "After" }, frame.Effects);
        // The opaque effect writes to a temporary target, and a copy brings the result back, so
        // that what is drawn next finds it in the camera picture.
        Assert.Equal(new[]
        {
            "get _PostChainA", "Opaque:Camera>_PostChainA", ":_PostChainA>Camera", "release _PostChainA",
        }, frame.Opaque.Commands.Select(Describe));

        var final = frame.Final.Commands.Select(Describe).ToList();
        Assert.Equal("get _PostChainA", final[0]);
        Assert.Equal("Before:Camera>_PostChainA", final[1]);
        // the glow reads what the effect before it wrote and hands the next one its own target
        var bloom = frame.Final.Commands.OfType<BlitCommand>().Where(b => b.Effect == "Bloom").ToList();
        // The chain alternates between two targets: Before fills A, Bloom reads A and ends in B,
        // After reads B.
        Assert.Equal(PostTarget.Temporary(Shader.PropertyToID("_PostChainA")), bloom[0].Source);
        Assert.Equal(PostTarget.Temporary(Shader.PropertyToID("_PostChainB")), bloom[^1].Destination);
        Assert.Equal(BloomRenderer.CombinePass, bloom[^1].Pass);
        Assert.Equal(BloomRenderer.ShaderIntensity(2f), bloom[^1].Sheet.Float("_Intensity"));
        Assert.Equal("After:_PostChainB>Output", final[^2]);
        Assert.Equal("release _PostChainB", final[^1]);
        // every temporary target is released in the frame it was taken
        AssertBalanced(frame.Opaque);
        AssertBalanced(frame.Final);
    }

    /// <summary>
    /// Replays the buffer while tracking the held targets: a get adds one, a release removes it,
    /// and a blit may only touch temporaries held at that point, including textures bound in its
    /// sheet. For get A, Camera&gt;A, A&gt;Camera, release A the set goes from empty to A and back
    /// to empty.
    /// </summary>
    private static void AssertBalanced(PostEffectCommandBuffer cmd)
    {
        var held = new HashSet<int>();
        foreach (var c in cmd.Commands)
        {
            if (c is GetTemporaryCommand g) Assert.True(held.Add(g.NameId), $"{Shader.PropertyName(g.NameId)} taken twice");
            if (c is ReleaseTemporaryCommand r) Assert.True(held.Remove(r.NameId), $"{Shader.PropertyName(r.NameId)} released unheld");
            if (c is BlitCommand b)
                foreach (var t in new[] { b.Source, b.Destination }.Concat(b.Sheet.Textures.Values))
                    if (t.Kind == PostTarget.TargetKind.Temporary) Assert.Contains(t.Id, held);
        }
        Assert.Empty(held);
    }

    [Fact]
    public void OnlyAnOpaqueEffectCopiesTheCameraPictureToTheOutput()
    {
        _profile.AddSettings(new Opaque());
        var frame = Prepare();
        // The final buffer still needs one copy, because the opaque buffer ends in the camera
        // picture and not in the output.
        Assert.Equal(new[] { ":Camera>Output" }, frame.Final.Commands.Select(Describe));
    }

    [Fact]
    public void InactiveEffectsAndNeutralGlowDrawNothingAndACameraWithoutEffectsDrawsStraight()
    {
        // Three ways to be left out: the effect's Active flag, its Enabled flag, and a bloom
        // intensity of zero. With all three out, Prepare gives null instead of an empty frame.
        var before = _profile.AddSettings(new Before { Active = false });
        _profile.AddSettings(new After { Enabled = false });
        var bloom = _profile.AddSettings(new Bloom { Intensity = 0 });
        Assert.Null(_ctx.PostEffects.Prepare(_cam, 320, 180));

        before.Active = true;
        bloom.Intensity = 1;
        Assert.Equal(new[] { "Before", "Bloom" }, Prepare().Effects);
    }

    [Fact]
    public void TheVignetteDrawsOnceItHasAnIntensityWithTheColourOfItsSharedParameter()
    {
        var colour = new ColorParameter(Color.Red);
        var vignette = _profile.AddSettings(new Vignette { Intensity = 0, Color = colour });
        Assert.Null(_ctx.PostEffects.Prepare(_cam, 320, 180));

        vignette.Intensity = 0.5f;
        // The parameter is changed after it was assigned, so the new colour reaches the draw only
        // if the vignette keeps the same parameter object.
        colour.Value = new Color(0f, 0f, 1f, 0.5f);
        var pass = Assert.Single(Prepare().Final.Commands.OfType<BlitCommand>());
        Assert.Equal(VignetteRenderer.ShaderName, pass.Sheet.ShaderName);
        Assert.Equal(new System.Numerics.Vector4(0f, 0f, 1f, 0.5f), pass.Sheet.Vector("_VignetteColor"));
        // X is three times the intensity here: 0.5 gives 1.5, and the 0.25 used in a later test
        // gives 0.75.
        Assert.Equal(1.5f, pass.Sheet.Vector("_VignetteSettings").X, 4);

        vignette.Active = false;
        Assert.Null(_ctx.PostEffects.Prepare(_cam, 320, 180));
    }

    [Fact]
    public void RenderersAreMadeOncePerCameraAndLetGoWhenTheirEffectGoes()
    {
        var before = _profile.AddSettings(new Before());
        Prepare();
        _ctx.Loop.Step(1f / 60);
        Prepare();
        Assert.Equal((1, 2, 0), (before.Inits, before.Renders, before.Releases));

        before.Active = false;
        // Prepare returns null yet still releases the renderer of the effect that dropped out.
        Assert.Null(_ctx.PostEffects.Prepare(_cam, 320, 180));
        Assert.Equal(1, before.Releases);

        // a camera no longer drawn gives its renderers back when the next one is
        before.Active = true;
        Prepare();
        var other = new GameObject("other").AddComponent<Camera>();
        other.GameObject.AddComponent<PostEffectVolume>().Profile = _profile;
        _ctx.Loop.Step(1f / 60);
        _ctx.Loop.Step(1f / 60);
        // Both cameras share the profile, so both renderers count on the same settings. The second
        // release is that of the first camera's new renderer, freed because that camera was not
        // prepared in the last frames.
        _ctx.PostEffects.Prepare(other, 100, 100);
        Assert.Equal(2, before.Releases);
    }

    [Fact]
    public void ARecordedFrameFollowsChangedSettingsAndSizes()
    {
        var bloom = _profile.AddSettings(new Bloom { Intensity = 2 });
        var vignette = _profile.AddSettings(new Vignette { Intensity = 0.5f });
        static float Intensity(PostEffectFrame f) => f.Final.Commands.OfType<BlitCommand>().First(b => b.Pass == BloomRenderer.CombinePass).Sheet.Float("_Intensity");
        // from the second frame on the same commands are recorded again; what they hold must follow the settings
        for (int i = 0; i < 3; i++) Prepare();
        var frame = Prepare();
        Assert.Equal(BloomRenderer.ShaderIntensity(2f), Intensity(frame));

        bloom.Intensity = 4;
        vignette.Intensity = 0.25f;
        frame = Prepare();
        Assert.Equal(BloomRenderer.ShaderIntensity(4f), Intensity(frame));
        Assert.Equal(0.75f, frame.Final.Commands.OfType<BlitCommand>().Last().Sheet.Vector("_VignetteSettings").X, 4);
        // a camera of another size records its temporary targets at the new size
        var chain = (GetTemporaryCommand)_ctx.PostEffects.Prepare(_cam, 640, 360)!.Final.Commands[0];
        Assert.Equal((640, 360), (chain.Width, chain.Height));
    }

    [Fact]
    public void TheVolumeOfHigherPriorityWinsForEachEffect()
    {
        var low = _profile.AddSettings(new Bloom { Intensity = 1 });
        var high = new PostEffectProfile();
        high.AddSettings(new Bloom { Intensity = 3 });
        var v = _cam.GameObject.AddComponent<PostEffectVolume>();
        v.Profile = high;
        v.Priority = 1;
        // Bloom is the only effect, so the last blit is its combine pass; the higher volume's
        // intensity of 3 replaces the 1 rather than adding to it.
        var combine = Prepare().Final.Commands.OfType<BlitCommand>().Last();
        Assert.Equal(BloomRenderer.ShaderIntensity(3f), combine.Sheet.Float("_Intensity"));
        v.Enabled = false;
        Assert.Equal(BloomRenderer.ShaderIntensity(low.Intensity), Prepare().Final.Commands.OfType<BlitCommand>().Last().Sheet.Float("_Intensity"));
    }

    [Fact]
    public void AZeroSizedPictureDrawsNoEffects()
    {
        _profile.AddSettings(new Before());
        Assert.Null(_ctx.PostEffects.Prepare(_cam, 0, 180));
        Assert.Null(_ctx.PostEffects.Prepare(_cam, 320, 0));
        // a tiny one still gets targets of at least one pixel
        _profile.AddSettings(new Bloom { Intensity = 1 });
        var frame = _ctx.PostEffects.Prepare(_cam, 1, 1)!;
        Assert.All(frame.Final.Commands.OfType<GetTemporaryCommand>(), g => Assert.True(g.Width >= 1 && g.Height >= 1));
    }

    [Fact]
    public void AFailingEffectIsReportedAndPassesItsPictureOn()
    {
        var errors = new List<Exception>();
        _ctx.CallbackFailed += (e, _) => errors.Add(e);
        _profile.AddSettings(new Before { Throw = true });
        _profile.AddSettings(new After());
        var frame = Prepare();
        Assert.Equal("broken effect", Assert.Single(errors).Message);
        Assert.Equal(new[] { "After" }, frame.Effects);
        // Before's own blit is gone; in its place the stack copies the camera picture into the
        // chain target, so After still has a picture to read.
        Assert.Equal(":Camera>_PostChainA", Describe(frame.Final.Commands[1]));
        AssertBalanced(frame.Final);
    }

    [Fact]
    public void TheHeadlessBackendRunsTheStackEveryFrame()
    {
        var before = _profile.AddSettings(new Before());
        using var backend = new HeadlessBackend();
        backend.RenderFrame(_ctx);
        backend.RenderFrame(_ctx);
        Assert.Equal(2, before.Renders);
    }

    [Fact]
    public void SheetsFindTheProgramsTheProfilesBringAndCommandsKeepTheValuesOfTheirMoment()
    {
        // The name must match what the counting renderer asks for, Test/ followed by the settings'
        // name.
        var program = new Shader("Test/Before", new[] { "void main() {}" });
        _profile.AddShader(program);
        _profile.AddSettings(new Before());
        var blit = Prepare().Final.Commands.OfType<BlitCommand>().Single();
        Assert.Same(program, blit.Sheet.Shader);

        var sheet = new PropertySheet("x", null);
        var cmd = new PostEffectCommandBuffer();
        sheet.SetFloat("_Size", 1);
        cmd.BlitFullscreenTriangle(PostTarget.Camera, PostTarget.Output, sheet, 0);
        sheet.SetFloat("_Size", 2);
        // The command holds the value from when it was recorded, so one sheet can be changed and
        // reused for several blits.
        Assert.Equal(1f, ((BlitCommand)cmd.Commands[0]).Sheet.Float("_Size"));
    }
}
