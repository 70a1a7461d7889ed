namespace Engine;

/// <summary>An encoded sound file (wav, ogg, mp3); the audio backend decodes <see cref="Data"/> when it plays.</summary>
public sealed class AudioClip : EngineObject
{
    public byte[] Data { get; }

    /// <summary>The file ending without the dot, lower case ("wav", "ogg", "mp3").</summary>
    public string Format { get; }

    public object? NativeHandle { get; set; }

    public AudioClip(byte[] data, string format, string name = "") { Data = data; Format = format; Name = name; }

    internal override void DestroyNow() { IsDestroyed = true; NativeHandle = null; }
}
