namespace Engine;

/// <summary>No window, no audio device, no drawing; input comes only from what tests inject.</summary>
public sealed class HeadlessBackend : IBackend
{
    private readonly FramePacer? _pacer;

    /// <summary>
    /// With <paramref name="paced"/> the loop keeps to the frame-rate cap as a window would, so a
    /// frame count means the same wall time whether or not there is a window; tests run unpaced.
    /// </summary>
    public HeadlessBackend(bool paced = false) { _pacer = paced ? new FramePacer() : null; }

    public string Name => "headless";
    public bool IsHeadless => true;
    public bool HasAudio => false;
    public bool CloseRequested => false;

    public void PollInput(InputState input, ScreenState screen) => input.Commit();

    /// <summary>Draws nothing, but the cameras' post effects still record their draws, so their logic runs as in a window.</summary>
    public void RenderFrame(EngineContext ctx)
    {
        ctx.Rendering.PendingBlits.Clear();
        var cams = ctx.Rendering.CamerasByDepth;
        for (int i = 0; i < cams.Count; i++)
        {
            var cam = cams[i];
            if (!cam.IsActiveAndEnabled) continue;
            try { ctx.PostEffects.Prepare(cam, cam.PixelWidth, cam.PixelHeight); }
            catch (Exception e) { ctx.ReportError(e, cam); }
        }
    }

    public void Pace(int targetFrameRate) => _pacer?.Pace(targetFrameRate);

    public bool TrySaveScreenshot(string path, out string reason)
    {
        reason = "running headless: there is no frame to capture";
        return false;
    }

    public void Dispose() { }
}
