/*
 * Creates game-server sessions, keeps a list of the open ones and forwards their events to one set
 * of delegates. CreateSession resolves the host and returns a session that the caller must still
 * connect; Send, Close and CloseAll then act on it. The forwarding lambdas read the delegate
 * fields when an event fires, so a handler replaced later also serves existing sessions. Events
 * can arrive on network threads, so the session list is touched only under its own lock.
 */
using System.Net;
using System.Net.Sockets;

namespace VornGameFrame;

/// <summary>Creates and closes game-server connections and relays their four events to one owner.</summary>
public sealed class AuthcClient
{
    public delegate void SocketConnectedDelegate(Session session);
    public delegate void ReceiveProtocolDelegate(Session session, Protocol protocol);
    /// <summary>
    /// The session is null when the host could not be resolved, because no session exists yet.
    /// </summary>
    public delegate void SocketExceptionDelegate(Session? session, EErrors kind, int code, string message);
    public delegate void SocketOnCloseDelegate(Session session);

    private SocketConnectedDelegate? _connectedDelegate;
    private ReceiveProtocolDelegate? _receiveDelegate;
    private SocketExceptionDelegate? _exceptionDelegate;
    private SocketOnCloseDelegate? _onCloseDelegate;
    /// <summary>
    /// A session enters at creation, before it connects, so SessionCount includes unconnected ones.
    /// </summary>
    private readonly List<Session> _sessions = new();

    public SocketConnectedDelegate? OnConnectedDelegate { get => _connectedDelegate; set => _connectedDelegate = value; }
    public ReceiveProtocolDelegate? ReceiveDelegate { get => _receiveDelegate; set => _receiveDelegate = value; }
    public SocketExceptionDelegate? ExceptionDelegate { get => _exceptionDelegate; set => _exceptionDelegate = value; }
    public SocketOnCloseDelegate? OnCloseDelegate { get => _onCloseDelegate; set => _onCloseDelegate = value; }

    public int SessionCount { get { lock (_sessions) return _sessions.Count; } }

    /// <summary>
    /// Resolves the host and makes an unconnected session for it, or raises one DNS error and returns null.
    /// Every resolved address is tried in turn, so "localhost" works whichever family comes first.
    /// </summary>
    public Session? CreateSession(string? hostIp, int hostPort)
    {
        IPAddress[] addresses;
        try
        {
            if (string.IsNullOrEmpty(hostIp)) throw new ArgumentException("host name is empty");
            // A literal address skips the lookup; a name blocks the calling thread until the
            // resolver answers.
            addresses = IPAddress.TryParse(hostIp, out var literal) ? [literal] : Dns.GetHostAddresses(hostIp);
        }
        catch (SocketException e)
        {
            RaiseError(null, EErrors.DNS, (int)e.SocketErrorCode, e.SocketErrorCode.ToString());
            return null;
        }
        catch (Exception e) when (e is ArgumentException or FormatException)
        {
            // Code -1 marks a failure without a socket error number, such as a null or empty host.
            RaiseError(null, EErrors.DNS, -1, e.Message);
            return null;
        }
        if (addresses.Length == 0)
        {
            RaiseError(null, EErrors.DNS, -1, "no address found for " + hostIp);
            return null;
        }

        // With addresses [A, B, C], A is the first target and [B, C] the fallbacks; a single
        // address leaves an empty slice.
        var session = new Session(addresses[0], hostPort, addresses[1..])
        {
            ConnectedDelegate = s => _connectedDelegate?.Invoke(s),
            ReceiveDelegate = (s, p) => _receiveDelegate?.Invoke(s, p),
            ExpectionDelegate = (s, k, c, m) => _exceptionDelegate?.Invoke(s, k, c, m),
            OnCloseDelegate = s =>
            {
                // Removed before the owner is told, so its handler sees the reduced count, and the
                // lock is free by then.
                lock (_sessions) _sessions.Remove(s);
                _onCloseDelegate?.Invoke(s);
            },
        };
        lock (_sessions) _sessions.Add(session);
        return session;
    }

    private void RaiseError(Session? session, EErrors kind, int code, string message)
    {
        _exceptionDelegate?.Invoke(session, kind, code, message);
    }

    /// <summary>Frames and sends; dropped without notice when the session is not connected.</summary>
    public void Send(Session session, Protocol send)
    {
        ArgumentNullException.ThrowIfNull(session);
        ArgumentNullException.ThrowIfNull(send);
        if (!session.Connected) return;
        session.Send(Session.Frame(send));
    }

    public void Close(Session session)
    {
        ArgumentNullException.ThrowIfNull(session);
        lock (_sessions) _sessions.Remove(session);
        // Set before Close so the session already carries the mark while it shuts down.
        session.ColosedByClient = true;
        session.Close();
    }

    public void CloseAll()
    {
        Session[] all;
        lock (_sessions)
        {
            // Closing from a copy lets close events remove sessions without disturbing the loop.
            all = _sessions.ToArray();
            _sessions.Clear();
        }
        foreach (var s in all)
        {
            s.ColosedByClient = true;
            s.Close();
        }
    }
}
