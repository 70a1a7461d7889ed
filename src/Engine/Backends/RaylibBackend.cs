using System.Numerics;
using Raylib_cs;

namespace Engine;

/// <summary>
/// The window: reads mouse and keys, draws the cameras in depth order and then the UI draw list.
/// Each frame is drawn into an off-screen target of the window's size and then shown, so the
/// last frame can be saved at any time. Everything device-side works in the device's right-handed,
/// top-left conventions; nothing of that leaks into the engine.
/// </summary>
public sealed class RaylibBackend : IBackend
{
    private readonly RlDevice _device = new();
    private readonly RlFonts _fonts = new();
    private readonly RlShaders _shaders = new();
    private readonly RlScene _scene;
    private readonly RlPost _post;
    private readonly RlUi _ui;
    private readonly FramePacer _pacer = new();
    private RenderTexture2D _frame;
    private bool _hasFrame;
    private bool _open;
    private bool _audio;
    private RlAudioOutput? _sound;
    private bool _vsync;
    private int _refreshRate;
    private int _framesDrawn;
    private RlButtonEvents? _buttons;
    private readonly Action<int, bool> _onButton;
    private InputState? _polled;
    private bool _pointerInside;
    private Func<Font?, string, float, Vector2>? _previousMeasure;

    public string Name => "raylib";
    public bool IsHeadless => false;
    public bool HasAudio => _audio;
    public IAudioOutput? AudioOutput => _sound;
    public bool CloseRequested => _open && Raylib.WindowShouldClose();
    public bool Minimized => _open && Raylib.IsWindowMinimized();

    private RaylibBackend()
    {
        _scene = new RlScene(_device, _shaders);
        _post = new RlPost(_device, _shaders, _scene);
        _ui = new RlUi(_device, _fonts);
        _onButton = OnButton;
    }

    /// <summary>
    /// Opens the window, or returns null with a reason when no window can be had. Callers check
    /// for a display first: without one the native layer cannot even report failure cleanly.
    /// </summary>
    public static RaylibBackend? TryOpen(int width, int height, string title, bool audio, out string reason)
    {
        if (RlDisplay.Problem(keepOpen: true, out var held) is { } p) { reason = p; return null; }
        reason = "";
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
        try { Raylib.InitWindow(width, height, title); }
        finally { RlDisplay.Release(held); }
        if (!Raylib.IsWindowReady())
        {
            reason = "the window could not be opened (no usable display or graphics driver)";
            return null;
        }
        // a virtual screen reports no refresh rate
        var b = new RaylibBackend { _open = true, _refreshRate = Raylib.GetMonitorRefreshRate(Raylib.GetCurrentMonitor()) };
        Raylib.SetExitKey(KeyboardKey.Null); // Escape is the game's back key, not a quit key
        b._buttons = RlButtonEvents.TryOpen();
        if (audio)
        {
            RlQuietAudio.Apply();
            Raylib.SetTraceLogLevel(TraceLogLevel.Error); // our own line below says it once
            Raylib.InitAudioDevice();
            Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
            b._audio = Raylib.IsAudioDeviceReady();
            if (!b._audio) EngineLog.Warning("no sound device found: running silent");
            else b._sound = new RlAudioOutput();
        }
        b._previousMeasure = UiTextMetrics.Measure;
        UiTextMetrics.Measure = b._fonts.MeasureLine;
        return b;
    }

    public void PollInput(InputState input, ScreenState screen)
    {
        int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
        if (w > 0 && h > 0) screen.SetResolution(w, h, Raylib.IsWindowFullscreen());
        if (_refreshRate > 0) screen.RefreshRate = _refreshRate;
        if (screen.VSyncOn != _vsync)
        {
            _vsync = screen.VSyncOn;
            if (_vsync) Raylib.SetWindowState(ConfigFlags.VSyncHint);
            else Raylib.ClearWindowState(ConfigFlags.VSyncHint);
        }
        var m = Raylib.GetMousePosition();
        input.MousePosition = new Vector2(m.X, screen.Height - m.Y);
        if (_buttons is not null)
        {
            // presses count over the focused window only; releases always, so that no button sticks
            _pointerInside = Raylib.IsWindowFocused() && Raylib.IsCursorOnScreen();
            _polled = input;
            _buttons.Drain(_onButton);
        }
        else
        {
            // the button state at the last poll: a click shorter than a frame is missed
            input.SetMouseButton(0, Raylib.IsMouseButtonDown(MouseButton.Left));
            input.SetMouseButton(1, Raylib.IsMouseButtonDown(MouseButton.Right));
            input.SetMouseButton(2, Raylib.IsMouseButtonDown(MouseButton.Middle));
        }
        input.ScrollDelta = Raylib.GetMouseWheelMove();
        // a key pressed and let go since the last frame shows only in the queue of presses
        for (int k = Raylib.GetKeyPressed(); k != 0; k = Raylib.GetKeyPressed())
            if (RlKeys.ByDevice.TryGetValue((KeyboardKey)k, out var pressed)) input.SetKey(pressed, true);
        foreach (var (key, dev) in RlKeys.Map) input.SetKey(key, Raylib.IsKeyDown(dev));
        int ch = Raylib.GetCharPressed();
        if (ch != 0)
        {
            var sb = new System.Text.StringBuilder();
            for (; ch != 0; ch = Raylib.GetCharPressed()) sb.Append(char.ConvertFromUtf32(ch));
            input.InputString = sb.ToString();
        }
        input.Commit();
    }

    private void OnButton(int button, bool down)
    {
        if (!down || _pointerInside) _polled?.SetMouseButton(button, down);
    }

    public void RenderFrame(EngineContext ctx)
    {
        int w = ctx.Screen.Width, h = ctx.Screen.Height;
        EnsureFrameTarget(w, h);
        var cams = ctx.Rendering.CamerasByDepth;
        DrawBlits(ctx.Rendering.PendingBlits);

        // cameras that draw into textures go first, so the UI can show this frame's pictures
        for (int i = 0; i < cams.Count; i++)
        {
            var cam = cams[i];
            if (cam.TargetTexture is not { } rt || rt.IsDestroyed || !cam.IsActiveAndEnabled) continue;
            var target = _device.TargetOf(rt);
            Raylib.BeginTextureMode(target.Target);
            try { DrawCamera(ctx, cam, target.Target, rt.Width, rt.Height); _ui.Draw(ctx.UiDraw, rt.Width, rt.Height, cam); }
            catch (Exception e) { ctx.ReportError(e, cam); }
            Raylib.EndTextureMode();
            rt.MarkDrawn();
        }

        Raylib.BeginTextureMode(_frame);
        Raylib.ClearBackground(new Raylib_cs.Color(0, 0, 0, 255));
        for (int i = 0; i < cams.Count; i++)
        {
            var cam = cams[i];
            if (cam.TargetTexture is not null || !cam.IsActiveAndEnabled) continue;
            try { DrawCamera(ctx, cam, _frame, w, h); _ui.Draw(ctx.UiDraw, w, h, cam); }
            catch (Exception e) { ctx.ReportError(e, cam); }
        }
        try { _ui.Draw(ctx.UiDraw, w, h); }
        catch (Exception e) { ctx.ReportError(e, this); }
        Raylib.EndTextureMode();

        Raylib.BeginDrawing();
        Raylib.ClearBackground(new Raylib_cs.Color(0, 0, 0, 255));
        // the target is stored bottom row first; a negative source height shows it upright
        Raylib.DrawTextureRec(_frame.Texture, new Rectangle(0, 0, _frame.Texture.Width, -_frame.Texture.Height), Vector2.Zero, new Raylib_cs.Color(255, 255, 255, 255));
        Raylib.EndDrawing();
        _framesDrawn++;
    }

    /// <summary>
    /// Draws one camera into the bound target: straight, or through its post effects, which need
    /// the target unbound while they draw and leave it bound again.
    /// </summary>
    private void DrawCamera(EngineContext ctx, Camera cam, RenderTexture2D target, int w, int h)
    {
        var frame = ctx.PostEffects.Prepare(cam, cam.PixelWidth, cam.PixelHeight);
        if (frame is null) { _scene.RenderCamera(ctx, cam, w, h); return; }
        var pr = cam.PixelRect;
        Raylib.EndTextureMode();
        try { _post.Draw(ctx, cam, frame, new RlPost.Output(target, (int)MathF.Round(pr.X), (int)MathF.Round(pr.Y), frame.Width, frame.Height)); }
        finally { Raylib.BeginTextureMode(target); }
    }

    /// <summary>Copies pictures into render textures (video frames), each stretched over its target.</summary>
    private void DrawBlits(Dictionary<RenderTexture, Texture> blits)
    {
        foreach (var (rt, src) in blits)
        {
            if (rt.IsDestroyed || _device.Resolve(src) is not { } tex) continue;
            var target = _device.TargetOf(rt);
            Raylib.BeginTextureMode(target.Target);
            // the 2D pass draws rows top down while both textures are stored bottom row first: flip
            Raylib.DrawTexturePro(tex, new Rectangle(0, 0, tex.Width, -tex.Height), new Rectangle(0, 0, rt.Width, rt.Height), Vector2.Zero, 0f, new Raylib_cs.Color(255, 255, 255, 255));
            Raylib.EndTextureMode();
            rt.MarkDrawn();
        }
        blits.Clear();
    }

    private void EnsureFrameTarget(int w, int h)
    {
        if (_hasFrame && _frame.Texture.Width == w && _frame.Texture.Height == h) return;
        if (_hasFrame) Raylib.UnloadRenderTexture(_frame);
        _frame = Raylib.LoadRenderTexture(Math.Max(1, w), Math.Max(1, h));
        _hasFrame = true;
    }

    public void Pace(int targetFrameRate) => _pacer.Pace(targetFrameRate);

    public unsafe bool TrySaveScreenshot(string path, out string reason)
    {
        if (!_hasFrame || _framesDrawn == 0) { reason = "no frame has been drawn yet"; return false; }
        var img = Raylib.LoadImageFromTexture(_frame.Texture);
        try
        {
            Raylib.ImageFormat(ref img, PixelFormat.UncompressedR8G8B8A8);
            int w = img.Width, h = img.Height;
            var rgba = new byte[w * h * 4];
            new ReadOnlySpan<byte>(img.Data, rgba.Length).CopyTo(rgba);
            var png = PngFile.Encode(w, h, rgba, bottomRowFirst: true, opaque: true);
            Folders.EnsureFolderOf(path);
            File.WriteAllBytes(path, png);
            reason = "";
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            reason = $"could not write '{path}': {e.Message}";
            return false;
        }
        finally { Raylib.UnloadImage(img); }
    }

    public void Dispose()
    {
        if (!_open) return;
        _open = false;
        _buttons?.Dispose();
        if (_previousMeasure is not null) UiTextMetrics.Measure = _previousMeasure;
        _fonts.Dispose();
        _post.Dispose();
        _shaders.Dispose();
        _device.Close();
        if (_hasFrame) Raylib.UnloadRenderTexture(_frame);
        _hasFrame = false;
        _sound?.Dispose();
        if (_audio) Raylib.CloseAudioDevice();
        Raylib.CloseWindow();
    }
}
