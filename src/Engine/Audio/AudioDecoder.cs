using System.Buffers.Binary;
using Raylib_cs;

namespace Engine;

/// <summary>
/// Sound files through the window library's decoders, which work on memory and need neither a
/// window nor an audio device, so headless runs get the same clips as the window.
/// </summary>
internal static unsafe class AudioDecoder
{
    private static readonly object Gate = new();

    public static (short[] Pcm, int Channels, int Rate) Decode(byte[] data, string format, string name)
    {
        string ext = "." + format.TrimStart('.').ToLowerInvariant();
        if (ext is not (".wav" or ".ogg" or ".mp3"))
            throw new InvalidDataException($"sound '{name}': {ext} files cannot be decoded (wav, ogg and mp3 can)");
        if (data.Length == 0) throw new InvalidDataException($"sound '{name}' is empty");
        // the wav reader trusts the header's length and leaves the missing tail as it finds it in memory
        if (ext == ".wav" && TruncatedWav(data)) throw new InvalidDataException($"sound '{name}' is cut short: its data is shorter than its header says");

        lock (Gate) // the library's log level is one global setting
        {
            Raylib.SetTraceLogLevel(TraceLogLevel.None); // its own complaints would repeat ours
            try
            {
                var wave = Raylib.LoadWaveFromMemory(ext, data);
                try
                {
                    if (!Raylib.IsWaveValid(wave) || wave.SampleCount == 0)
                        throw new InvalidDataException($"sound '{name}' could not be decoded as {ext.TrimStart('.')}");
                    int channels = Math.Min(2, (int)wave.Channels);
                    if (wave.SampleSize != 16 || wave.Channels != channels) Raylib.WaveFormat(ref wave, (int)wave.SampleRate, 16, channels);
                    var pcm = new short[(long)wave.SampleCount * channels];
                    new ReadOnlySpan<short>(wave.Data, pcm.Length).CopyTo(pcm);
                    return (pcm, channels, (int)wave.SampleRate);
                }
                finally { Raylib.UnloadWave(wave); }
            }
            finally { Raylib.SetTraceLogLevel(TraceLogLevel.Warning); }
        }
    }

    /// <summary>True when a RIFF file's "data" chunk claims more bytes than follow it.</summary>
    private static bool TruncatedWav(ReadOnlySpan<byte> d)
    {
        if (d.Length < 12 || !d[..4].SequenceEqual("RIFF"u8) || !d.Slice(8, 4).SequenceEqual("WAVE"u8)) return false; // the decoder says what is wrong
        long at = 12;
        while (at + 8 <= d.Length)
        {
            var chunk = d.Slice((int)at, 8);
            uint size = BinaryPrimitives.ReadUInt32LittleEndian(chunk[4..]);
            if (chunk[..4].SequenceEqual("data"u8)) return size > d.Length - at - 8;
            at += 8 + size + (size & 1);
        }
        return true; // no data chunk in reach
    }
}
