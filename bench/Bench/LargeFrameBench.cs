/*
 * Two loopback connections to one listener are opened in Setup, one held by a Session and one by a
 * raw socket, and both benchmarks push the same prebuilt frame from the accepted end. A pool
 * thread does the sending while the benchmark thread receives or waits. The session signals
 * arrival through a semaphore released by its receive delegate.
 */
using System.Net;
using System.Net.Sockets;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using VornGameFrame;

namespace Bench;

/// <summary>
/// Receiving one large frame over loopback through a session, beside a plain socket reading the same
/// bytes from the same kind of peer: the ratio shows what framing adds to the transfer.
/// </summary>
[Config(typeof(Config))]
public class LargeFrameBench
{
    private sealed class Config : ManualConfig
    {
        public Config() => AddColumn(new PerSecondColumn("frames/s", 1, "large frames received per second"));
    }

    [Params(1 << 20, 4 << 20, 16 << 20)]
    public int FrameSize { get; set; }

    private TcpListener? _listener;
    private Socket? _sessionPeer;
    private Socket? _plainPeer;
    private Socket? _plain;
    private Session? _session;
    private byte[] _frame = [];
    private byte[] _sink = [];
    private readonly SemaphoreSlim _received = new(0);

    [GlobalSetup]
    public void Setup()
    {
        var body = new byte[FrameSize];
        new Random(5).NextBytes(body);
        // The type name goes before the body, so the frame is longer than FrameSize; the sink is
        // sized from the finished frame for that reason.
        var os = new OctetsStream().MarshalString("Big").MarshalOctets(new Octets(body, body.Length));
        _frame = os.Octets().ToArray();
        _sink = new byte[_frame.Length];

        _listener = new TcpListener(IPAddress.Loopback, 0);
        _listener.Start();
        int port = ((IPEndPoint)_listener.LocalEndpoint).Port;

        _session = new Session(IPAddress.Loopback, port) { ReceiveDelegate = (_, _) => _received.Release() };
        _session.Connect();
        // Accepting here, before the plain socket connects, ties this peer to the session; with
        // both connects first, the pairing would rest on accept order.
        _sessionPeer = _listener.AcceptSocket();

        _plain = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        _plain.Connect(IPAddress.Loopback, port);
        _plainPeer = _listener.AcceptSocket();
    }

    /// <summary>
    /// A blocking send of megabytes can stall until the other end reads, so sending on the thread
    /// that then reads could hang.
    /// </summary>
    private void Write(Socket peer) => ThreadPool.QueueUserWorkItem(_ => peer.Send(_frame));

    [Benchmark(Baseline = true)]
    public int PlainSocketRead()
    {
        Write(_plainPeer!);
        // TCP may deliver the frame in pieces, so reads continue at the offset reached until the
        // whole frame has been counted.
        int got = 0;
        while (got < _sink.Length) got += _plain!.Receive(_sink, got, _sink.Length - got, SocketFlags.None);
        return got;
    }

    [Benchmark]
    public void SessionReceive()
    {
        Write(_sessionPeer!);
        if (!_received.Wait(60_000)) throw new TimeoutException("frame did not arrive");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _session!.ColosedByClient = true;
        _session.Close();
        _plain?.Dispose();
        _plainPeer?.Dispose();
        _sessionPeer?.Dispose();
        _listener?.Stop();
    }
}
