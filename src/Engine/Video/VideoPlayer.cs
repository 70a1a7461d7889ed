namespace Engine;

/// <summary>
/// Plays a video clip (or a file named by <see cref="Url"/>) into its own texture, copied into a
/// render texture and shown on a raw image when those are set. Decoding is done by the ffmpeg
/// program on a worker; frames are shown on the main thread as the unscaled clock reaches them,
/// and the clock waits for a frame that is late. Events come on the main thread. Without ffmpeg,
/// preparing fails with <see cref="ErrorReceived"/>; with no handler the error is logged once.
/// </summary>
public sealed class VideoPlayer : Behaviour
{
    [NonSerialized] private FfmpegDecoder? _decoder;
    [NonSerialized] private VideoInfo _info;
    [NonSerialized] private bool _hasInfo, _prepared, _playing, _paused, _playWhenPrepared;
    [NonSerialized] private double _clock;
    [NonSerialized] private long _frame = -1;
    [NonSerialized] private Texture2D? _texture;

    /// <summary>The program that decodes; ffprobe is taken from the same folder.</summary>
    public static string FfmpegPath { get; set; } = "ffmpeg";

    public VideoClip? Clip { get; set; }

    /// <summary>A video file to play instead of <see cref="Clip"/>.</summary>
    public string Url { get; set; } = "";

    public bool PlayOnAwake { get; set; } = true;
    public bool IsLooping { get; set; }
    public float PlaybackSpeed { get; set; } = 1f;

    /// <summary>Receives every new frame.</summary>
    public RenderTexture? TargetTexture { get; set; }

    /// <summary>Shows the frames.</summary>
    public RawImage? TargetImage { get; set; }

    /// <summary>
    /// A texture property ("_MainTex") of a material that shows the frames: the material of
    /// <see cref="TargetMaterialRenderer"/>, or of the renderer on the player's own object; "" for none.
    /// </summary>
    public string TargetMaterialProperty { get; set; } = "";
    public Renderer? TargetMaterialRenderer { get; set; }

    public event Action<VideoPlayer>? Prepared;
    public new event Action<VideoPlayer>? Started;
    /// <summary>The end of the video was reached (each time round, when looping).</summary>
    public event Action<VideoPlayer>? LoopPointReached;
    public event Action<VideoPlayer, string>? ErrorReceived;

    public bool IsPrepared => _prepared;
    public bool IsPlaying => _playing && !_paused;
    public bool IsPaused => _paused;

    /// <summary>The frame on show, from 0; -1 before the first.</summary>
    public long Frame => _frame;
    public long FrameCount => _info.FrameCount;
    public float FrameRate => (float)_info.FrameRate;
    public int Width => _info.Width;
    public int Height => _info.Height;

    /// <summary>Seconds into the video.</summary>
    public double Time => _clock;
    public double Length => _info.Length;

    /// <summary>The current frame; null until the first one is decoded.</summary>
    public Texture2D? Texture => _texture;

    /// <summary>Starts decoding without playing; <see cref="Prepared"/> comes with the first frame.</summary>
    public void Prepare()
    {
        if (_decoder is not null || !IsActiveAndEnabled) return;
        string? input = null;
        try { input = Clip is { IsDestroyed: false } c ? c.LocalPath() : Url.Length > 0 ? Path.GetFullPath(Url) : null; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Fail($"video '{Name}' could not be read: {e.Message}");
            return;
        }
        if (input is null) { Fail($"video '{Name}' has no clip and no url"); return; }
        string name = Clip?.Name is { Length: > 0 } n ? n : Path.GetFileName(input);
        _decoder = new FfmpegDecoder(FfmpegPath, input, name, () => IsLooping);
    }

    public void Play()
    {
        if (!IsActiveAndEnabled) return;
        if (_paused) { _paused = false; return; }
        if (_playing) return;
        if (_prepared) { Begin(); return; }
        _playWhenPrepared = true;
        Prepare();
    }

    public void Pause()
    {
        if (_playing) _paused = true;
    }

    /// <summary>Stops, rewinds and lets the decoder go; the next play prepares again.</summary>
    public void Stop()
    {
        _decoder?.Dispose();
        _decoder = null;
        _prepared = _playing = _paused = _playWhenPrepared = _hasInfo = false;
        _clock = 0;
        _frame = -1;
    }

    protected override void OnEnable()
    {
        if (PlayOnAwake && (Clip is not null || Url.Length > 0)) Play();
    }

    protected override void OnDisable() => Stop();

    protected override void OnDestroy()
    {
        Stop();
        DestroyImmediate(_texture);
    }

    protected override void Update()
    {
        if (_decoder is null) return;
        if (!_prepared) { TakeUntilPrepared(); return; }
        if (!IsPlaying) return;

        _clock += Context.Time.UnscaledDeltaTime * Math.Max(0f, PlaybackSpeed);
        long due = (long)Math.Floor(_clock * _info.FrameRate);
        while (_frame < due && _decoder is { } d && d.TryTake(out var item))
        {
            switch (item)
            {
                case FfmpegDecoder.Frame f: Show(f.Pixels); _frame++; break;
                case FfmpegDecoder.EndOfFile: ReachEnd(); break;
                case FfmpegDecoder.Failure e: Fail(e.Message); Stop(); return;
            }
        }
        // a late frame holds the clock, so time and picture stay together
        if (_playing && _frame < due) _clock = Math.Min(_clock, (_frame + 1) / _info.FrameRate);
    }

    private void TakeUntilPrepared()
    {
        while (!_prepared && _decoder is { } d && d.TryTake(out var item))
        {
            switch (item)
            {
                case FfmpegDecoder.Info i: _info = i.Video; _hasInfo = true; break;
                case FfmpegDecoder.Frame f when _hasInfo:
                    Show(f.Pixels);
                    _frame = 0;
                    _prepared = true;
                    Raise(Prepared);
                    if (_playWhenPrepared) Begin();
                    break;
                case FfmpegDecoder.Failure e: Fail(e.Message); Stop(); return;
                case FfmpegDecoder.EndOfFile: Fail($"video '{Name}' has no frames"); Stop(); return;
            }
        }
    }

    private void Begin()
    {
        _playWhenPrepared = false;
        _playing = true;
        Raise(Started);
    }

    private void ReachEnd()
    {
        Raise(LoopPointReached);
        if (IsLooping)
        {
            _clock = Math.Max(0, _clock - (_frame + 1) / _info.FrameRate);
            _frame = -1;
            return;
        }
        _playing = false; // the last frame stays on show
        _clock = _frame / _info.FrameRate;
    }

    private void Show(byte[] pixels)
    {
        if (_texture is null || _texture.Width != _info.Width || _texture.Height != _info.Height)
        {
            DestroyImmediate(_texture);
            _texture = new Texture2D(_info.Width, _info.Height) { Name = Name + " (video)" };
        }
        _texture.LoadRawTextureData(pixels);
        _texture.Apply();
        _decoder?.Recycle(pixels);
        if (TargetTexture is { IsDestroyed: false } rt) Context.Rendering.Blit(_texture, rt);
        if (TargetImage is { IsDestroyed: false } img) img.Texture = _texture;
        if (TargetMaterialProperty.Length > 0 && (TargetMaterialRenderer ?? GetComponent<Renderer>()) is { IsDestroyed: false, SharedMaterial: { } m })
            m.SetTexture(TargetMaterialProperty, _texture);
    }

    private void Raise(Action<VideoPlayer>? e) => Context.Guard(this, () => e?.Invoke(this));

    private void Fail(string message)
    {
        if (ErrorReceived is { } h) Context.Guard(this, () => h(this, message));
        else EngineLog.Error(message);
    }
}
