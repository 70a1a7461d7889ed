/*
 * Checks the update server's HTTP answers as raw text over a loopback socket: whole files, ranges,
 * HEAD, a refused method and paths that climb out of the served folder. Each test gets its own
 * temp folder, with a ten-byte file inside the served root and secret.txt just outside it, so a
 * path that escaped would show up in the answer's body.
 */
using System.Net.Sockets;
using System.Text;
using DevServices;

namespace Game.Tests.Resources;

public sealed class UpdateServerTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "update-server-" + Guid.NewGuid().ToString("N"));
    private readonly UpdateServer _server;

    public UpdateServerTests()
    {
        Directory.CreateDirectory(Path.Combine(_dir, "root", "sub"));
        File.WriteAllText(Path.Combine(_dir, "root", "sub", "f.txt"), "0123456789");
        File.WriteAllText(Path.Combine(_dir, "secret.txt"), "secret");
        _server = UpdateServer.Start(Path.Combine(_dir, "root"));
    }

    public void Dispose()
    {
        _server.Dispose();
        Directory.Delete(_dir, true);
    }

    /// <summary>Sends one raw request (so paths reach the server unnormalised) and returns the whole answer.</summary>
    private string Raw(string method, string target, string? range = null)
    {
        using var c = new TcpClient();
        c.ReceiveTimeout = c.SendTimeout = 5000;
        c.Connect("127.0.0.1", _server.Port);
        var s = c.GetStream();
        var req = $"{method} {target} HTTP/1.1\r\nHost: x\r\n" + (range is null ? "" : "Range: " + range + "\r\n") + "\r\n";
        s.Write(Encoding.ASCII.GetBytes(req));
        // Reading to the end returns only once the server closes the connection, so the server has
        // to close after one answer; otherwise the receive timeout of 5000 ms ends the read with
        // an exception.
        using var r = new StreamReader(s, Encoding.ASCII);
        return r.ReadToEnd();
    }

    /// <summary>
    /// The file's last byte is number 9, so "bytes=10-" starts just past it and gets 416, while an
    /// unknown unit such as "lines" is ignored and the whole file comes back. The %2e and %5c rows
    /// hide dots and backslashes from a check made before decoding.
    /// </summary>
    [Theory]
    [InlineData("GET", "/sub/f.txt", null, "HTTP/1.1 200 OK", "0123456789")]
    [InlineData("GET", "/sub/f.txt", "bytes=4-", "HTTP/1.1 206 Partial Content", "Content-Range: bytes 4-9/10")]
    [InlineData("GET", "/sub/f.txt", "bytes=10-", "HTTP/1.1 416", "bytes */10")]
    [InlineData("GET", "/sub/f.txt", "lines=1-", "HTTP/1.1 200 OK", "Content-Length: 10")]
    [InlineData("HEAD", "/sub/f.txt", null, "HTTP/1.1 200 OK", "Content-Length: 10")]
    [InlineData("GET", "/../secret.txt", null, "HTTP/1.1 404", "Content-Length: 0")]
    [InlineData("GET", "/sub/%2e%2e/%2e%2e/secret.txt", null, "HTTP/1.1 404", "Content-Length: 0")]
    [InlineData("GET", "/sub%5c..%5c..%5csecret.txt", null, "HTTP/1.1 404", "Content-Length: 0")]
    [InlineData("DELETE", "/sub/f.txt", null, "HTTP/1.1 405", "")]
    public void AnswersFromItsFolderOnly(string method, string target, string? range, string status, string contains)
    {
        var answer = Raw(method, target, range);
        Assert.StartsWith(status, answer, StringComparison.Ordinal);
        Assert.Contains(contains, answer, StringComparison.Ordinal);
        // Searches only from the blank line that ends the headers.
        Assert.DoesNotContain("secret", answer[answer.IndexOf("\r\n\r\n", StringComparison.Ordinal)..], StringComparison.Ordinal);
        if (range == "bytes=4-") Assert.EndsWith("\r\n\r\n456789", answer, StringComparison.Ordinal);
        // HEAD announces the length of 10 but must stop at the blank line.
        if (method == "HEAD") Assert.EndsWith("\r\n\r\n", answer, StringComparison.Ordinal);
    }
}
