namespace Engine;

/// <summary>Runs the frame loop on a backend until the window closes, the app quits or a frame limit is reached.</summary>
public sealed class EngineHost
{
    private readonly EngineContext _ctx;
    private readonly IBackend _backend;
    private bool _minimized;

    public EngineHost(EngineContext ctx, IBackend backend)
    {
        _ctx = ctx;
        _backend = backend;
        if (backend.AudioOutput is { } sound) ctx.Audio.Output = sound;
    }

    public IBackend Backend => _backend;

    /// <summary>Set for headless runs: every frame advances exactly this much time.</summary>
    public float? FixedFrameDelta { get; set; }

    /// <summary>Runs frames; returns the number run.</summary>
    public int Run(int? maxFrames = null, Action<int>? afterFrame = null)
    {
        Application.ResetQuit();
        double last = _ctx.Clock.NowSeconds;
        int frames = 0;
        while (!_backend.CloseRequested && !Application.QuitRequested && (maxFrames is null || frames < maxFrames))
        {
            // a window minimised or brought back pauses or resumes the app, as the phone does in the background
            if (_backend.Minimized != _minimized) SetPaused(_minimized = !_minimized);
            double now = _ctx.Clock.NowSeconds;
            float dt = FixedFrameDelta ?? (float)Math.Clamp(now - last, 0.0, 0.25);
            last = now;
            if (frames == 0 && FixedFrameDelta is null) dt = 1f / Math.Max(1, _ctx.Screen.FrameRateCap);
            _ctx.Loop.Step(dt, _backend);
            frames++;
            afterFrame?.Invoke(frames);
            _backend.Pace(_ctx.Screen.FrameRateCap);
            if (_ctx.Clock is ManualClock mc && FixedFrameDelta is { } d) mc.Advance(d);
        }
        return frames;
    }

    /// <summary>Pauses or resumes the application: sound holds meanwhile, and every live behaviour is told.</summary>
    public void SetPaused(bool paused)
    {
        _ctx.Audio.ApplicationPaused = paused;
        foreach (var root in _ctx.Scenes.AllRoots())
            foreach (var b in root.GetComponentsInChildren<Behaviour>())
                if (b.IsActiveAndEnabled) _ctx.Guard(b, () => b.OnApplicationPause(paused));
    }

    /// <summary>Tells behaviours the app ends, then destroys every object so OnDestroy hooks run.</summary>
    public void Shutdown()
    {
        foreach (var root in _ctx.Scenes.AllRoots())
            foreach (var b in root.GetComponentsInChildren<Behaviour>())
                if (b.IsActiveAndEnabled) _ctx.Guard(b, b.OnApplicationQuit);
        foreach (var root in _ctx.Scenes.AllRoots()) EngineObject.DestroyImmediate(root);
        // values set but never saved would be lost with the process
        if (_ctx.Prefs.HasUnsavedChanges) _ctx.Prefs.Save();
    }
}
