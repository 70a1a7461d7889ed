/*
 * Setup starts a game server in this process, connects a client and waits until the login
 * handshake is over, so the measured loop contains echoes only. OnReceive drives the handshake: a
 * challenge installs the security stages and triggers the login, and a notice opens the gate Setup
 * waits on. After that an arriving echo releases the semaphore that EchoRoundTrip takes once per
 * message sent.
 */
using System.Net;
using BenchmarkDotNet.Attributes;
using DevServices.GameHost;
using BenchmarkDotNet.Configs;
using VornGameFrame;

namespace Bench;

/// <summary>Echo round trips through a loopback session with RC4 out and RC4 + MPPC in (1/Mean = round trips per second).</summary>
[Config(typeof(Config))]
public class LoopbackRoundTripBench
{
    private sealed class Config : ManualConfig
    {
        public Config() => AddColumn(new PerSecondColumn("round trips/s", 1, "echo round trips per second"));
    }

    private GameServer? _server;
    private AuthcClient? _client;
    private Session? _session;
    private readonly SemaphoreSlim _reply = new(0);
    private readonly ManualResetEventSlim _loggedIn = new();
    private Protocol _echo = new();

    [Params(64, 4096)]
    public int BodySize { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _server = GameServer.Start(0, new GameServerOptions(), IPAddress.Loopback);
        _client = new AuthcClient();
        _client.ReceiveDelegate = OnReceive;
        _session = _client.CreateSession("127.0.0.1", _server.Port) ?? throw new InvalidOperationException("no session");
        _session.Connect();
        // This blocks the setup thread, so OnReceive has to run on another thread for the event to
        // be set.
        if (!_loggedIn.Wait(10000)) throw new TimeoutException("login did not finish");
        var body = new byte[BodySize];
        // At BodySize 64 the first 32 bytes are random and the last 32 stay zero, giving
        // compression both a poor and an easy half.
        new Random(1).NextBytes(body.AsSpan(0, BodySize / 2)); // half noise, half zeros
        _echo = new Protocol(DemoProtocol.Echo, new Octets(body, body.Length));
    }

    private void OnReceive(Session s, Protocol p)
    {
        switch (p.Type)
        {
            case DemoProtocol.Challenge:
            {
                var body = new OctetsStream(p.Data);
                var inStage = new DecomARC4Scurity();
                // The read order matters: the challenge's first string keys the incoming stage and
                // the second keys the outgoing one.
                inStage.SetParameter(AuthcManager.StringToOctets(body.UnmarshalString()));
                var outStage = new ARCFourSecurity();
                outStage.SetParameter(AuthcManager.StringToOctets(body.UnmarshalString()));
                s.InSecurity = inStage;
                s.OutSecurity = outStage;
                var login = new OctetsStream().MarshalString("bench").MarshalString("token");
                // The login is sent only after both stages are on the session.
                _client!.Send(s, new Protocol(DemoProtocol.Login, login.Octets()));
                break;
            }
            case DemoProtocol.Notice:
                _loggedIn.Set();
                break;
            case DemoProtocol.Echo:
                _reply.Release();
                break;
        }
    }

    /// <summary>
    /// The count must equal the loop's 100 passes, since the reported mean is the invocation time
    /// divided by it.
    /// </summary>
    [Benchmark(OperationsPerInvoke = 100)]
    public void EchoRoundTrip()
    {
        for (int i = 0; i < 100; i++)
        {
            _client!.Send(_session!, _echo);
            // Waiting before the next send keeps one echo in flight, so this times latency rather
            // than pipelined throughput.
            if (!_reply.Wait(10000)) throw new TimeoutException("no echo");
        }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _client?.CloseAll();
        _server?.Stop();
    }
}
