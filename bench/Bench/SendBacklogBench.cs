using System.Net;
using System.Net.Sockets;
using BenchmarkDotNet.Attributes;
using VornGameFrame;

namespace Bench;

/// <summary>
/// Cost of one small send toward a peer that never reads, with about 3 MiB already waiting (below
/// the backlog bound), beside the same send toward a peer that drains as fast as it can.
/// </summary>
public class SendBacklogBench
{
    private const int Messages = 1000;
    private const int Prefill = 3 << 20;

    private TcpListener? _listener;
    private Session? _draining;
    private Socket? _drainingPeer;
    private Session? _stalled;
    private Socket? _stalledPeer;
    private readonly Octets _frame = Session.Frame(new Protocol("Echo", new Octets(new byte[100], 100)));

    private (Session, Socket) Open()
    {
        var s = new Session(IPAddress.Loopback, ((IPEndPoint)_listener!.LocalEndpoint).Port);
        s.Connect();
        var peer = _listener.AcceptSocket();
        SpinWait.SpinUntil(() => s.Connected, 5000);
        return (s, peer);
    }

    [GlobalSetup]
    public void Setup()
    {
        _listener = new TcpListener(IPAddress.Loopback, 0);
        _listener.Start();
        (_draining, _drainingPeer) = Open();
        var peer = _drainingPeer;
        new Thread(() =>
        {
            var buf = new byte[1 << 16];
            try { while (peer.Receive(buf) > 0) { } }
            catch (Exception e) when (e is SocketException or ObjectDisposedException) { }
        }) { IsBackground = true }.Start();
    }

    // both sides run with one invocation per iteration, so the ratio compares like with like
    [IterationSetup(Target = nameof(DrainingPeer))]
    public void NoSetup() { }

    [IterationSetup(Target = nameof(StalledPeer))]
    public void FillBacklog()
    {
        CloseStalled();
        (_stalled, _stalledPeer) = Open();
        var chunk = Session.Frame(new Protocol("Fill", new Octets(new byte[1 << 18], 1 << 18)));
        for (int i = 0; i < 256 && _stalled.PendingSendBytes < Prefill; i++)
        {
            _stalled.Send(chunk);
            Thread.Sleep(1); // let the kernel take what it will
        }
        if (!_stalled.Connected || _stalled.PendingSendBytes < Prefill) throw new InvalidOperationException("backlog not built");
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = Messages)]
    public void DrainingPeer()
    {
        for (int i = 0; i < Messages; i++) _draining!.Send(_frame);
    }

    [Benchmark(OperationsPerInvoke = Messages)]
    public void StalledPeer()
    {
        for (int i = 0; i < Messages; i++) _stalled!.Send(_frame);
    }

    private void CloseStalled()
    {
        if (_stalled is null) return;
        _stalled.ColosedByClient = true;
        _stalled.Close();
        _stalledPeer?.Dispose();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        CloseStalled();
        _draining!.ColosedByClient = true;
        _draining.Close();
        _drainingPeer?.Dispose();
        _listener?.Stop();
    }
}
