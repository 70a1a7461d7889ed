using Engine;

namespace VornGameFrame;

/// <summary>Receives a streamed answer, on the main thread, in order: the head, the blocks, then one end.</summary>
public interface IHttpStreamReceiver
{
    void OnHead(HttpAnswer answer);
    void OnBlock(byte[] data);
    /// <summary>The body is over: <paramref name="failure"/> is null when it ended normally. Not called after a non-success head.</summary>
    void OnEnd(HttpAnswer? failure);
}

/// <summary>
/// The process's HTTP client. Requests run on pool threads; every callback is posted to the main
/// thread queue the caller names.
/// </summary>
public static class HttpTransport
{
    public const int BlockSize = 64 * 1024;
    // blocks handed to the main thread but not yet written; bounds memory when frames are slow
    private const int MaxBlocksInFlight = 32;

    public static HttpClient Client { get; } = new(new SocketsHttpHandler
    {
        AutomaticDecompression = System.Net.DecompressionMethods.None,
        PooledConnectionLifetime = TimeSpan.FromMinutes(2),
    })
    { Timeout = Timeout.InfiniteTimeSpan };

    /// <summary>A running streamed request; <see cref="Cancel"/> stops reading and drops what is still queued.</summary>
    public sealed class StreamHandle
    {
        internal readonly CancellationTokenSource Cts = new();
        internal readonly SemaphoreSlim Slots = new(MaxBlocksInFlight);
        internal volatile bool Cancelled;
        public void Cancel()
        {
            Cancelled = true;
            try { Cts.Cancel(); } catch (ObjectDisposedException) { }
        }
    }

    /// <summary>Sends a request and hands over the answer's status and headers; the body is not read.</summary>
    public static void Send(MainThreadQueue main, HttpMethod method, string url, IReadOnlyDictionary<string, string>? headers,
        int answerTimeoutMs, Action<HttpAnswer> onAnswer)
    {
        _ = Task.Run(async () =>
        {
            HttpAnswer answer;
            try
            {
                using var cts = new CancellationTokenSource(answerTimeoutMs);
                using var req = Build(method, url, headers);
                using var resp = await Client.SendAsync(req, HttpCompletionOption.ResponseHeadersRead, cts.Token).ConfigureAwait(false);
                answer = ToAnswer(resp);
            }
            catch (Exception e)
            {
                // whatever went wrong, the caller gets its one answer
                answer = HttpAnswer.Failed(e);
            }
            main.Post(() => onAnswer(answer));
        });
    }

    /// <summary>Sends a GET and streams the body in blocks; read and write stalls longer than <paramref name="rwTimeoutMs"/> fail it.</summary>
    public static StreamHandle GetStream(MainThreadQueue main, string url, IReadOnlyDictionary<string, string>? headers,
        int answerTimeoutMs, int rwTimeoutMs, IHttpStreamReceiver receiver)
    {
        var handle = new StreamHandle();
        _ = Task.Run(async () =>
        {
            HttpAnswer? failure = null;
            try
            {
                using var req = Build(HttpMethod.Get, url, headers);
                handle.Cts.CancelAfter(answerTimeoutMs);
                using var resp = await Client.SendAsync(req, HttpCompletionOption.ResponseHeadersRead, handle.Cts.Token).ConfigureAwait(false);
                var head = ToAnswer(resp);
                main.Post(() => { if (!handle.Cancelled) receiver.OnHead(head); });
                if (!head.IsSuccess) return;
                handle.Cts.CancelAfter(rwTimeoutMs);
                await using var body = await resp.Content.ReadAsStreamAsync(handle.Cts.Token).ConfigureAwait(false);
                var buf = new byte[BlockSize];
                while (true)
                {
                    handle.Cts.CancelAfter(rwTimeoutMs);
                    int n = await body.ReadAsync(buf, handle.Cts.Token).ConfigureAwait(false);
                    if (n <= 0) break;
                    var block = buf.AsSpan(0, n).ToArray();
                    // the writer on the main thread frees a slot per block; a stalled main thread stalls the read
                    if (!await handle.Slots.WaitAsync(rwTimeoutMs * 6, handle.Cts.Token).ConfigureAwait(false))
                        throw new TimeoutException("the main thread took no block for too long");
                    main.Post(() =>
                    {
                        handle.Slots.Release();
                        if (!handle.Cancelled) receiver.OnBlock(block);
                    });
                }
            }
            catch (Exception e)
            {
                if (handle.Cancelled) return;
                failure = HttpAnswer.Failed(e);
            }
            finally
            {
                handle.Cts.Dispose();
            }
            main.Post(() => { if (!handle.Cancelled) receiver.OnEnd(failure); });
        });
        return handle;
    }

    private static HttpRequestMessage Build(HttpMethod method, string url, IReadOnlyDictionary<string, string>? headers)
    {
        var req = new HttpRequestMessage(method, url);
        if (headers is not null)
            foreach (var (k, v) in headers) req.Headers.TryAddWithoutValidation(k, v);
        return req;
    }

    private static HttpAnswer ToAnswer(HttpResponseMessage resp)
    {
        var a = new HttpAnswer { StatusCode = (int)resp.StatusCode, ReasonPhrase = resp.ReasonPhrase ?? "" };
        foreach (var h in resp.Headers) a.AddHeader(h.Key, h.Value);
        foreach (var h in resp.Content.Headers) a.AddHeader(h.Key, h.Value);
        return a;
    }
}
