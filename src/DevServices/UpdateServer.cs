using System.Collections.Concurrent;
using System.Globalization;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.Net.Http.Headers;
using VornGameFrame;

namespace DevServices;

/// <summary>
/// Local stand-in for the update server: HEAD and GET of the files of one folder, with byte
/// ranges tied to the file by If-Range. Its fault switches (ranges ignored, bodies without a
/// length, bodies cut short) are middleware in front of the file answer.
/// </summary>
public sealed class UpdateServer : IDisposable
{
    private readonly LoopbackHost _host;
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

    public int Port => _host.Port;

    /// <summary>"127.0.0.1:port", the form the update address setting takes.</summary>
    public string HostAndPort => _host.HostAndPort;

    public string BaseUrl => _host.BaseUrl;

    private UpdateServer(string root, int port)
    {
        _root = Path.GetFullPath(root);
        _host = new LoopbackHost(port, app =>
        {
            app.Use(Record);
            app.Use(Faults);
            app.Run(ServeFile);
        });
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

    public void Dispose() => _host.Dispose();

    private Task Record(HttpContext ctx, RequestDelegate next)
    {
        var h = ctx.Request.Headers;
        Requests.Enqueue(new Request(ctx.Request.Method, ctx.Request.Path.Value ?? "/",
            h.Range.Count > 0 ? h.Range.ToString() : null, h.IfRange.Count > 0 ? h.IfRange.ToString() : null));
        // one request per connection, as the clients and the test proxies expect
        ctx.Response.Headers.Connection = "close";
        return next(ctx);
    }

    private Task Faults(HttpContext ctx, RequestDelegate next)
    {
        if (IgnoreRanges)
        {
            ctx.Request.Headers.Remove(HeaderNames.Range);
            ctx.Request.Headers.Remove(HeaderNames.IfRange);
        }
        if (Chunked && HttpMethods.IsGet(ctx.Request.Method))
        {
            // without a length HTTP/1.1 sends the body in chunks
            ctx.Response.OnStarting(() =>
            {
                ctx.Response.ContentLength = null;
                return Task.CompletedTask;
            });
        }
        if (CutAfter?.Invoke(ctx.Request.Path.Value ?? "/") is { } limit)
            ctx.Response.Body = new CuttingStream(ctx, limit);
        return next(ctx);
    }

    private async Task ServeFile(HttpContext ctx)
    {
        var method = ctx.Request.Method;
        if (!HttpMethods.IsGet(method) && !HttpMethods.IsHead(method))
        {
            ctx.Response.StatusCode = StatusCodes.Status405MethodNotAllowed;
            return;
        }
        var file = SafePath.Resolve(_root, (ctx.Request.Path.Value ?? "").TrimStart('/'));
        if (file is null || !File.Exists(file))
        {
            ctx.Response.StatusCode = StatusCodes.Status404NotFound;
            return;
        }
        // a range in another unit is not understood: the whole file
        if (!ctx.Request.Headers.Range.ToString().StartsWith("bytes=", StringComparison.OrdinalIgnoreCase))
            ctx.Request.Headers.Remove(HeaderNames.Range);
        var info = new FileInfo(file);
        var modified = info.LastWriteTimeUtc;
        var etag = new EntityTagHeaderValue("\"" + info.Length.ToString("x", CultureInfo.InvariantCulture) + "-"
            + modified.Ticks.ToString("x", CultureInfo.InvariantCulture) + "\"");
        // ranges, If-Range (by this tag or the date) and 416 are the framework's
        await Results.File(file, "application/octet-stream", lastModified: new DateTimeOffset(modified), entityTag: etag,
            enableRangeProcessing: true).ExecuteAsync(ctx).ConfigureAwait(false);
    }

    /// <summary>Lets a set number of body bytes through, then drops the connection.</summary>
    private sealed class CuttingStream(HttpContext ctx, long limit) : Stream
    {
        private readonly Stream _inner = ctx.Response.Body;
        private long _sent;

        public override async ValueTask WriteAsync(ReadOnlyMemory<byte> buffer, CancellationToken cancellationToken = default)
        {
            long room = limit - _sent;
            if (buffer.Length <= room)
            {
                await _inner.WriteAsync(buffer, cancellationToken).ConfigureAwait(false);
                _sent += buffer.Length;
                return;
            }
            if (room > 0) await _inner.WriteAsync(buffer[..(int)room], cancellationToken).ConfigureAwait(false);
            _sent = limit;
            await _inner.FlushAsync(cancellationToken).ConfigureAwait(false);
            ctx.Abort();
            throw new OperationCanceledException("cut by the fault switch");
        }

        public override Task WriteAsync(byte[] buffer, int offset, int count, CancellationToken cancellationToken)
            => WriteAsync(buffer.AsMemory(offset, count), cancellationToken).AsTask();

        public override void Write(byte[] buffer, int offset, int count) => WriteAsync(buffer, offset, count, default).GetAwaiter().GetResult();
        public override Task FlushAsync(CancellationToken cancellationToken) => _inner.FlushAsync(cancellationToken);
        public override void Flush() => _inner.Flush();
        public override bool CanRead => false;
        public override bool CanSeek => false;
        public override bool CanWrite => true;
        public override long Length => throw new NotSupportedException();
        public override long Position { get => _sent; set => throw new NotSupportedException(); }
        public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();
    }
}
