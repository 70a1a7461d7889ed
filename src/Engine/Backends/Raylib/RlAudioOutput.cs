using Raylib_cs;

namespace Engine;

/// <summary>
/// The sound device as an audio output: each frame's mix is queued and handed to the device in
/// whole buffers as it asks for them. When the game falls behind the device plays silence; when
/// the device falls behind, the oldest queued sound is dropped, so the delay stays short.
/// </summary>
internal sealed unsafe class RlAudioOutput : IAudioOutput, IDisposable
{
    private const int BufferFrames = 1024;
    private const int MaxQueuedFrames = BufferFrames * 4;
    private readonly float[] _queue = new float[MaxQueuedFrames * 2];
    private readonly float[] _buffer = new float[BufferFrames * 2];
    private int _queued; // in floats
    private AudioStream _stream;
    private bool _open;

    public RlAudioOutput()
    {
        Raylib.SetAudioStreamBufferSizeDefault(BufferFrames);
        _stream = Raylib.LoadAudioStream(AudioSystem.DefaultSampleRate, 32, 2);
        _open = Raylib.IsAudioStreamValid(_stream);
        if (_open) Raylib.PlayAudioStream(_stream);
    }

    public int SampleRate => AudioSystem.DefaultSampleRate;

    public void Write(ReadOnlySpan<float> stereo)
    {
        if (!_open) return;
        if (stereo.Length > _queue.Length) stereo = stereo[^_queue.Length..];
        int overflow = _queued + stereo.Length - _queue.Length;
        if (overflow > 0)
        {
            _queue.AsSpan(overflow, _queued - overflow).CopyTo(_queue);
            _queued -= overflow;
        }
        stereo.CopyTo(_queue.AsSpan(_queued));
        _queued += stereo.Length;

        while (_queued >= _buffer.Length && Raylib.IsAudioStreamProcessed(_stream))
        {
            for (int i = 0; i < _buffer.Length; i++) _buffer[i] = Math.Clamp(_queue[i], -1f, 1f);
            fixed (float* p = _buffer) Raylib.UpdateAudioStream(_stream, p, BufferFrames);
            _queue.AsSpan(_buffer.Length, _queued - _buffer.Length).CopyTo(_queue);
            _queued -= _buffer.Length;
        }
    }

    public void Dispose()
    {
        if (!_open) return;
        _open = false;
        Raylib.StopAudioStream(_stream);
        Raylib.UnloadAudioStream(_stream);
    }
}
