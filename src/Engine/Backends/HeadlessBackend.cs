namespace Engine;

/// <summary>No window, no audio device, no drawing; input comes only from what tests inject.</summary>
public sealed class HeadlessBackend : IBackend
{
    public string Name => "headless";
    public bool IsHeadless => true;
    public bool HasAudio => false;
    public bool CloseRequested => false;

    public void PollInput(InputState input, ScreenState screen) => input.Commit();

    public void RenderFrame(EngineContext ctx) { }

    public void Pace(int targetFrameRate) { }

    public bool TrySaveScreenshot(string path, out string reason)
    {
        reason = "running headless: there is no frame to capture";
        return false;
    }

    public void Dispose() { }
}
