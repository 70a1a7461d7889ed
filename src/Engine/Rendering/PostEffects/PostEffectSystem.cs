using System.Reflection;

namespace Engine;

/// <summary>
/// Runs the post effects of every camera that carries a volume: picks the settings in effect,
/// keeps one renderer per camera and effect, and has them record their draws for the frame. Both
/// backends call <see cref="Prepare"/> for every camera they draw; only the window plays the draws.
/// </summary>
public sealed class PostEffectSystem
{
    /// <summary>The engine's own full-screen copy.</summary>
    public const string CopyShader = "Engine/PostProcessing/Copy";

    private static readonly int ChainA = Shader.PropertyToID("_PostChainA"), ChainB = Shader.PropertyToID("_PostChainB");
    private readonly EngineContext _ctx;
    private readonly Dictionary<Camera, CameraStack> _stacks = new();
    private readonly List<Camera> _gone = new();

    internal PostEffectSystem(EngineContext ctx) { _ctx = ctx; }

    private sealed class CameraStack
    {
        public readonly Dictionary<Type, PostEffectRenderer> Renderers = new();
        public readonly List<PostEffectProfile> Profiles = new();
        public readonly PostEffectFrame Frame = new();
        public readonly PropertySheetFactory Sheets;
        public int LastFrame;

        // kept from frame to frame so that a frame allocates nothing
        public readonly List<PostEffectVolume> Volumes = new();
        public readonly Dictionary<Type, Chosen> Chosen = new();
        public readonly List<Type> Order = new();
        public readonly List<Step> On = new(), BeforeTransparent = new(), Final = new();
        public readonly List<Type> Unused = new();
        public PostEffectContext? OpaqueContext, FinalContext;

        public CameraStack() { Sheets = new PropertySheetFactory(Find); }

        private Shader? Find(string name)
        {
            foreach (var p in Profiles) if (p.FindShader(name) is { } s) return s;
            return null;
        }

        /// <summary>The two contexts of a frame, made again only when the camera's size changed.</summary>
        public void Contexts(Camera camera, int width, int height)
        {
            if (OpaqueContext is { } c && c.Camera == camera && c.Width == width && c.Height == height) return;
            OpaqueContext = new PostEffectContext(camera, Frame.Opaque, Sheets, width, height);
            FinalContext = new PostEffectContext(camera, Frame.Final, Sheets, width, height);
        }
    }

    private readonly record struct Chosen(PostEffectSettings Settings, PostEffectAttribute Info);

    private readonly record struct Step(PostEffectRenderer Renderer, PostEffectSettings Settings, PostEffectAttribute Info);

    // the attribute of each settings type, looked up once
    private static readonly Dictionary<Type, PostEffectAttribute?> Attributes = new();

    private static PostEffectAttribute? AttributeOf(Type settingsType)
    {
        lock (Attributes)
        {
            if (!Attributes.TryGetValue(settingsType, out var info))
                Attributes[settingsType] = info = settingsType.GetCustomAttribute<PostEffectAttribute>(false);
            return info;
        }
    }

    /// <summary>
    /// Records the effects of a camera drawing a picture of this size; null when it has none in
    /// effect, or the picture has no pixels (a minimised window), and it draws straight to its output.
    /// </summary>
    public PostEffectFrame? Prepare(Camera camera, int width, int height)
    {
        DropGoneCameras();
        if (width <= 0 || height <= 0 || camera.GameObject.GetComponent<PostEffectVolume>() is null) { Release(camera); return null; }
        if (!_stacks.TryGetValue(camera, out var stack)) _stacks[camera] = stack = new CameraStack();
        stack.LastFrame = _ctx.Time.FrameCount;

        var volumes = stack.Volumes;
        camera.GameObject.GetComponents(volumes);
        volumes.RemoveAll(static v => !v.IsActiveAndEnabled || v.Profile is not { IsDestroyed: false });
        // by priority, those of the same priority in the order they stand
        for (int i = 1; i < volumes.Count; i++)
            for (int j = i; j > 0 && volumes[j - 1].Priority > volumes[j].Priority; j--) (volumes[j - 1], volumes[j]) = (volumes[j], volumes[j - 1]);
        stack.Profiles.Clear();
        var chosen = stack.Chosen;
        var order = stack.Order;
        chosen.Clear();
        order.Clear();
        foreach (var v in volumes)
        {
            stack.Profiles.Insert(0, v.Profile!); // higher priorities' shaders are found first
            var all = v.Profile!.Settings;
            for (int k = 0; k < all.Count; k++)
            {
                var s = all[k];
                var type = s.GetType();
                if (AttributeOf(type) is not { } info) continue;
                if (!chosen.ContainsKey(type)) order.Add(type);
                chosen[type] = new Chosen(s, info);
            }
        }

        var frame = stack.Frame;
        frame.Camera = camera; frame.Width = width; frame.Height = height;
        frame.Opaque.Clear(); frame.Final.Clear(); frame.Effects.Clear();
        stack.Contexts(camera, width, height);
        var context = stack.OpaqueContext!;
        var on = stack.On;
        on.Clear();
        foreach (var type in order)
        {
            var (settings, info) = chosen[type];
            if (!settings.IsEnabledAndSupported(context)) continue;
            if (RendererOf(stack, type, info) is { } r) { r.SetSettings(settings); on.Add(new Step(r, settings, info)); }
        }
        // renderers of effects no longer in effect let go of what they hold
        stack.Unused.Clear();
        foreach (var type in stack.Renderers.Keys)
            if (!IsOn(on, type)) stack.Unused.Add(type);
        foreach (var type in stack.Unused)
        {
            var r = stack.Renderers[type];
            stack.Renderers.Remove(type);
            _ctx.Guard(camera, r.Release);
        }
        if (on.Count == 0) return null;

        var beforeTransparent = stack.BeforeTransparent;
        var final = stack.Final;
        beforeTransparent.Clear();
        final.Clear();
        foreach (var o in on) if (!o.Info.Own && o.Info.Event == PostEffectEvent.BeforeTransparent) beforeTransparent.Add(o);
        foreach (var o in on) if (!o.Info.Own && o.Info.Event == PostEffectEvent.BeforeStack) final.Add(o);
        foreach (var o in on) if (o.Info.Own) final.Add(o);
        foreach (var o in on) if (!o.Info.Own && o.Info.Event == PostEffectEvent.AfterStack) final.Add(o);

        if (beforeTransparent.Count > 0)
        {
            var last = RenderChain(context, frame, frame.Opaque, beforeTransparent, toOutput: false);
            // the see-through draws go over the camera's own picture, with its depth
            frame.Opaque.BlitFullscreenTriangle(last, PostTarget.Camera, stack.Sheets.Get(CopyShader), 0);
            frame.Opaque.ReleaseTemporaryRT(last.Id);
        }
        var finalContext = stack.FinalContext!;
        if (final.Count > 0) RenderChain(finalContext, frame, frame.Final, final, toOutput: true);
        else frame.Final.BlitFullscreenTriangle(PostTarget.Camera, PostTarget.Output, stack.Sheets.Get(CopyShader), 0);
        return frame;
    }

    private static bool IsOn(List<Step> on, Type settingsType)
    {
        foreach (var o in on) if (o.Settings.GetType() == settingsType) return true;
        return false;
    }

    /// <summary>
    /// Each effect reads what the one before wrote. Into the output (the last effect writes it) or
    /// into a temporary target, which is returned.
    /// </summary>
    private PostTarget RenderChain(PostEffectContext context, PostEffectFrame frame, PostEffectCommandBuffer cmd,
        List<Step> chain, bool toOutput)
    {
        var current = PostTarget.Camera;
        for (int i = 0; i < chain.Count; i++)
        {
            bool intoOutput = toOutput && i == chain.Count - 1;
            var next = intoOutput ? PostTarget.Output : PostTarget.Temporary(current.Id == ChainA ? ChainB : ChainA);
            if (!intoOutput) cmd.GetTemporaryRT(next.Id, context.Width, context.Height);
            int mark = cmd.Commands.Count;
            context.Source = current;
            context.Destination = next;
            cmd.Effect = chain[i].Settings.Name;
            bool ok = true;
            try { chain[i].Renderer.Render(context); }
            catch (Exception e) { ok = false; _ctx.ReportError(e, chain[i].Renderer); }
            cmd.Effect = "";
            if (!ok)
            {
                // a failed effect passes its picture on unchanged
                cmd.Truncate(mark);
                cmd.BlitFullscreenTriangle(current, next, context.PropertySheets.Get(CopyShader), 0);
            }
            else frame.Effects.Add(chain[i].Settings.Name);
            if (current.Kind == PostTarget.TargetKind.Temporary) cmd.ReleaseTemporaryRT(current.Id);
            current = next;
        }
        return current;
    }

    private PostEffectRenderer? RendererOf(CameraStack stack, Type settingsType, PostEffectAttribute info)
    {
        if (stack.Renderers.TryGetValue(settingsType, out var r)) return r;
        try
        {
            r = (PostEffectRenderer)Activator.CreateInstance(info.Renderer)!;
            r.Init();
        }
        catch (Exception e)
        {
            _ctx.ReportError(e is TargetInvocationException { InnerException: { } inner } ? inner : e, info.Renderer.Name);
            return null;
        }
        stack.Renderers[settingsType] = r;
        return r;
    }

    private void Release(Camera camera)
    {
        if (!_stacks.Remove(camera, out var stack)) return;
        foreach (var r in stack.Renderers.Values) _ctx.Guard(camera, r.Release);
    }

    // cameras not drawn for a while (switched off, destroyed) give their renderers back
    private void DropGoneCameras()
    {
        foreach (var (cam, stack) in _stacks)
            if (cam.IsDestroyed || stack.LastFrame < _ctx.Time.FrameCount - 1) _gone.Add(cam);
        foreach (var cam in _gone) Release(cam);
        _gone.Clear();
    }
}
