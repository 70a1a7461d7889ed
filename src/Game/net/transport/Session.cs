using System.Buffers.Binary;
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace VornGameFrame;

/// <summary>
/// One TCP connection to a game server: stream stages both ways, framing, one send in flight and a
/// keep-alive thread. Events are raised on pool threads (or the keep-alive thread), never on the main
/// thread; after the owner's close none is raised at all, and a loss of the connection is reported once.
/// </summary>
public sealed class Session
{
    public delegate void SocketConnectedDelegate(Session session);
    public delegate void SessionReceiveDelegate(Session session, Protocol protocol);
    public delegate void SessionExpectionDelegate(Session session, EErrors kind, int code, string message);
    public delegate void SessionOnCloseDelegate(Session session);

    public const int BufferSize = 1024;

    /// <summary>Most bytes that may wait for the peer to read unless a setting says otherwise.</summary>
    public const int DefaultMaxSendBacklog = 4 * 1024 * 1024;

    /// <summary>Most bytes taken from the socket in one read.</summary>
    public const int MaxReceive = 64 * 1024;

    private const int RetainedInBuffer = 1024 * 1024;

    /// <summary>Seconds of silence before the first TCP keep-alive probe, seconds between probes, and unanswered probes that end the connection.</summary>
    public const int ProbeIdleSeconds = 15, ProbeIntervalSeconds = 5, ProbeCount = 6;

    /// <summary>How long sent bytes may stay unacknowledged before the connection counts as dead.</summary>
    public const int UnacknowledgedTimeoutMs = (ProbeIdleSeconds + ProbeIntervalSeconds * ProbeCount) * 1000;

    private readonly IPAddress ip;
    private readonly int port;
    private readonly IPAddress[] fallback;
    private Socket? client;
    private Octets inBuffer = new(BufferSize);
    private Octets outBuffer = new(BufferSize);
    private readonly Octets sendBuffer = new();
    private readonly Octets receiveBuffer = new();
    private volatile Security _inSecurity = new NullSecurity();
    private volatile Security _outSecurity = new NullSecurity();
    private SocketConnectedDelegate? _connectedDelegate;
    private SessionReceiveDelegate? _receiveDelegate;
    private SessionExpectionDelegate? _expectionDelegate;
    private SessionOnCloseDelegate? _oncloseDelegate;
    private volatile bool _closedByClient;
    private volatile bool _connected;
    public volatile int keepAliveTime = 3000;
    private volatile bool keepAliveRecived = true;
    private volatile bool keepAliveActive;
    private volatile Protocol? keepAlivePack;

    private int _connectStarted;
    private int _lossReported;
    private int _keepAliveStarted;
    private int _receiving;
    private readonly CancellationTokenSource _closing = new();

    public Session(IPAddress ip, int port) : this(ip, port, []) { }

    /// <summary>A session that tries <paramref name="fallback"/> in turn when <paramref name="ip"/> refuses.</summary>
    internal Session(IPAddress ip, int port, IPAddress[] fallback)
    {
        this.ip = ip ?? throw new ArgumentNullException(nameof(ip));
        this.port = port;
        this.fallback = fallback;
    }

    public IPAddress Address => ip;
    public int Port => port;

    public Security InSecurity { get => _inSecurity; set => _inSecurity = value ?? throw new ArgumentNullException(nameof(value)); }
    public Security OutSecurity { get => _outSecurity; set => _outSecurity = value ?? throw new ArgumentNullException(nameof(value)); }

    public SocketConnectedDelegate? ConnectedDelegate { get => _connectedDelegate; set => _connectedDelegate = value; }
    public SessionReceiveDelegate? ReceiveDelegate { get => _receiveDelegate; set => _receiveDelegate = value; }
    public SessionExpectionDelegate? ExpectionDelegate { get => _expectionDelegate; set => _expectionDelegate = value; }
    public SessionOnCloseDelegate? OnCloseDelegate { get => _oncloseDelegate; set => _oncloseDelegate = value; }

    public bool ColosedByClient { get => _closedByClient; set => _closedByClient = value; }
    public bool Connected => _connected;
    public bool KeepAliveReceived => keepAliveRecived;

    /// <summary>Paces the keep-alive thread; a steady clock unless a test injects another.</summary>
    public IKeepAliveTimer KeepAliveTimer { get; set; } = SteadyKeepAliveTimer.Instance;

    public void SetupKeepAlive(Protocol protocol, int escape)
    {
        keepAlivePack = protocol;
        keepAliveRecived = true;
        keepAliveActive = true;
        keepAliveTime = escape;
    }

    /// <summary>Blocks at least this long on a steady clock. Never call it on the main thread.</summary>
    public static void Sleep(int milliseconds)
    {
        long until = Stopwatch.GetTimestamp() + (long)Math.Max(0, milliseconds) * Stopwatch.Frequency / 1000;
        while (true)
        {
            long left = until - Stopwatch.GetTimestamp();
            if (left <= 0) return;
            Thread.Sleep((int)Math.Max(1, Math.Min(int.MaxValue, left * 1000 / Stopwatch.Frequency)));
        }
    }

    /// <summary>Starts the connect and returns at once; later calls do nothing.</summary>
    public void Connect()
    {
        if (Interlocked.Exchange(ref _connectStarted, 1) != 0) return;
        _ = ConnectAsync();
    }

    private async Task ConnectAsync()
    {
        try
        {
            var addresses = new List<IPAddress> { ip };
            addresses.AddRange(fallback);
            for (int i = 0; ; i++)
            {
                Socket socket;
                try
                {
                    socket = new Socket(addresses[i].AddressFamily, SocketType.Stream, ProtocolType.Tcp)
                    {
                        ReceiveTimeout = 1000,
                        NoDelay = true,
                    };
                    DetectDeadPeer(socket);
                    lock (_closing)
                    {
                        if (_closedByClient) { socket.Dispose(); return; }
                        client = socket;
                    }
                }
                catch (SocketException e)
                {
                    Fail(e, closedFirst: false);
                    return;
                }
                try
                {
                    await socket.ConnectAsync(new IPEndPoint(addresses[i], port)).ConfigureAwait(false);
                    break;
                }
                catch (SocketException) when (i + 1 < addresses.Count && !_closedByClient)
                {
                    socket.Dispose();
                }
                catch (SocketException e)
                {
                    Fail(e, closedFirst: false);
                    return;
                }
            }
            if (_closedByClient) { CloseSocket(); return; }
            _connected = true;
            Raise(() => _connectedDelegate?.Invoke(this));
            _ = ReceiveLoopAsync();
        }
        catch (ObjectDisposedException)
        {
            Fail(EErrors.SocketData, 0, "receive: socket already closed", closedFirst: true);
        }
        catch (Exception e)
        {
            Fail(EErrors.Socket, -1, e.Message, closedFirst: false);
        }
    }

    /// <summary>
    /// Lets the operating system notice a server that vanished without closing (a half-open
    /// connection): the pending receive then fails and the loss is reported as any other.
    /// </summary>
    private static void DetectDeadPeer(Socket socket)
    {
        const int ipProtoTcp = 6, tcpUserTimeout = 18, tcpMaxRt = 5;
        try
        {
            socket.SetSocketOption(SocketOptionLevel.Socket, SocketOptionName.KeepAlive, true);
            socket.SetSocketOption(SocketOptionLevel.Tcp, SocketOptionName.TcpKeepAliveTime, ProbeIdleSeconds);
            socket.SetSocketOption(SocketOptionLevel.Tcp, SocketOptionName.TcpKeepAliveInterval, ProbeIntervalSeconds);
            socket.SetSocketOption(SocketOptionLevel.Tcp, SocketOptionName.TcpKeepAliveRetryCount, ProbeCount);
            // probes wait while sent bytes are unacknowledged, and the keep-alive message keeps some
            // in flight toward a dead server, so that wait is bounded as well
            if (OperatingSystem.IsLinux() || OperatingSystem.IsAndroid())
                socket.SetRawSocketOption(ipProtoTcp, tcpUserTimeout, BitConverter.GetBytes(UnacknowledgedTimeoutMs));
            else if (OperatingSystem.IsWindows())
                socket.SetRawSocketOption(ipProtoTcp, tcpMaxRt, BitConverter.GetBytes(UnacknowledgedTimeoutMs / 1000));
        }
        catch (SocketException) { } // a system without these options keeps its own limits
    }

    /// <summary>The socket, once made (tests).</summary>
    internal Socket? Socket => client;

    /// <summary>Receiving runs by itself once connected; a second loop would race the stage state, so this only starts one if none runs.</summary>
    public void Receive()
    {
        if (_connected && Volatile.Read(ref _receiving) == 0) _ = ReceiveLoopAsync();
    }

    private async Task ReceiveLoopAsync()
    {
        if (Interlocked.Exchange(ref _receiving, 1) != 0) return;
        var socket = client;
        if (socket is null) return;
        try
        {
            while (true)
            {
                int n;
                // a stage may hand back a grown buffer; the read size stays bounded so that one read
                // cannot expand without limit through a decompressing stage
                int ask = Math.Min(inBuffer.Capacity, MaxReceive);
                try
                {
                    n = await socket.ReceiveAsync(inBuffer.Buffer.AsMemory(0, ask), SocketFlags.None).ConfigureAwait(false);
                }
                catch (SocketException e)
                {
                    Fail(e, closedFirst: false);
                    return;
                }
                catch (ObjectDisposedException)
                {
                    Fail(EErrors.SocketData, 0, "receive: socket already closed", closedFirst: false);
                    return;
                }
                if (n <= 0)
                {
                    Fail(EErrors.Socket, 0, "socket closed by server", closedFirst: true);
                    return;
                }
                // keep-alive waits for the server's first bytes
                if (Interlocked.Exchange(ref _keepAliveStarted, 1) == 0) StartKeepAlive();

                inBuffer.Length = n;
                OnReceived();
                if (_closedByClient || !_connected) return;
                // a full read means more is waiting: read larger pieces of a large frame
                if (n == ask && inBuffer.Capacity < MaxReceive) inBuffer.Resize(Math.Min(MaxReceive, 2 * inBuffer.Capacity));
            }
        }
        catch (Exception e)
        {
            // a corrupt stream (stage or frame) ends the connection instead of taking down a pool thread
            Fail(EErrors.SocketData, 0, "receive: " + e.Message, closedFirst: false);
        }
    }

    // in-stage, then framing; the bytes of this receive are in inBuffer
    private void OnReceived()
    {
        var staged = _inSecurity.Update(inBuffer);
        receiveBuffer.Append(staged.AsSpan());
        staged.Length = 0;
        // keep the stage's buffer unless a large expansion left it oversized
        inBuffer = staged.Capacity is >= BufferSize and <= RetainedInBuffer ? staged : new Octets(Math.Min(inBuffer.Capacity, MaxReceive));
        DecodeReceiveData();
    }

    /// <summary>Runs bytes through the receive path as if the socket had delivered them (tests, fuzzing).</summary>
    internal void Feed(ReadOnlySpan<byte> bytes)
    {
        inBuffer.Length = 0;
        inBuffer.Append(bytes);
        OnReceived();
    }

    /// <summary>Cuts complete frames off the front of the received bytes and raises them.</summary>
    /// <exception cref="StreamFormatException">A negative or oversized length.</exception>
    public void DecodeReceiveData()
    {
        var buf = receiveBuffer.Buffer;
        int len = receiveBuffer.Length;
        int consumed = 0;
        while (consumed < len && !_closedByClient)
        {
            var rest = buf.AsSpan(consumed, len - consumed);
            if (rest.Length < 2) break;
            int n = BinaryPrimitives.ReadInt16BigEndian(rest);
            if (n < 0) throw new StreamFormatException($"frame with negative type length {n}");
            if (rest.Length < 2 + n + 4) break;
            int m = BinaryPrimitives.ReadInt32BigEndian(rest.Slice(2 + n));
            if (m < 0) throw new StreamFormatException($"frame with negative data length {m}");
            if (m > Framing.MaxFrameData) throw new StreamFormatException($"frame data length {m} exceeds {Framing.MaxFrameData}");
            if (rest.Length - (6 + n) < m) break;

            var type = Encoding.UTF8.GetString(rest.Slice(2, n));
            var data = new Octets(m);
            data.Append(rest.Slice(6 + n, m));
            consumed += 6 + n + m;

            var ka = keepAlivePack;
            if (keepAliveActive && ka is not null && string.Equals(type, ka.Type, StringComparison.Ordinal))
            {
                keepAliveRecived = true;
                continue;
            }
            var protocol = new Protocol(type, data);
            Raise(() => _receiveDelegate?.Invoke(this, protocol));
        }
        if (consumed > 0) receiveBuffer.Erase(0, consumed);
    }

    /// <summary>Frames a message as the wire expects it.</summary>
    public static Octets Frame(Protocol protocol)
    {
        var os = new OctetsStream();
        os.Octets().Resize(6 + Encoding.UTF8.GetMaxByteCount(protocol.Type.Length) + protocol.Data.Length);
        os.MarshalString(protocol.Type);
        os.MarshalOctets(protocol.Data);
        return os.Octets();
    }

    /// <summary>
    /// Passes the bytes through the out-stage and queues them. Never blocks: at most one asynchronous
    /// send is in flight and what arrives meanwhile leaves with the next one, in order.
    /// </summary>
    public void Send(Octets? send)
    {
        ArraySegment<byte> chunk;
        int backlog;
        lock (sendBuffer)
        {
            if (!_connected) return;
            backlog = sendBuffer.Length;
            if (backlog > MaxSendBacklog)
            {
                // a peer that stopped reading must not make us hold its bytes without end
                _connected = false;
                sendBuffer.Length = 0;
                chunk = default;
            }
            else
            {
                if (send is not null && send.Length > 0)
                {
                    outBuffer.Append(send.AsSpan());
                    var staged = _outSecurity.Update(outBuffer);
                    sendBuffer.Append(staged.AsSpan());
                    staged.Length = 0;
                    outBuffer = staged;
                }
                if (sendBuffer.Pos != 0 || sendBuffer.Length == 0) return;
                sendBuffer.Pos = sendBuffer.Length;
                chunk = new ArraySegment<byte>(sendBuffer.Buffer!, 0, sendBuffer.Length);
            }
        }
        if (chunk.Array is null)
            Fail(EErrors.SocketData, 0, $"send: {backlog} bytes wait for the peer, more than {MaxSendBacklog}", closedFirst: true);
        else
            _ = SendLoopAsync(chunk);
    }

    /// <summary>
    /// Most bytes that may wait for the peer to read. A send that finds more waiting ends the
    /// connection with an error; a single message may be larger.
    /// </summary>
    public int MaxSendBacklog { get; set; } = DefaultMaxSendBacklog;

    /// <summary>Bytes staged but not yet taken by the socket.</summary>
    public int PendingSendBytes { get { lock (sendBuffer) return sendBuffer.Length; } }

    private async Task SendLoopAsync(ArraySegment<byte> chunk)
    {
        try
        {
            var socket = client ?? throw new ObjectDisposedException(nameof(Socket));
            while (true)
            {
                int n = await socket.SendAsync(chunk, SocketFlags.None).ConfigureAwait(false);
                lock (sendBuffer)
                {
                    // appends may have reallocated the store; the sent bytes are still the first n
                    sendBuffer.Erase(0, Math.Min(n, sendBuffer.Length));
                    if (sendBuffer.Length == 0 || !_connected)
                    {
                        sendBuffer.Pos = 0;
                        return;
                    }
                    sendBuffer.Pos = sendBuffer.Length;
                    chunk = new ArraySegment<byte>(sendBuffer.Buffer!, 0, sendBuffer.Length);
                }
            }
        }
        catch (SocketException e)
        {
            ResetInFlight();
            Fail(e, closedFirst: true);
        }
        catch (ObjectDisposedException)
        {
            ResetInFlight();
            Fail(EErrors.SocketData, 0, "send: socket already closed", closedFirst: true);
        }
        catch (Exception e)
        {
            ResetInFlight();
            Fail(EErrors.SocketData, 0, "send: " + e.Message, closedFirst: true);
        }
    }

    private void ResetInFlight()
    {
        lock (sendBuffer) sendBuffer.Pos = 0;
    }

    private void StartKeepAlive()
    {
        var thread = new Thread(KeepAliveLoop) { IsBackground = true, Name = "keep-alive " + ip + ":" + port };
        thread.Start();
    }

    private void KeepAliveLoop()
    {
        try
        {
            while (keepAliveActive && _connected && !_closedByClient)
            {
                var pack = keepAlivePack;
                if (pack is null) return;
                keepAliveRecived = false;
                Send(Frame(pack));
                if (!KeepAliveTimer.Wait(keepAliveTime, _closing.Token)) return;
            }
        }
        catch (Exception e)
        {
            Fail(EErrors.SocketData, 0, "keep-alive: " + e.Message, closedFirst: true);
        }
    }

    /// <summary>Shuts the socket down both ways and closes it. The owner sets <see cref="ColosedByClient"/> first when the close is its own.</summary>
    public void Close()
    {
        CloseSocket();
    }

    private void CloseSocket()
    {
        Socket? socket;
        lock (_closing)
        {
            _connected = false;
            socket = client;
            if (!_closing.IsCancellationRequested) _closing.Cancel();
        }
        if (socket is null) return;
        try { socket.Shutdown(SocketShutdown.Both); } catch (Exception) { }
        try { socket.Close(); } catch (Exception) { }
    }

    // the .NET error number and name: the same on every platform, unlike the system's own text
    private void Fail(SocketException e, bool closedFirst) =>
        Fail(EErrors.Socket, (int)e.SocketErrorCode, e.SocketErrorCode.ToString(), closedFirst);

    private void Fail(EErrors kind, int code, string message, bool closedFirst)
    {
        // several paths can see one loss; the owner hears of it once, and of its first cause: the
        // loss is claimed before the close, whose aborted in-flight send would otherwise race to report
        bool first = !_closedByClient && Interlocked.Exchange(ref _lossReported, 1) == 0;
        CloseSocket();
        if (!first || _closedByClient) return;
        if (closedFirst)
        {
            Raise(() => _oncloseDelegate?.Invoke(this));
            Raise(() => _expectionDelegate?.Invoke(this, kind, code, message));
        }
        else
        {
            Raise(() => _expectionDelegate?.Invoke(this, kind, code, message));
            Raise(() => _oncloseDelegate?.Invoke(this));
        }
    }

    private void Raise(Action raise)
    {
        if (_closedByClient) return;
        try { raise(); }
        catch (Exception e)
        {
            // a handler's fault must not end the process from a pool thread
            Trace.WriteLine("session event handler failed: " + e);
        }
    }
}
