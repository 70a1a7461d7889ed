namespace Engine;

/// <summary>
/// What differs between running in a window and running headless: reading devices, drawing and
/// capturing the frame. All state lives in plain objects; a backend only reads and draws.
/// </summary>
public interface IBackend : IDisposable
{
    string Name { get; }
    bool IsHeadless { get; }
    bool HasAudio { get; }

    /// <summary>The sound device the mix goes to; null where there is none.</summary>
    IAudioOutput? AudioOutput => null;

    /// <summary>True while the window is minimised: the app counts as paused, as one sent to the background.</summary>
    bool Minimized => false;

    /// <summary>True when the user closed the window.</summary>
    bool CloseRequested { get; }

    /// <summary>Reads devices into the input state (then calls <see cref="InputState.Commit"/>) and the window size into the screen.</summary>
    void PollInput(InputState input, ScreenState screen);

    /// <summary>Draws the scene: cameras in depth order, then the canvases.</summary>
    void RenderFrame(EngineContext ctx);

    /// <summary>Waits out the rest of the frame for the frame-rate cap.</summary>
    void Pace(int targetFrameRate);

    /// <summary>Writes the last frame as PNG; false with a reason when there is nothing to capture.</summary>
    bool TrySaveScreenshot(string path, out string reason);
}
