using System.Runtime.CompilerServices;
using System.Text;

namespace VornGameFrame;

/// <summary>
/// The one way to the game servers: a connection per slot, transport events queued from network
/// threads and handed to the scripts on the main thread by <see cref="Run"/>, and the scripts'
/// outgoing messages passed to the connections there.
/// </summary>
public sealed class AuthcManager : Singleton<AuthcManager>
{
    public const string KeepAliveType = "Protocol.Common.KeepAlive";
    public const int KeepAlivePeriod = 10000;
    public const string OfflineFailType = "Str_player_offline_error";

    /// <summary>
    /// Builds the script side at creation: the table "LuaProtocolManager" of the installed Lua
    /// environment (creation fails while the table is missing), or nothing while no Lua is installed.
    /// </summary>
    public static Func<IAuthcScriptSink> ScriptSinkFactory { get; set; } = DefaultScriptSink;

    public static IAuthcScriptSink DefaultScriptSink() =>
        ScriptHost.Env is { } env ? new LuaAuthcScriptSink(env) : NullAuthcScriptSink.Instance;

    public sealed class ProtocolPackage
    {
        public AuthcSessionType ast;
        public Protocol protocol;

        // a queued out-stage switch of one connection instead of a message
        internal readonly Session? target;
        internal readonly Security? outSecurity;

        internal ProtocolPackage(AuthcSessionType ast, Session target, Security outSecurity)
        {
            this.ast = ast;
            protocol = new Protocol();
            this.target = target;
            this.outSecurity = outSecurity;
        }

        public ProtocolPackage(AuthcSessionType ast, Protocol protocol)
        {
            this.ast = ast;
            this.protocol = protocol;
        }
    }

    public sealed class AuthcException
    {
        public int code;
        public string message;
        public AuthcSessionType ast;

        public AuthcException(int code, string message, AuthcSessionType ast)
        {
            this.code = code;
            this.message = message;
            this.ast = ast;
        }
    }

    public sealed class DisconnectNotice
    {
        public int code;
        public string failType;
        public AuthcSessionType ast;

        public DisconnectNotice(int code, string failType, AuthcSessionType ast)
        {
            this.code = code;
            this.failType = failType;
            this.ast = ast;
        }
    }

    private readonly AuthcClient mAuthcClient = new();
    private readonly IAuthcScriptSink mSink;
    private readonly List<ProtocolPackage> mSendQueue = new();
    private readonly List<ProtocolPackage> mReceiveQueue = new();
    private readonly List<AuthcException> mExceptionQueue = new();
    private readonly List<Session> mConnectedNotifyQueue = new();
    private readonly List<DisconnectNotice> mDisconnectNotifyQueue = new();
    private readonly Dictionary<AuthcSessionType, Session> mSessions = new();
    private readonly object mSessionsLock = new();

    // which slot a connection was made for, even after it left the table
    private readonly ConditionalWeakTable<Session, StrongBox<AuthcSessionType>> mSlotOf = new();
    // bumped by every clear of a slot, so a drain in progress skips what the clear removed
    private readonly int[] mClearGeneration = new int[2];
    private AuthcSessionType mConnectingSlot;

    public AuthcManager() : this(ScriptSinkFactory()) { }

    public AuthcManager(IAuthcScriptSink sink)
    {
        mSink = sink ?? throw new ArgumentNullException(nameof(sink));
        mAuthcClient.OnConnectedDelegate = OnConnectedRelay;
        mAuthcClient.ReceiveDelegate = OnReceiveRelay;
        mAuthcClient.ExceptionDelegate = OnExceptionRelay;
        mAuthcClient.OnCloseDelegate = OnCloseRelay;
    }

    // ---- relays (network threads)

    private AuthcSessionType SlotOf(Session? session) =>
        session is not null && mSlotOf.TryGetValue(session, out var box) ? box.Value : mConnectingSlot;

    private void OnConnectedRelay(Session session)
    {
        lock (mConnectedNotifyQueue) mConnectedNotifyQueue.Add(session);
    }

    private void OnReceiveRelay(Session session, Protocol protocol)
    {
        var p = new ProtocolPackage(SlotOf(session), protocol);
        lock (mReceiveQueue) mReceiveQueue.Add(p);
    }

    private void OnExceptionRelay(Session? session, EErrors kind, int code, string message)
    {
        var e = new AuthcException(code, message, SlotOf(session));
        lock (mExceptionQueue) mExceptionQueue.Add(e);
    }

    private void OnCloseRelay(Session session)
    {
        LogManager.GetInstance().LogDebug("network connection interrupt");
        var ast = SlotOf(session);
        lock (mDisconnectNotifyQueue) mDisconnectNotifyQueue.Add(new DisconnectNotice(0, OfflineFailType, ast));
        lock (mSessionsLock)
        {
            foreach (var kv in mSessions)
            {
                if (!ReferenceEquals(kv.Value, session)) continue;
                mSessions.Remove(kv.Key);
                break;
            }
        }
    }

    // ---- operations (main thread)

    private static void CheckSlot(AuthcSessionType ast)
    {
        if (ast is not (AuthcSessionType.Logic or AuthcSessionType.Battle))
            throw new ArgumentOutOfRangeException(nameof(ast), (int)ast, "unknown connection slot");
    }

    /// <summary>
    /// Connects the slot unless it is taken. Only that slot's pending notices are discarded; every
    /// connection gets the keep-alive every 10 s (<paramref name="keepAlive"/> has no effect).
    /// </summary>
    public void Connect(AuthcSessionType ast, string addr, int port, bool keepAlive)
    {
        CheckSlot(ast);
        lock (mSessionsLock)
            if (mSessions.ContainsKey(ast)) return;
        ClearMessageQueue(ast);
        mConnectingSlot = ast;
        var session = mAuthcClient.CreateSession(addr, port);
        if (session is null) return;
        session.SetupKeepAlive(new Protocol(KeepAliveType, new Octets()), KeepAlivePeriod);
        session.MaxSendBacklog = GameServerSettings.sendBacklog;
        mSlotOf.AddOrUpdate(session, new StrongBox<AuthcSessionType>(ast));
        lock (mSessionsLock) mSessions[ast] = session;
        session.Connect();
    }

    /// <summary>Queues a message for the next <see cref="Run"/>; dropped when the slot has no connection.</summary>
    public void Send(AuthcSessionType ast, Protocol protocol)
    {
        ArgumentNullException.ThrowIfNull(protocol);
        lock (mSessionsLock)
            if (!mSessions.ContainsKey(ast)) return;
        lock (mSendQueue) mSendQueue.Add(new ProtocolPackage(ast, protocol));
    }

    /// <summary>The connection of a slot, or null; scripts reach its stages through it.</summary>
    public Session? GetSession(AuthcSessionType ast)
    {
        lock (mSessionsLock) return mSessions.TryGetValue(ast, out var s) ? s : null;
    }

    /// <summary>Closes every connection without callbacks and discards all pending notices.</summary>
    public void Close()
    {
        mAuthcClient.CloseAll();
        lock (mSessionsLock) mSessions.Clear();
        ClearMessageQueue();
    }

    public void ClearMessageQueue()
    {
        ClearMessageQueue(AuthcSessionType.Logic);
        ClearMessageQueue(AuthcSessionType.Battle);
    }

    private void ClearMessageQueue(AuthcSessionType ast)
    {
        mClearGeneration[(int)ast]++;
        lock (mConnectedNotifyQueue) mConnectedNotifyQueue.RemoveAll(s => SlotOf(s) == ast);
        lock (mDisconnectNotifyQueue) mDisconnectNotifyQueue.RemoveAll(n => n.ast == ast);
        lock (mSendQueue) mSendQueue.RemoveAll(p => p.ast == ast);
        lock (mReceiveQueue) mReceiveQueue.RemoveAll(p => p.ast == ast);
        lock (mExceptionQueue) mExceptionQueue.RemoveAll(e => e.ast == ast);
    }

    /// <summary>
    /// Installs the out-stage. Messages the scripts queued for this connection before the call
    /// still leave under the old stage: the switch waits behind them in the send queue.
    /// </summary>
    public void SetOutSecurity(Session session, Security security)
    {
        ArgumentNullException.ThrowIfNull(session);
        ArgumentNullException.ThrowIfNull(security);
        if (mSlotOf.TryGetValue(session, out var box) && ReferenceEquals(GetSession(box.Value), session))
        {
            lock (mSendQueue)
            {
                if (mSendQueue.Exists(p => p.ast == box.Value))
                {
                    mSendQueue.Add(new ProtocolPackage(box.Value, session, security));
                    return;
                }
            }
        }
        session.OutSecurity = security;
    }

    public void SetInSecurity(Session session, Security security)
    {
        ArgumentNullException.ThrowIfNull(session);
        session.InSecurity = security;
    }

    public static Octets StringToOctets(string str)
    {
        var bytes = Encoding.UTF8.GetBytes(str ?? "");
        return new Octets(bytes, bytes.Length);
    }

    public static string OctetsToString(Octets data) => Encoding.UTF8.GetString(data.AsSpan());

    /// <summary>Messages waiting for the next <see cref="Run"/>.</summary>
    public int PendingSendCount { get { lock (mSendQueue) return mSendQueue.Count(p => p.outSecurity is null); } }

    /// <summary>Notices the network threads queued for the next <see cref="Run"/> (connects, messages, errors, losses).</summary>
    internal int QueuedNotices
    {
        get
        {
            int n;
            lock (mConnectedNotifyQueue) n = mConnectedNotifyQueue.Count;
            lock (mReceiveQueue) n += mReceiveQueue.Count;
            lock (mExceptionQueue) n += mExceptionQueue.Count;
            lock (mDisconnectNotifyQueue) n += mDisconnectNotifyQueue.Count;
            return n;
        }
    }

    /// <summary>
    /// The main-thread pump: losses, errors, connects, received messages, then outgoing messages, so
    /// that messages queued by the callbacks leave in the same call. Each queue is taken whole under
    /// its lock and handled outside it, so relays never wait for script work.
    /// </summary>
    public void Run()
    {
        foreach (var n in Take(mDisconnectNotifyQueue, out var gen))
            if (Live(n.ast, gen)) Guard(() => mSink.OnDisconnect(n));

        foreach (var e in Take(mExceptionQueue, out var gen2))
            if (Live(e.ast, gen2)) Guard(() => mSink.ExceptionProcess(e));

        foreach (var s in Take(mConnectedNotifyQueue, out var gen3))
        {
            AuthcSessionType? slot = null;
            lock (mSessionsLock)
                foreach (var kv in mSessions)
                    if (ReferenceEquals(kv.Value, s)) slot = kv.Key;
            if (slot is { } ast && Live(ast, gen3)) Guard(() => mSink.OnConnected(ast));
        }

        // a server's last words before it closes still reach the scripts
        foreach (var p in Take(mReceiveQueue, out var gen4))
            if (Live(p.ast, gen4)) Guard(() => mSink.DispatchProtocol(p.protocol, p.ast));

        foreach (var p in Take(mSendQueue, out var gen5))
        {
            if (!Live(p.ast, gen5)) continue;
            if (p.outSecurity is { } stage)
            {
                p.target!.OutSecurity = stage;
                continue;
            }
            var session = GetSession(p.ast);
            if (session is not null) Guard(() => mAuthcClient.Send(session, p.protocol));
        }
    }

    private List<T> Take<T>(List<T> q, out int[] generation)
    {
        // most frames nothing waits: no copy, and the generation goes unread
        lock (q)
        {
            if (q.Count == 0)
            {
                generation = mClearGeneration;
                return Nothing<T>.Taken;
            }
        }
        generation = (int[])mClearGeneration.Clone();
        lock (q)
        {
            if (q.Count == 0) return Nothing<T>.Taken;
            var taken = new List<T>(q);
            q.Clear();
            return taken;
        }
    }

    private static class Nothing<T>
    {
        public static readonly List<T> Taken = new();
    }

    private bool Live(AuthcSessionType ast, int[] generation) =>
        (uint)ast >= (uint)generation.Length || mClearGeneration[(int)ast] == generation[(int)ast];

    private static void Guard(Action call)
    {
        try { call(); }
        catch (Exception e)
        {
            LogManager.GetInstance().LogError("AuthcManager: " + e.Message);
        }
    }
}
