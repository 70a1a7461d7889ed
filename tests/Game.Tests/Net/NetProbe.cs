/*
 * Supplies the helpers for socket tests: NetProbe turns a session's callbacks into a list of
 * strings, RawPeer plays the server with plain bytes, and ManualKeepAliveTimer holds each
 * keep-alive wait until the test releases it. A test starts the peer, attaches the probe, connects
 * the session and calls Accept, then waits on the recorded events. Accept must come before Write,
 * Read and HasData, which use the socket it stores.
 */
using System.Net;
using System.Net.Sockets;
using VornGameFrame;

namespace Game.Tests.Net;

/// <summary>Records a session's events from any thread.</summary>
internal sealed class NetProbe
{
    /// <summary>
    /// The lock on this list guards both lists. A message and its "recv" entry are added under one
    /// lock, so a test that has seen the entry also finds the message.
    /// </summary>
    private readonly List<string> _events = new();
    private readonly List<Protocol> _received = new();

    public string[] Events { get { lock (_events) return _events.ToArray(); } }
    public Protocol[] Received { get { lock (_events) return _received.ToArray(); } }

    private void Add(string e) { lock (_events) _events.Add(e); }

    /// <summary>
    /// Must run before the session connects, or the first events are missed. The assignments
    /// replace handlers set earlier.
    /// </summary>
    public Session Attach(Session s)
    {
        s.ConnectedDelegate = _ => Add("connected");
        s.ReceiveDelegate = (_, p) => { lock (_events) { _received.Add(p); _events.Add("recv " + p.Type); } };
        s.ExpectionDelegate = (_, k, c, m) => Add($"error {k} {c} {m}");
        s.OnCloseDelegate = _ => Add("closed");
        return s;
    }

    /// <summary>
    /// Counts matching events since the probe was made, not since the last call: after two "recv"
    /// events, a count of 3 waits for one more.
    /// </summary>
    public void WaitFor(string prefix, int count = 1, TimeSpan? budget = null) =>
        Wait.Until(() => Events.Count(e => e.StartsWith(prefix, StringComparison.Ordinal)) >= count,
            $"{count} event(s) '{prefix}'", budget: budget, state: () => "events: " + string.Join(" | ", Events));

    /// <summary>Checks that no event beyond the first <paramref name="count"/> arrives for a while.</summary>
    public void NoMoreThan(int count, int ms = 50) =>
        Wait.Holds(() => Events.Length <= count, $"no event after the first {count}", Wait.Ms(ms),
            state: () => "events: " + string.Join(" | ", Events));
}

/// <summary>A bare loopback peer that writes whatever bytes a test gives it.</summary>
internal sealed class RawPeer : IDisposable
{
    /// <summary>
    /// Port 0 lets the system choose a free port, which Port can report only once the listener has
    /// started.
    /// </summary>
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private Socket? _socket;

    public RawPeer() => _listener.Start();

    public int Port => ((IPEndPoint)_listener.LocalEndpoint).Port;

    public Socket Accept()
    {
        var t = _listener.AcceptSocketAsync();
        if (!t.Wait(5000)) throw new TimeoutException("no client");
        _socket = t.Result;
        _socket.NoDelay = true;
        return _socket;
    }

    public Socket Socket => _socket ?? throw new InvalidOperationException("not accepted");

    public void Write(byte[] bytes) => Socket.Send(bytes);

    /// <summary>Reads exactly n bytes or fails after a bounded wait.</summary>
    public byte[] Read(int n)
    {
        Socket.ReceiveTimeout = 5000;
        var buf = new byte[n];
        for (int got = 0; got < n;)
        {
            // Receive may return fewer bytes than asked, so the loop goes on until n have come; 0
            // means the other side closed.
            int r = Socket.Receive(buf, got, n - got, SocketFlags.None);
            if (r == 0) throw new IOException("closed");
            got += r;
        }
        return buf;
    }

    /// <summary>
    /// Poll takes microseconds. It also reports a closed connection as readable, which the check of
    /// Available rules out.
    /// </summary>
    public bool HasData(int ms) => Socket.Poll(ms * 1000, SelectMode.SelectRead) && Socket.Available > 0;

    public static byte[] Frame(string type, byte[] body)
    {
        var s = new OctetsStream();
        s.MarshalString(type).MarshalOctets(new Octets(body, body.Length));
        return s.Octets().ToArray();
    }

    public void Dispose()
    {
        try { _socket?.Dispose(); } catch (SocketException) { }
        _listener.Stop();
    }
}

/// <summary>Keep-alive pacing that advances only when the test says so.</summary>
internal sealed class ManualKeepAliveTimer : IKeepAliveTimer
{
    private readonly SemaphoreSlim _gate = new(0);
    private readonly List<int> _requested = new();

    public int[] Requested { get { lock (_requested) return _requested.ToArray(); } }

    public bool Wait(int milliseconds, CancellationToken stop)
    {
        // Recorded before blocking, so a test can see that a wait has begun. An Elapse that comes
        // early is kept by the semaphore and lets the next wait through.
        lock (_requested) _requested.Add(milliseconds);
        try
        {
            _gate.Wait(stop);
            return true;
        }
        catch (OperationCanceledException) { return false; }
    }

    public void Elapse() => _gate.Release();
}
