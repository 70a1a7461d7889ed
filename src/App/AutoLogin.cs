using System.Numerics;
using Engine;
using GameMain;
using VornGameFrame;

namespace App;

/// <summary>
/// For tests and CI: clicks the login button whenever the login procedure waits for it, as a
/// player would, by feeding a pointer press and release at the button's centre into the input
/// that the UI event system reads, both within one frame as a quick click or a tap gives them.
/// Wraps the real backend, whose device input it replaces on the two frames the click shows in.
/// </summary>
public sealed class AutoLogin : IBackend
{
    public const string LoginForm = "Prefabs/UI/Login/LoginMain.prefab";
    public const string LoginButton = "Panel/LoginButton";

    // frames the open login screen is left alone first, so its layout has settled
    private const int SettleFrames = 2;

    private readonly IBackend _inner;
    private GameObject? _seenForm;
    private int _waited;
    private Vector2? _settleAt;

    public AutoLogin(IBackend inner) { _inner = inner; }

    /// <summary>Presses made so far.</summary>
    public int Presses { get; private set; }

    public string Name => _inner.Name;
    public bool IsHeadless => _inner.IsHeadless;
    public bool HasAudio => _inner.HasAudio;
    public bool CloseRequested => _inner.CloseRequested;
    public IAudioOutput? AudioOutput => _inner.AudioOutput;
    public bool Minimized => _inner.Minimized;

    public void PollInput(InputState input, ScreenState screen)
    {
        // the device is not read while the click shows: its idle mouse would move the pointer off the button
        if (_settleAt is { } at)
        {
            // the frame after the click shows its release
            input.MousePosition = at;
            input.Commit();
            _settleAt = null;
            return;
        }
        if (ButtonToPress() is { } button)
        {
            input.MousePosition = button;
            input.SetMouseButton(0, true);
            input.SetMouseButton(0, false);
            input.Commit();
            _settleAt = button;
            Presses++;
            return;
        }
        _inner.PollInput(input, screen);
    }

    /// <summary>The login screen while the login procedure waits for input on it (shown, the splash possibly still over it), else null.</summary>
    internal static GameObject? WaitingLoginForm()
    {
        var state = Singleton<GameManager>.GetInstanceNotCreate()?.GetGameBehaviour()?.gameFrame?.getProcedure()?.CurState;
        return state is ProcedureLogin && state.getStateProgress() == FSMState.Waitting
            && Singleton<UIManager>.GetInstanceNotCreate()?.GetUI(LoginForm) is { ActiveInHierarchy: true } form ? form : null;
    }

    /// <summary>The screen point of the login button once it has waited long enough, else null.</summary>
    private Vector2? ButtonToPress()
    {
        if (WaitingLoginForm() is not { } form)
        {
            _seenForm = null;
            return null;
        }
        if (!ReferenceEquals(form, _seenForm))
        {
            // a new login screen, also after a reconnect
            _seenForm = form;
            _waited = 0;
        }
        if (_waited < 0 || ++_waited <= SettleFrames) return null;
        _waited = -1; // one press per screen
        if (form.Transform.Find(LoginButton) is not RectTransform button) return null;
        return ScreenCentre(button);
    }

    /// <summary>Where the middle of a UI rectangle is on the screen, as the pointer gives it.</summary>
    internal static Vector2 ScreenCentre(RectTransform rect)
    {
        Span<Vector3> corners = stackalloc Vector3[4];
        rect.GetWorldCorners(corners);
        var centre = (corners[0] + corners[2]) * 0.5f;
        // screen-space canvases are laid out in screen pixels; only a world-space one needs its camera
        var canvas = rect.GameObject.GetComponentInParent<Canvas>();
        var cam = canvas is { EffectiveRenderMode: RenderMode.WorldSpace } ? canvas.EventCamera : null;
        return RectTransformUtility.WorldToScreenPoint(cam, centre);
    }

    public void RenderFrame(EngineContext ctx) => _inner.RenderFrame(ctx);
    public void Pace(int targetFrameRate) => _inner.Pace(targetFrameRate);
    public bool TrySaveScreenshot(string path, out string reason) => _inner.TrySaveScreenshot(path, out reason);
    public void Dispose() => _inner.Dispose();
}
