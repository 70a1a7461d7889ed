using System.Collections.Concurrent;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text;
using VornGameFrame;

namespace DevServices;

/// <summary>
/// Local stand-in for the update server: plain HTTP/1.1 on loopback, HEAD and GET with byte
/// ranges, serving the files of one folder. One request per connection.
/// </summary>
public sealed class UpdateServer : IDisposable
{
    private readonly TcpListener _listener;
    private readonly CancellationTokenSource _stop = new();
    private readonly string _root;

    /// <summary>One request as the server saw it.</summary>
    public sealed record Request(string Method, string Path, string? Range, string? IfRange = null);

    public ConcurrentQueue<Request> Requests { get; } = new();

    /// <summary>Answer range requests with the whole file and 200, as some servers do.</summary>
    public bool IgnoreRanges { get; set; }

    /// <summary>Send bodies chunked, without a length.</summary>
    public bool Chunked { get; set; }

    /// <summary>Per request path: after how many body bytes to drop the connection (null: send all).</summary>
    public Func<string, long?>? CutAfter { get; set; }

    public int Port { get; }

    /// <summary>"127.0.0.1:port", the form the update address setting takes.</summary>
    public string HostAndPort => "127.0.0.1:" + Port.ToString(CultureInfo.InvariantCulture);

    public string BaseUrl => "http://" + HostAndPort;

    private UpdateServer(string root, int port)
    {
        _root = Path.GetFullPath(root);
        _listener = new TcpListener(IPAddress.Loopback, port);
        _listener.Start();
        Port = ((IPEndPoint)_listener.LocalEndpoint).Port;
        _ = Task.Run(AcceptLoop);
    }

    /// <summary>
    /// Starts serving <paramref name="root"/>; port 0 picks a free one. A missing root folder is made
    /// only when its parent exists.
    /// </summary>
    public static UpdateServer Start(string root, int port = 0)
    {
        Engine.Folders.EnsureUnderExistingParent(root);
        return new UpdateServer(root, port);
    }

    /// <summary>"update-server [--port P] [--root DIR]": serves until the process is stopped.</summary>
    internal static int RunCli(Dictionary<string, string> options)
    {
        if (Program.Port(options, 8090) is not { } port) return 2;
        var root = options.GetValueOrDefault("--root", "update-root");
        try { Engine.Folders.EnsureUnderExistingParent(root); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            Console.Error.WriteLine($"error: update-server: {e.Message}");
            return 1;
        }
        return Program.Serve("update-server", port, () => Start(root, port),
            s => $"update server on {s.BaseUrl} serving {Path.GetFullPath(root)}");
    }

    public void Dispose()
    {
        _stop.Cancel();
        _listener.Stop();
    }

    private async Task AcceptLoop()
    {
        while (!_stop.IsCancellationRequested)
        {
            TcpClient client;
            try { client = await _listener.AcceptTcpClientAsync(_stop.Token).ConfigureAwait(false); }
            catch (Exception e) when (e is OperationCanceledException or SocketException or ObjectDisposedException) { return; }
            _ = Task.Run(() => Serve(client));
        }
    }

    private async Task Serve(TcpClient client)
    {
        using var _ = client;
        try
        {
            using var timeout = CancellationTokenSource.CreateLinkedTokenSource(_stop.Token);
            timeout.CancelAfter(TimeSpan.FromSeconds(30));
            var stream = client.GetStream();
            var head = await ReadHead(stream, timeout.Token).ConfigureAwait(false);
            if (head is null) return;
            await Answer(stream, head.Value.Method, head.Value.Target, head.Value.Headers, timeout.Token).ConfigureAwait(false);
        }
        catch (Exception e) when (e is IOException or SocketException or OperationCanceledException or ObjectDisposedException) { }
    }

    private static async Task<(string Method, string Target, Dictionary<string, string> Headers)?> ReadHead(NetworkStream s, CancellationToken ct)
    {
        var buf = new byte[16 * 1024];
        int len = 0;
        while (true)
        {
            if (len == buf.Length) return null; // head too large
            int n = await s.ReadAsync(buf.AsMemory(len), ct).ConfigureAwait(false);
            if (n <= 0) return null;
            len += n;
            var text = Encoding.ASCII.GetString(buf, 0, len);
            int end = text.IndexOf("\r\n\r\n", StringComparison.Ordinal);
            if (end < 0) continue;
            var lines = text[..end].Split("\r\n");
            var parts = lines[0].Split(' ');
            if (parts.Length != 3) return null;
            var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
            foreach (var line in lines.Skip(1))
            {
                int colon = line.IndexOf(':');
                if (colon > 0) headers[line[..colon].Trim()] = line[(colon + 1)..].Trim();
            }
            return (parts[0], parts[1], headers);
        }
    }

    private async Task Answer(NetworkStream s, string method, string target, Dictionary<string, string> headers, CancellationToken ct)
    {
        headers.TryGetValue("range", out var range);
        var path = Uri.UnescapeDataString(target.Split('?', 2)[0]);
        Requests.Enqueue(new Request(method, path, range, headers.GetValueOrDefault("if-range")));
        if (method != "GET" && method != "HEAD") { await Status(s, 405, "Method Not Allowed", ct).ConfigureAwait(false); return; }
        var file = SafePath.Resolve(_root, path.TrimStart('/'));
        if (file is null || !File.Exists(file)) { await Status(s, 404, "Not Found", ct).ConfigureAwait(false); return; }

        await using var fs = new FileStream(file, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        long length = fs.Length;
        var modified = File.GetLastWriteTimeUtc(file);
        var etag = "\"" + length.ToString("x", CultureInfo.InvariantCulture) + "-" + modified.Ticks.ToString("x", CultureInfo.InvariantCulture) + "\"";
        var lastModified = modified.ToString("r", CultureInfo.InvariantCulture);
        long start = 0;
        bool partial = false;
        // If-Range: the range only while the file is still the one the validator names, else all of it
        bool sameFile = headers.GetValueOrDefault("if-range") is not { } ifRange || ifRange == etag || ifRange == lastModified;
        if (range is not null && !IgnoreRanges && method == "GET" && length > 0 && sameFile)
        {
            var r = ParseRange(range, length);
            if (r is null)
            {
                await Write(s, "HTTP/1.1 416 Range Not Satisfiable\r\nContent-Range: bytes */" + length + "\r\nContent-Length: 0\r\nConnection: close\r\n\r\n", ct).ConfigureAwait(false);
                return;
            }
            // a range we do not understand is ignored: the whole file with 200
            if (r >= 0)
            {
                start = r.Value;
                partial = true;
            }
        }
        long count = length - start;
        var sb = new StringBuilder();
        sb.Append(partial ? "HTTP/1.1 206 Partial Content\r\n" : "HTTP/1.1 200 OK\r\n");
        sb.Append("Content-Type: application/octet-stream\r\nAccept-Ranges: bytes\r\nConnection: close\r\n");
        sb.Append("ETag: ").Append(etag).Append("\r\nLast-Modified: ").Append(lastModified).Append("\r\n");
        if (partial) sb.Append("Content-Range: bytes ").Append(start).Append('-').Append(length - 1).Append('/').Append(length).Append("\r\n");
        bool chunked = Chunked && method == "GET";
        if (chunked) sb.Append("Transfer-Encoding: chunked\r\n");
        else sb.Append("Content-Length: ").Append(count).Append("\r\n");
        sb.Append("\r\n");
        await Write(s, sb.ToString(), ct).ConfigureAwait(false);
        if (method == "HEAD") return;

        long limit = CutAfter?.Invoke(path) ?? long.MaxValue;
        fs.Seek(start, SeekOrigin.Begin);
        var buf = new byte[64 * 1024];
        long sent = 0;
        while (sent < count)
        {
            int want = (int)Math.Min(buf.Length, Math.Min(count - sent, limit - sent));
            if (want <= 0) return; // cut: drop the connection mid-body
            int n = await fs.ReadAsync(buf.AsMemory(0, want), ct).ConfigureAwait(false);
            if (n <= 0) return;
            if (chunked) await Write(s, n.ToString("x", CultureInfo.InvariantCulture) + "\r\n", ct).ConfigureAwait(false);
            await s.WriteAsync(buf.AsMemory(0, n), ct).ConfigureAwait(false);
            if (chunked) await Write(s, "\r\n", ct).ConfigureAwait(false);
            sent += n;
        }
        if (chunked) await Write(s, "0\r\n\r\n", ct).ConfigureAwait(false);
        await s.FlushAsync(ct).ConfigureAwait(false);
    }

    /// <summary>The start of a "bytes=N-" or "bytes=N-M" range (served to the end either way); -1 when not understood, null when unsatisfiable.</summary>
    private static long? ParseRange(string range, long length)
    {
        if (!range.StartsWith("bytes=", StringComparison.OrdinalIgnoreCase)) return -1;
        var first = range[6..].Split(',')[0].Trim();
        int dash = first.IndexOf('-');
        if (dash <= 0 || !long.TryParse(first[..dash], NumberStyles.None, CultureInfo.InvariantCulture, out var start)) return -1;
        return start >= length ? null : start;
    }

    private static Task Status(NetworkStream s, int code, string reason, CancellationToken ct)
        => Write(s, $"HTTP/1.1 {code} {reason}\r\nContent-Length: 0\r\nConnection: close\r\n\r\n", ct);

    private static async Task Write(NetworkStream s, string text, CancellationToken ct)
        => await s.WriteAsync(Encoding.ASCII.GetBytes(text), ct).ConfigureAwait(false);
}
