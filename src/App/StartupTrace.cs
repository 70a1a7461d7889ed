using System.Diagnostics;
using VornGameFrame;

namespace App;

/// <summary>
/// For the start-up benchmark (--trace-startup): after each frame, writes one line the first time
/// each start-up moment is reached, with the milliseconds since the process started:
/// "startup: first-frame N ms", "startup: splash-start", "startup: splash-end", "startup: login-ready"
/// (the login screen waits for input, the splash possibly still drawn over it) and
/// "startup: login-shown" (the same with the splash gone). Nothing is looked at once the last came.
/// </summary>
public sealed class StartupTrace
{
    private readonly DateTime _processStart = Process.GetCurrentProcess().StartTime.ToUniversalTime();
    private readonly TextWriter _out;
    private bool _splashStarted, _splashEnded, _loginReady, _done;

    public StartupTrace(TextWriter output) { _out = output; }

    public void AfterFrame(int frames)
    {
        if (_done) return;
        if (frames == 1) Write("first-frame");
        var gm = Singleton<GameManager>.GetInstanceNotCreate();
        int splash = gm?.SplashScreenState ?? 0;
        if (!_splashStarted && splash > 0) { _splashStarted = true; Write("splash-start"); }
        if (_splashStarted && !_splashEnded && splash == -1) { _splashEnded = true; Write("splash-end"); }
        if (AutoLogin.WaitingLoginForm() is null) return;
        if (!_loginReady) { _loginReady = true; Write("login-ready"); }
        if (splash == -1) { _done = true; Write("login-shown"); }
    }

    private void Write(string moment) =>
        _out.WriteLine($"startup: {moment} {(DateTime.UtcNow - _processStart).TotalMilliseconds:0} ms");
}
