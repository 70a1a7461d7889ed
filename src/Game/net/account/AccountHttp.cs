using System.Globalization;
using System.Text;

namespace VornGameFrame;

/// <summary>
/// The account and feedback requests: one request with a time-out whose outcome is a value, never
/// an exception. Runs on a pool thread; callers take the result on the main thread.
/// </summary>
public static class AccountHttp
{
    /// <summary>The outcome: without a response, status 0 and the error text.</summary>
    public sealed record Reply(bool HasResponse, int Status, string Body, string Error)
    {
        public bool IsSuccess => Status is >= 200 and <= 299;
    }

    /// <summary>Sends a GET, or a POST of <paramref name="body"/> as UTF-8 of the given media type.</summary>
    public static async Task<Reply> Send(HttpClient client, HttpMethod method, string url, string? body, string mediaType, TimeSpan timeout)
    {
        try
        {
            using var cts = new CancellationTokenSource(timeout);
            using var req = new HttpRequestMessage(method, url);
            if (body is not null) req.Content = new StringContent(body, Encoding.UTF8, mediaType);
            using var resp = await client.SendAsync(req, HttpCompletionOption.ResponseContentRead, cts.Token).ConfigureAwait(false);
            var text = await resp.Content.ReadAsStringAsync(cts.Token).ConfigureAwait(false);
            return new Reply(true, (int)resp.StatusCode, text, resp.IsSuccessStatusCode ? "" : "HTTP " + ((int)resp.StatusCode).ToString(CultureInfo.InvariantCulture));
        }
        catch (OperationCanceledException)
        {
            return new Reply(false, 0, "", "no answer within " + timeout.TotalSeconds.ToString("0.##", CultureInfo.InvariantCulture) + " s");
        }
        catch (UriFormatException)
        {
            // an address made of an empty host (no profile): the address is not repeated, it may carry a ticket
            return new Reply(false, 0, "", "the address of the request cannot be used");
        }
        catch (Exception e) when (e is HttpRequestException or InvalidOperationException or IOException)
        {
            return new Reply(false, 0, "", e.Message);
        }
    }
}
