using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text;
using System.Text.RegularExpressions;

namespace Game.Tests.Resources;

/// <summary>
/// A loopback proxy in front of the update server that misbehaves on the requests it is told
/// to: after <see cref="After"/> body bytes it trickles, stalls or resets the connection, or it
/// states a length that differs from the body. Stops with its owner.
/// </summary>
public sealed partial class HostileProxy : IDisposable
{
    public enum Fault { None, Trickle, Stall, Reset, ShorterLength, LongerLength }

    private readonly TcpListener _listener;
    private readonly CancellationTokenSource _stop = new();
    private readonly int _upstream;

    /// <summary>The fault for a request, by method and path; none by default.</summary>
    public Func<string, string, Fault> FaultFor { get; set; } = (_, _) => Fault.None;

    /// <summary>Body bytes passed on honestly before a trickle, stall or reset.</summary>
    public int After { get; set; } = 1000;

    /// <summary>The pause between the bytes of a trickle.</summary>
    public TimeSpan TrickleDelay { get; set; } = TimeSpan.FromMilliseconds(50);

    public int Port { get; }

    public string HostAndPort => "127.0.0.1:" + Port.ToString(CultureInfo.InvariantCulture);

    public HostileProxy(int upstreamPort)
    {
        _upstream = upstreamPort;
        _listener = new TcpListener(IPAddress.Loopback, 0);
        _listener.Start();
        Port = ((IPEndPoint)_listener.LocalEndpoint).Port;
        _ = Task.Run(AcceptLoop);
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
            try { client = await _listener.AcceptTcpClientAsync(_stop.Token); }
            catch (Exception e) when (e is OperationCanceledException or SocketException or ObjectDisposedException) { return; }
            _ = Task.Run(() => Serve(client));
        }
    }

    private async Task Serve(TcpClient client)
    {
        using var _ = client;
        try
        {
            var ct = _stop.Token;
            var down = client.GetStream();
            var request = await ReadHead(down, ct);
            if (request is null) return;
            var line = Encoding.ASCII.GetString(request).Split("\r\n")[0].Split(' ');
            var fault = FaultFor(line[0], line[1]);

            using var upstream = new TcpClient();
            await upstream.ConnectAsync(IPAddress.Loopback, _upstream, ct);
            var up = upstream.GetStream();
            await up.WriteAsync(request, ct);
            var head = await ReadHead(up, ct);
            if (head is null) return;
            if (fault is Fault.ShorterLength or Fault.LongerLength) head = Relength(head, fault == Fault.ShorterLength ? -100 : 100);
            await down.WriteAsync(head, ct);

            var buf = new byte[16 * 1024];
            long sent = 0;
            int n;
            while ((n = await up.ReadAsync(buf, ct)) > 0)
            {
                for (int i = 0; i < n; i++)
                {
                    if (fault is Fault.Trickle or Fault.Stall or Fault.Reset && sent >= After)
                    {
                        if (fault == Fault.Stall) { await Task.Delay(Timeout.Infinite, ct); return; }
                        if (fault == Fault.Reset) { client.Client.LingerState = new LingerOption(true, 0); client.Client.Close(); return; }
                        await Task.Delay(TrickleDelay, ct);
                        await down.WriteAsync(buf.AsMemory(i, 1), ct);
                        sent++;
                        continue;
                    }
                    int run = fault is Fault.Trickle or Fault.Stall or Fault.Reset ? (int)Math.Min(n - i, After - sent) : n - i;
                    await down.WriteAsync(buf.AsMemory(i, run), ct);
                    sent += run;
                    i += run - 1;
                }
            }
        }
        catch (Exception e) when (e is IOException or SocketException or OperationCanceledException or ObjectDisposedException) { }
    }

    /// <summary>The head up to and with its blank line; the rest of the request (none for HEAD and GET) is not read.</summary>
    private static async Task<byte[]?> ReadHead(NetworkStream s, CancellationToken ct)
    {
        var head = new List<byte>();
        var one = new byte[1];
        while (head.Count < 16 * 1024)
        {
            if (await s.ReadAsync(one, ct) <= 0) return null;
            head.Add(one[0]);
            int c = head.Count;
            if (c >= 4 && head[c - 4] == '\r' && head[c - 3] == '\n' && head[c - 2] == '\r' && head[c - 1] == '\n') return head.ToArray();
        }
        return null;
    }

    private static byte[] Relength(byte[] head, int by)
    {
        var text = Encoding.ASCII.GetString(head);
        text = ContentLength().Replace(text, m => "Content-Length: " + Math.Max(0, long.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture) + by));
        return Encoding.ASCII.GetBytes(text);
    }

    [GeneratedRegex(@"Content-Length: (\d+)", RegexOptions.IgnoreCase)]
    private static partial Regex ContentLength();
}
