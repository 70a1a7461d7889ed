using System.Net;
using System.Net.Sockets;

namespace DevServices.GameHost;

/// <summary>
/// Local game server on loopback: the client's framing, keep-alive, RC4 both ways and MPPC toward
/// the client, answering the demo protocol. Start in-process with <see cref="Start"/>.
/// </summary>
public sealed class GameServer : IDisposable
{
    private readonly TcpListener _listener;
    private readonly Thread _acceptThread;
    private readonly List<GameServerConnection> _connections = new();
    private volatile bool _stopped;

    public GameServerOptions Options { get; }

    public int Port { get; }

    /// <summary>Raised on a connection's reader thread for every message other than a keep-alive.</summary>
    public event Action<GameServerConnection, string, byte[]>? Received;

    /// <summary>Raised when a client connects (before its challenge is sent).</summary>
    public event Action<GameServerConnection>? Accepted;

    private GameServer(int port, GameServerOptions options, IPAddress bind)
    {
        Options = options;
        _listener = new TcpListener(bind, port);
        _listener.Start();
        Port = ((IPEndPoint)_listener.LocalEndpoint).Port;
        _acceptThread = new Thread(AcceptLoop) { IsBackground = true, Name = "game-server accept" };
        _acceptThread.Start();
    }

    /// <param name="port">0 picks a free port (see <see cref="Port"/>).</param>
    /// <param name="options">What the server sends and how it answers; the defaults without.</param>
    /// <param name="bind">The address to listen on; loopback without.</param>
    public static GameServer Start(int port = 0, GameServerOptions? options = null, IPAddress? bind = null) =>
        new(port, options ?? new GameServerOptions(), bind ?? IPAddress.Loopback);

    public IReadOnlyList<GameServerConnection> Connections
    {
        get { lock (_connections) return _connections.ToArray(); }
    }

    private void AcceptLoop()
    {
        while (!_stopped)
        {
            TcpClient tcp;
            try { tcp = _listener.AcceptTcpClient(); }
            catch (Exception) when (_stopped) { return; }
            catch (SocketException) { continue; }
            catch (ObjectDisposedException) { return; }
            var conn = new GameServerConnection(this, tcp);
            lock (_connections) _connections.Add(conn);
            Options.Log?.Invoke($"game-server: client {tcp.Client.RemoteEndPoint} connected");
            try { Accepted?.Invoke(conn); } catch (Exception e) { Options.Log?.Invoke("game-server: accept handler failed: " + e.Message); }
            conn.Start();
        }
    }

    internal void OnReceived(GameServerConnection conn, string type, byte[] body)
    {
        try { Received?.Invoke(conn, type, body); }
        catch (Exception e) { Options.Log?.Invoke("game-server: receive handler failed: " + e.Message); }
    }

    internal void Forget(GameServerConnection conn)
    {
        lock (_connections) _connections.Remove(conn);
    }

    /// <summary>Pushes a notice to every logged-in client.</summary>
    public void PushNotice(string text)
    {
        foreach (var c in Connections)
            if (c.LoggedIn) c.SendNotice(text);
    }

    /// <summary>Tells every client why and closes it from the server side.</summary>
    public void KickAll(string reason)
    {
        foreach (var c in Connections) c.Kick(reason);
    }

    public void Stop()
    {
        if (_stopped) return;
        _stopped = true;
        try { _listener.Stop(); } catch (SocketException) { }
        foreach (var c in Connections) c.Close();
    }

    public void Dispose() => Stop();
}
