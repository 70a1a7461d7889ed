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

        public CameraStack() { Sheets = new PropertySheetFactory(Find); }

        private Shader? Find(string name)
        {
            foreach (var p in Profiles) if (p.FindShader(name) is { } s) return s;
            return null;
        }
    }

    private readonly record struct Chosen(PostEffectSettings Settings, PostEffectAttribute Info);

    /// <summary>
    /// Records the effects of a camera drawing a picture of this size; null when it has none in
    /// effect, or the picture has no pixels (a minimised window), and it draws straight to its output.
    /// </summary>
    public PostEffectFrame? Prepare(Camera camera, int width, int height)
    {
        DropGoneCameras();
        var volumes = camera.GameObject.GetComponents<PostEffectVolume>();
        if (width <= 0 || height <= 0 || volumes.Length == 0) { Release(camera); return null; }
        if (!_stacks.TryGetValue(camera, out var stack)) _stacks[camera] = stack = new CameraStack();
        stack.LastFrame = _ctx.Time.FrameCount;

        stack.Profiles.Clear();
        var chosen = new Dictionary<Type, Chosen>();
        var order = new List<Type>();
        foreach (var v in volumes.Where(v => v.IsActiveAndEnabled && v.Profile is { IsDestroyed: false }).OrderBy(v => v.Priority))
        {
            stack.Profiles.Insert(0, v.Profile!); // higher priorities' shaders are found first
            foreach (var s in v.Profile!.Settings)
            {
                if (s.GetType().GetCustomAttribute<PostEffectAttribute>(false) is not { } info) continue;
                if (!chosen.ContainsKey(s.GetType())) order.Add(s.GetType());
                chosen[s.GetType()] = new Chosen(s, info);
            }
        }

        var frame = stack.Frame;
        frame.Camera = camera; frame.Width = width; frame.Height = height;
        frame.Opaque.Clear(); frame.Final.Clear(); frame.Effects.Clear();
        var context = new PostEffectContext(camera, frame.Opaque, stack.Sheets, width, height);
        var on = new List<(PostEffectRenderer Renderer, PostEffectSettings Settings, PostEffectAttribute Info)>();
        foreach (var type in order)
        {
            var (settings, info) = chosen[type];
            if (!settings.IsEnabledAndSupported(context)) continue;
            if (RendererOf(stack, type, info) is { } r) { r.SetSettings(settings); on.Add((r, settings, info)); }
        }
        // renderers of effects no longer in effect let go of what they hold
        foreach (var type in stack.Renderers.Keys.Where(t => !on.Any(o => o.Settings.GetType() == t)).ToList())
        {
            var r = stack.Renderers[type];
            stack.Renderers.Remove(type);
            _ctx.Guard(camera, r.Release);
        }
        if (on.Count == 0) return null;

        var beforeTransparent = on.Where(o => !o.Info.Own && o.Info.Event == PostEffectEvent.BeforeTransparent).ToList();
        var final = on.Where(o => !o.Info.Own && o.Info.Event == PostEffectEvent.BeforeStack)
            .Concat(on.Where(o => o.Info.Own))
            .Concat(on.Where(o => !o.Info.Own && o.Info.Event == PostEffectEvent.AfterStack)).ToList();

        if (beforeTransparent.Count > 0)
        {
            var last = RenderChain(context, frame, frame.Opaque, beforeTransparent, toOutput: false);
            // the see-through draws go over the camera's own picture, with its depth
            frame.Opaque.BlitFullscreenTriangle(last, PostTarget.Camera, stack.Sheets.Get(CopyShader), 0);
            frame.Opaque.ReleaseTemporaryRT(last.Id);
        }
        var finalContext = new PostEffectContext(camera, frame.Final, stack.Sheets, width, height);
        if (final.Count > 0) RenderChain(finalContext, frame, frame.Final, final, toOutput: true);
        else frame.Final.BlitFullscreenTriangle(PostTarget.Camera, PostTarget.Output, stack.Sheets.Get(CopyShader), 0);
        return frame;
    }

    /// <summary>
    /// Each effect reads what the one before wrote. Into the output (the last effect writes it) or
    /// into a temporary target, which is returned.
    /// </summary>
    private PostTarget RenderChain(PostEffectContext context, PostEffectFrame frame, PostEffectCommandBuffer cmd,
        List<(PostEffectRenderer Renderer, PostEffectSettings Settings, PostEffectAttribute Info)> chain, bool toOutput)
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
