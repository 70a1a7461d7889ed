/*
 * Runs external programs on a background thread and hands their results over through a bounded
 * queue. The constructor starts Run, which probes the file, queues an Info, then queues the frames
 * of each pass followed by an EndOfFile. Problems arrive as a Failure item rather than as an
 * exception in the consumer. The consumer polls TryTake, gives used pixel buffers back through
 * Recycle and calls Dispose to stop the worker.
 */
using System.Collections.Concurrent;
using System.ComponentModel;
using System.Diagnostics;
using System.Globalization;
using System.Text.Json.Nodes;

namespace Engine;

/// <summary>What the decoder found out about a video before its first frame.</summary>
internal readonly record struct VideoInfo(int Width, int Height, double FrameRate, long FrameCount, double Length);

/// <summary>
/// Decodes one video on a worker thread with the ffmpeg program: ffprobe for the size and rate,
/// then ffmpeg writing raw RGBA frames (bottom row first) to a pipe. Frames wait in a short queue,
/// so ffmpeg runs only a few frames ahead. At the end of the file a loop marker is queued and,
/// when looping, the file is decoded again. The main thread only takes from the queue.
/// </summary>
internal sealed class FfmpegDecoder : IDisposable
{
    public abstract record Item;
    public sealed record Info(VideoInfo Video) : Item;
    public sealed record Frame(byte[] Pixels) : Item;
    public sealed record EndOfFile : Item;
    public sealed record Failure(string Message) : Item;

    private const int QueuedFrames = 4;
    private const int MaxSide = 8192;
    /// <summary>
    /// The bound is what holds ffmpeg back: when six items wait, Put blocks, the worker stops
    /// reading, the pipe fills and ffmpeg waits.
    /// </summary>
    private readonly BlockingCollection<Item> _queue = new(QueuedFrames + 2);
    private readonly ConcurrentQueue<byte[]> _spare = new();
    private readonly CancellationTokenSource _cancel = new();
    private readonly string _ffmpeg, _input, _name;
    /// <summary>
    /// Called on the worker thread after each complete pass, not on the consumer's thread.
    /// </summary>
    private readonly Func<bool> _looping;
    /// <summary>
    /// The program started last; set by the worker and read by Dispose, which kills it to end a
    /// blocked read.
    /// </summary>
    private Process? _process;

    public FfmpegDecoder(string ffmpeg, string inputFile, string name, Func<bool> looping)
    {
        _ffmpeg = ffmpeg; _input = inputFile; _name = name; _looping = looping;
        // Started last, once the fields Run reads are set; as a background thread it does not keep
        // the application alive.
        new Thread(Run) { IsBackground = true, Name = "video " + name }.Start();
    }

    /// <summary>
    /// Does not wait: false only means that nothing is queued right now, not that the video has
    /// ended.
    /// </summary>
    public bool TryTake(out Item item) => _queue.TryTake(out item!);

    /// <summary>
    /// The caller must be done with the array, because the worker will write a later frame into it.
    /// </summary>
    public void Recycle(byte[] pixels) => _spare.Enqueue(pixels);

    /// <summary>ffprobe beside ffmpeg: in its folder when the path names one, else on the search path.</summary>
    public static string ProbeProgram(string ffmpeg)
    {
        var dir = Path.GetDirectoryName(ffmpeg);
        var probe = "ffprobe" + (OperatingSystem.IsWindows() ? ".exe" : "");
        return string.IsNullOrEmpty(dir) ? probe : Path.Combine(dir, probe);
    }

    private void Run()
    {
        var token = _cancel.Token;
        try
        {
            var info = Probe();
            Put(new Info(info), token);
            // Fits an int because Probe limits each side: 8192 x 8192 x 4 is 268,435,456.
            int frameBytes = info.Width * info.Height * 4;
            do
            {
                // On false the failure is already queued or the decoder was stopped, so no end
                // marker follows.
                if (!DecodeOnce(frameBytes, token)) return;
                Put(new EndOfFile(), token);
            } while (_looping() && !token.IsCancellationRequested);
        }
        catch (OperationCanceledException) { }
        catch (Exception e) when (token.IsCancellationRequested && e is IOException or InvalidOperationException or ObjectDisposedException) { }
        catch (VideoException e) { TryPut(new Failure(e.Message)); }
        catch (Exception e) { TryPut(new Failure($"video '{_name}': decoding failed: {e.Message}")); }
    }

    private VideoInfo Probe()
    {
        var (code, output, errors) = RunToEnd(ProbeProgram(_ffmpeg),
            "-v", "error", "-select_streams", "v:0",
            "-show_entries", "stream=width,height,avg_frame_rate,r_frame_rate,nb_frames,duration:format=duration",
            "-of", "json", "file:" + _input);
        if (code != 0) throw new VideoException($"video '{_name}' could not be read: {FirstLine(errors)}");
        try
        {
            var root = JsonNode.Parse(output) as JsonObject;
            if (root?["streams"] is not JsonArray { Count: > 0 } streams || streams[0] is not JsonObject s)
                throw new VideoException($"video '{_name}' has no picture");
            int w = (int?)s["width"] ?? 0, h = (int?)s["height"] ?? 0;
            if (w <= 0 || h <= 0 || w > MaxSide || h > MaxSide) throw new VideoException($"video '{_name}' has an unusable size {w}x{h}");
            // The average rate is preferred; when it is missing or reads "0/0", Rate gives 0 and
            // the other rate is used.
            double fps = Rate((string?)s["avg_frame_rate"]) is > 0 and var a ? a : Rate((string?)s["r_frame_rate"]);
            if (!(fps > 0 && fps <= 1000)) throw new VideoException($"video '{_name}' has no usable frame rate");
            double length = Number((string?)s["duration"]) ?? Number((string?)root["format"]?["duration"]) ?? 0;
            // Without a stored count it is estimated: 10 seconds at 29.97 gives 299.7, rounded to
            // 300.
            long frames = long.TryParse((string?)s["nb_frames"], NumberStyles.None, CultureInfo.InvariantCulture, out var n) ? n : (long)Math.Round(length * fps);
            // A missing length is worked out from the frame count; if both are unknown, both are
            // reported as 0.
            return new VideoInfo(w, h, fps, frames, length > 0 ? length : frames / fps);
        }
        catch (Exception e) when (e is System.Text.Json.JsonException or InvalidOperationException or FormatException)
        {
            throw new VideoException($"video '{_name}': the probe's answer could not be read ({e.Message})");
        }
    }

    /// <summary>One pass over the file; false when it was stopped or failed (the failure is queued).</summary>
    private bool DecodeOnce(int frameBytes, CancellationToken token)
    {
        var psi = Start(_ffmpeg, "-v", "error", "-nostdin", "-i", "file:" + _input, "-an", "-vf", "vflip", "-f", "rawvideo", "-pix_fmt", "rgba", "pipe:1");
        using var p = Launch(psi);
        _process = p;
        // Read alongside the frames, since ffmpeg would stall on a full error pipe while the
        // worker waits for pixels.
        var errors = p.StandardError.ReadToEndAsync(token);
        var output = p.StandardOutput.BaseStream;
        long frames = 0;
        while (true)
        {
            // A spare buffer of another size is dropped and a new one allocated.
            var buf = _spare.TryDequeue(out var b) && b.Length == frameBytes ? b : new byte[frameBytes];
            // A pipe can deliver a frame in portions; this keeps reading until the frame is full
            // or the stream ends.
            int read = output.ReadAtLeast(buf, frameBytes, throwOnEndOfStream: false);
            if (read < frameBytes) break; // the end, or a torn last frame
            Put(new Frame(buf), token);
            frames++;
        }
        p.WaitForExit();
        // A killed ffmpeg looks like the end of the file, so cancellation is checked before the
        // exit code is judged.
        if (token.IsCancellationRequested) return false;
        // A pass without frames counts as a failure even with exit code 0; otherwise a looping
        // video would restart ffmpeg endlessly with nothing to show.
        if (p.ExitCode != 0 || frames == 0)
        {
            string why = errors.IsCompletedSuccessfully ? FirstLine(errors.Result) : "";
            TryPut(new Failure($"video '{_name}' could not be decoded: {(why.Length > 0 ? why : $"ffmpeg ended with code {p.ExitCode}")}"));
            return false;
        }
        return true;
    }

    private static ProcessStartInfo Start(string program, params string[] args)
    {
        // arguments go to the program as they are, never through a shell
        var psi = new ProcessStartInfo(program) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false, CreateNoWindow = true };
        foreach (var a in args) psi.ArgumentList.Add(a);
        return psi;
    }

    private Process Launch(ProcessStartInfo psi)
    {
        // Process.Start throws Win32Exception when the program cannot be started; it is turned
        // into a message fit for the Failure item.
        try { return Process.Start(psi) ?? throw new VideoException($"video '{_name}': {psi.FileName} did not start"); }
        catch (Win32Exception)
        {
            throw new VideoException($"video '{_name}' cannot play: the program '{psi.FileName}' was not found (install ffmpeg to play videos)");
        }
    }

    private (int Code, string Output, string Errors) RunToEnd(string program, params string[] args)
    {
        using var p = Launch(Start(program, args));
        _process = p;
        // Both pipes are drained at once, so the program cannot block on the one not being read.
        var errors = p.StandardError.ReadToEndAsync();
        string output = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        return (p.ExitCode, output, errors.Result);
    }

    /// <summary>
    /// Reads a fraction such as "30000/1001", about 29.97, or a plain number; anything else, a zero
    /// denominator included, gives 0.
    /// </summary>
    private static double Rate(string? r)
    {
        if (r is null) return 0;
        var parts = r.Split('/');
        if (parts.Length == 2 && Number(parts[0]) is { } a && Number(parts[1]) is > 0 and var b) return a / b;
        return Number(r) ?? 0;
    }

    private static double? Number(string? s) =>
        double.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out var d) && double.IsFinite(d) ? d : null;

    private static string FirstLine(string s) => s.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).FirstOrDefault() ?? "";

    /// <summary>
    /// Waits while the queue is full; cancelling throws out of the wait, which is how a blocked
    /// worker ends.
    /// </summary>
    private void Put(Item item, CancellationToken token) => _queue.Add(item, token);

    private void TryPut(Item item)
    {
        // Waits at most a second for room, then the item is dropped.
        try { _queue.TryAdd(item, 1000, _cancel.Token); }
        catch (Exception e) when (e is OperationCanceledException or ObjectDisposedException or InvalidOperationException) { }
    }

    public void Dispose()
    {
        // Cancelled before the kill, so that the worker, woken by the closed pipe, sees a stop and
        // not a decoding failure.
        _cancel.Cancel();
        try { if (_process is { HasExited: false } p) p.Kill(); }
        catch (Exception e) when (e is InvalidOperationException or Win32Exception or NotSupportedException) { } // already gone
    }

    private sealed class VideoException(string message) : Exception(message);
}
