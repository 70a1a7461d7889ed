/*
 * Carries one answer's status and headers, or a failure's text, from HttpTransport's pool threads
 * to main-thread callbacks; headers are added before it is posted.
 */
namespace VornGameFrame;

/// <summary>What the HTTP client tells about one answer. Time-outs and connection errors are answers with status 0 and an error.</summary>
public sealed class HttpAnswer
{
    private readonly Dictionary<string, string> _headers = new(StringComparer.OrdinalIgnoreCase);

    public int StatusCode { get; init; }
    public string ReasonPhrase { get; init; } = "";
    public string Error { get; init; } = "";

    public bool IsSuccess => StatusCode is >= 200 and <= 299;

    public string? GetHeader(string name) => _headers.TryGetValue(name, out var v) ? v : null;

    internal void AddHeader(string name, IEnumerable<string> values)
    {
        var v = string.Join(",", values);
        // A repeated name, compared without case, keeps its values in order: "a" then "b" reads
        // back as "a,b".
        _headers[name] = _headers.TryGetValue(name, out var old) ? old + "," + v : v;
    }

    internal static HttpAnswer Failed(Exception e) => new() { StatusCode = 0, Error = Describe(e) };

    /// <summary>
    /// The transport's time-outs cancel a token, so they arrive here as OperationCanceledException.
    /// </summary>
    private static string Describe(Exception e)
        => e is OperationCanceledException ? "timed out" : e.InnerException is { } inner ? e.Message + " " + inner.Message : e.Message;
}
