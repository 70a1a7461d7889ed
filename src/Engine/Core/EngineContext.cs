namespace Engine;

/// <summary>
/// All engine state of one run: scenes, the frame loop, routines, time, input and the posted work.
/// Tests make a fresh one with <see cref="Reset"/>.
/// </summary>
public sealed class EngineContext
{
    private static EngineContext? _current;
    private readonly List<EngineObject> _pendingDestroy = new();
    private readonly List<EngineObject> _destroyBatch = new();

    public static EngineContext Current => _current ??= new EngineContext(new SystemClock());

    /// <summary>Replaces the whole engine state; the old objects are dropped, not destroyed.</summary>
    public static EngineContext Reset(IClock? clock = null)
    {
        _current = new EngineContext(clock ?? new ManualClock());
        return _current;
    }

    public SceneSet Scenes { get; } = new();
    public FrameLoop Loop { get; }
    public RoutineScheduler Routines { get; }
    public TimeState Time { get; }
    public IClock Clock { get; }
    public InputState Input { get; } = new();
    public MainThreadQueue MainThread { get; } = new();
    public AppPaths Paths { get; } = new();
    public ScreenState Screen { get; } = new();
    public RenderRegistry Rendering { get; } = new();
    public QualityState Quality { get; } = new();
    public UiDrawList UiDraw { get; } = new();
    public Preferences Prefs { get; }
    public PhysicsWorld Physics { get; }
    public NavigationWorld Navigation { get; } = new();
    public ParticleWorld Particles { get; }
    public TweenRunner Tweens { get; }
    public AnimationWorld Animation { get; }
    public AudioSystem Audio { get; }
    public SkeletonWorld Skeletons { get; }
    public RendererVisibility Visibility { get; }
    public PostEffectSystem PostEffects { get; }

    /// <summary>Every exception thrown by a hook lands here; the frame goes on.</summary>
    public event Action<Exception, object?>? CallbackFailed;

    private int _loggedFailures;

    /// <summary>Hook exceptions that nobody listened for and only went to the log (a test fails on them).</summary>
    public int LoggedFailures => Volatile.Read(ref _loggedFailures);

    /// <summary>The log line of the last of <see cref="LoggedFailures"/>.</summary>
    public string? LastLoggedFailure { get; private set; }

    private EngineContext(IClock clock)
    {
        Clock = clock;
        Time = new TimeState(clock);
        Loop = new FrameLoop(this);
        Routines = new RoutineScheduler(this);
        Physics = new PhysicsWorld(Loop);
        Particles = new ParticleWorld(Loop, Time);
        Tweens = new TweenRunner(this, Time);
        Animation = new AnimationWorld(this, Time);
        Audio = new AudioSystem(Loop, Time);
        Skeletons = new SkeletonWorld(this);
        Visibility = new RendererVisibility(this);
        PostEffects = new PostEffectSystem(this);
        Prefs = new Preferences(Paths);
    }

    internal void DeferDestroy(EngineObject o)
    {
        if (!_pendingDestroy.Contains(o)) _pendingDestroy.Add(o);
    }

    internal void FlushDestroys()
    {
        // destroys requested by OnDestroy hooks run in the same flush
        while (_pendingDestroy.Count > 0)
        {
            _destroyBatch.AddRange(_pendingDestroy);
            _pendingDestroy.Clear();
            foreach (var o in _destroyBatch) if (!o.IsDestroyed) o.DestroyNow();
            _destroyBatch.Clear();
        }
    }

    /// <summary>Runs a hook; an exception is reported and swallowed.</summary>
    public void Guard(object? owner, Action hook)
    {
        try { hook(); }
        catch (Exception e) { ReportError(e, owner); }
    }

    public void ReportError(Exception e, object? owner)
    {
        if (CallbackFailed is { } h)
        {
            h(e, owner);
            return;
        }
        var line = $"{(owner as EngineObject)?.Name ?? owner?.GetType().Name}: {e}";
        LastLoggedFailure = line;
        Interlocked.Increment(ref _loggedFailures);
        EngineLog.Error(line);
    }
}
