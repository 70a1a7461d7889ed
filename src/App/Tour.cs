using System.Collections.Concurrent;
using System.Diagnostics;
using System.Numerics;
using Engine;

namespace App;

/// <summary>What the tour does on one frame: a click at a screen point, a key held for some frames, or nothing (wait a frame).</summary>
public readonly record struct TourInput(Vector2? Click = null, KeyCode? Key = null, int Hold = 1)
{
    public static TourInput ClickAt(Vector2 at) => new(Click: at);
    public static TourInput Tap(KeyCode key) => new(Key: key);
    public static TourInput Press(KeyCode key, int frames) => new(Key: key, Hold: Math.Max(1, frames));
}

/// <summary>
/// One screen of the tour: the inputs that lead to it from where the step before left off, when it
/// shows, and how many frames it is left to settle before its screenshot <c>Shot</c>.png is taken.
/// </summary>
public sealed record TourStep(string Shot, string What, Func<bool> Reached, Func<IEnumerable<TourInput?>>? Enter = null, int Settle = 30);

/// <summary>
/// Plays the tour road by itself: wraps the real backend and feeds its clicks and keys into the
/// input the game reads, where the device's input would enter, and saves a screenshot of each screen
/// once it shows. It stops at the first screen not reached in time, a screenshot missing or of one
/// colour, or an error line of the game's log, and says which in <see cref="Failure"/>.
/// </summary>
public sealed class Tour : IBackend
{
    // lines the game logs at error level on purpose (the expansion-file step's version code, the
    // story's car-path video starting, ready and over): no fault
    private static readonly string[] AllowedErrors = { "androidVersionCode = ", "PlayVideo_PlotCarPath", "Video Prepared", "Video Play Over" };

    private enum Phase { Enter, Reach, Settle, Shoot }

    private readonly IBackend _inner;
    private readonly string? _dir;
    private readonly IReadOnlyList<TourStep> _steps;
    private readonly TimeSpan _limit;
    private readonly Stopwatch _clock = new();
    private readonly Queue<Action<InputState>> _frames = new();
    private readonly ConcurrentQueue<string> _errors = new();
    private readonly Action<LogSeverity, string>? _previousSink;
    private int _index = -1;
    private Phase _phase;
    private int _settle;
    private IEnumerator<TourInput?>? _enter;
    private Vector2 _pointer;
    private bool _failureShot;

    /// <summary>The screenshot of the screen the tour stopped at when it failed.</summary>
    public const string FailureShot = "failed.png";

    /// <summary>A tour over <paramref name="inner"/>; <paramref name="dir"/> null takes no screenshots (headless).</summary>
    public Tour(IBackend inner, string? dir, IReadOnlyList<TourStep> steps, TimeSpan? limitPerStep = null)
    {
        _inner = inner;
        _dir = dir;
        _steps = steps;
        _limit = limitPerStep ?? TimeSpan.FromSeconds(60);
        _previousSink = EngineLog.Sink;
        EngineLog.Sink = Watch;
        Next();
    }

    /// <summary>The first problem met, as one line; null while all is well.</summary>
    public string? Failure { get; private set; }

    public bool Done => _index >= _steps.Count;

    /// <summary>The screens reached so far, in order.</summary>
    public List<string> Reached { get; } = new();

    /// <summary>Called when a step's screen has shown and settled (its screenshot taken).</summary>
    public Action<TourStep>? OnShot { get; set; }

    public string Name => _inner.Name;
    public bool IsHeadless => _inner.IsHeadless;
    public bool HasAudio => _inner.HasAudio;
    public bool CloseRequested => _inner.CloseRequested || Done || Failure is not null;
    public IAudioOutput? AudioOutput => _inner.AudioOutput;
    public bool Minimized => _inner.Minimized;

    private void Watch(LogSeverity severity, string message)
    {
        if (severity == LogSeverity.Error && !AllowedErrors.Any(a => message.Contains(a, StringComparison.Ordinal))) _errors.Enqueue(message);
        if (_previousSink is { } sink) { sink(severity, message); return; }
        try
        {
            if (severity == LogSeverity.Error) Console.Error.WriteLine(message);
            else Console.Out.WriteLine(message);
        }
        catch (IOException) { }
    }

    private void Next()
    {
        _index++;
        _clock.Restart();
        if (Done) return;
        _enter = _steps[_index].Enter?.Invoke().GetEnumerator();
        _phase = _enter is null ? Phase.Reach : Phase.Enter;
    }

    public void Fail(string why)
    {
        Failure ??= why;
    }

    // the device is not read during the tour: its idle pointer would move off what the tour points at
    public void PollInput(InputState input, ScreenState screen)
    {
        if (Failure is null && !Done)
        {
            if (_errors.TryDequeue(out var error)) Fail($"the game logged an error on the way to the {_steps[_index].What}: {FirstLine(error)}");
            else if (_frames.Count == 0) Step();
        }
        if (_frames.TryDequeue(out var frame)) frame(input);
        else input.MousePosition = _pointer;
        input.Commit();
    }

    private void Step()
    {
        var step = _steps[_index];
        if (_clock.Elapsed > _limit)
        {
            Fail($"the {step.What} was not reached within {_limit.TotalSeconds:0} s");
            return;
        }
        switch (_phase)
        {
            case Phase.Enter:
                if (!_enter!.MoveNext()) { _enter.Dispose(); _phase = Phase.Reach; break; }
                if (_enter.Current is { } input) Queue(input);
                break;
            case Phase.Reach:
                if (!step.Reached()) break;
                _phase = Phase.Settle;
                _settle = step.Settle;
                break;
            case Phase.Settle:
                if (--_settle <= 0) _phase = Phase.Shoot;
                break;
        }
    }

    // a click hovers first, presses on the next frame and lets go on the one after, as a hand does
    private void Queue(TourInput input)
    {
        if (input.Click is { } at)
        {
            _pointer = at;
            _frames.Enqueue(i => i.MousePosition = at);
            _frames.Enqueue(i => { i.MousePosition = at; i.SetMouseButton(0, true); });
            _frames.Enqueue(i => { i.MousePosition = at; i.SetMouseButton(0, false); });
        }
        if (input.Key is { } key)
        {
            for (int n = 0; n < input.Hold; n++) _frames.Enqueue(i => { i.MousePosition = _pointer; i.SetKey(key, true); });
            _frames.Enqueue(i => { i.MousePosition = _pointer; i.SetKey(key, false); });
        }
    }

    public void RenderFrame(EngineContext ctx)
    {
        _inner.RenderFrame(ctx);
        if (Failure is not null && !_failureShot && _dir is not null && !_inner.IsHeadless)
        {
            // where it stopped, to see why
            _failureShot = true;
            _inner.TrySaveScreenshot(Path.Combine(_dir, FailureShot), out _);
        }
        if (Failure is not null || Done || _phase != Phase.Shoot) return;
        var step = _steps[_index];
        if (_dir is not null && !_inner.IsHeadless)
        {
            var path = Path.Combine(_dir, step.Shot + ".png");
            if (!_inner.TrySaveScreenshot(path, out var why)) { Fail($"the screenshot of the {step.What} was not saved: {why}"); return; }
            if (ScreenshotCheck.Problem(path, out _) is { } problem) { Fail($"the screenshot of the {step.What} is not right: {problem}"); return; }
        }
        Reached.Add(step.Shot);
        OnShot?.Invoke(step);
        Next();
    }

    private static string FirstLine(string s) => s.Split('\n', 2)[0].TrimEnd('\r');

    public void Pace(int targetFrameRate) => _inner.Pace(targetFrameRate);
    public bool TrySaveScreenshot(string path, out string reason) => _inner.TrySaveScreenshot(path, out reason);

    public void Dispose()
    {
        EngineLog.Sink = _previousSink;
        _inner.Dispose();
    }
}
