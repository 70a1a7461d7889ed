/*
 * Runs the server side of one client connection. Start launches the reader thread and sends the
 * challenge; ReadLoop then gathers bytes, Process cuts them into frames and Handle answers each
 * one. With encryption on, the first bytes that are not a plain keep-alive make SwitchToStaged
 * turn on both ciphers. Writes may come from other threads, so they pass under one lock, which
 * keeps compressor and cipher state in step with the bytes on the wire. Whichever side ends the
 * connection, Close does the cleanup once.
 */
using System.Buffers.Binary;
using System.Diagnostics;
using System.Net.Sockets;
using System.Security.Cryptography;
using System.Text;
using VornGameFrame;

namespace DevServices.GameHost;

/// <summary>One client of the local game server: a reader thread and writes under a lock.</summary>
public sealed class GameServerConnection
{
    private static readonly byte[] PlainKeepAlive = Frame(DemoProtocol.KeepAlive, []);

    private readonly GameServer _server;
    private readonly TcpClient _tcp;
    private readonly NetworkStream _stream;
    /// <summary>
    /// Guards the closed flag, the out-stage switch, the compressor and the out cipher. The lock is
    /// re-entrant, so a failed write can call Close while holding it.
    /// </summary>
    private readonly object _writeGate = new();
    /// <summary>
    /// Used by the reader thread only, hence without a lock.
    /// </summary>
    private readonly ARCFourSecurity _inCipher = new();
    private readonly ARCFourSecurity _outCipher = new();
    private readonly MppcCompressor? _compressor;
    private readonly List<double> _keepAlives = new();
    private readonly Stopwatch _clock = Stopwatch.StartNew();
    private volatile bool _inStaged;
    private volatile bool _outStaged;
    private volatile bool _closed;

    internal GameServerConnection(GameServer server, TcpClient tcp)
    {
        _server = server;
        _tcp = tcp;
        _tcp.NoDelay = true;
        _stream = tcp.GetStream();
        ClientKey = Convert.ToHexString(RandomNumberGenerator.GetBytes(16));
        ServerKey = Convert.ToHexString(RandomNumberGenerator.GetBytes(16));
        if (server.Options.Compress) _compressor = new MppcCompressor(server.Options.UseCopies);
    }

    /// <summary>Key of the client's out-stage (this side decrypts with it).</summary>
    public string ClientKey { get; }

    /// <summary>Key of the client's in-stage (this side encrypts with it).</summary>
    public string ServerKey { get; }

    public string? Account { get; private set; }

    public bool LoggedIn => Account is not null;

    public bool IsClosed => _closed;

    /// <summary>Arrival times of the client's keep-alives, in seconds since accept.</summary>
    public double[] KeepAliveTimes { get { lock (_keepAlives) return _keepAlives.ToArray(); } }

    /// <summary>
    /// The challenge carries the keys, so it has to leave while the out-stage is still off.
    /// </summary>
    internal void Start()
    {
        var thread = new Thread(ReadLoop) { IsBackground = true, Name = "game-server client" };
        thread.Start();
        var body = new OctetsStream();
        body.MarshalString(ServerKey).MarshalString(ClientKey).MarshalByte((byte)(_compressor is null ? 0 : 1));
        Send(DemoProtocol.Challenge, body.Octets().ToArray());
    }

    /// <summary>
    /// Process reads the same layout back: name length, name, body length, body. The body is
    /// appended raw because its length is already written.
    /// </summary>
    public static byte[] Frame(string type, ReadOnlySpan<byte> body)
    {
        var os = new OctetsStream();
        os.MarshalString(type);
        os.MarshalInt32(body.Length);
        var o = os.Octets();
        o.Append(body);
        return o.ToArray();
    }

    public void Send(string type, byte[] body) => SendFrames([Frame(type, body)]);

    /// <summary>Several frames in one write (one compressed flush).</summary>
    public void SendFrames(IEnumerable<byte[]> frames)
    {
        // Joined before compression, so the whole batch shares one end of block.
        var plain = frames.SelectMany(f => f).ToArray();
        lock (_writeGate)
        {
            // After a close the frames are dropped without an error; callers that care can check
            // IsClosed.
            if (_closed) return;
            var wire = plain;
            if (_outStaged)
            {
                // Compress first, then encrypt, as the client undoes them in reverse. Both carry
                // state from one write to the next, so bytes must reach the socket in the order
                // they were processed here.
                if (_compressor is not null) wire = _compressor.Compress(wire);
                var o = new Octets(wire, wire.Length);
                _outCipher.Update(o);
                wire = o.ToArray();
            }
            try { _stream.Write(wire); }
            catch (Exception e) when (e is IOException or ObjectDisposedException or SocketException) { Close(); }
        }
    }

    /// <summary>Writes bytes as they are, past every stage (for malformed-stream scenarios).</summary>
    public void SendRaw(byte[] bytes)
    {
        lock (_writeGate)
        {
            if (_closed) return;
            try { _stream.Write(bytes); }
            catch (Exception e) when (e is IOException or ObjectDisposedException or SocketException) { Close(); }
        }
    }

    public void SendNotice(string text) => Send(DemoProtocol.Notice, new OctetsStream().MarshalString(text).Octets().ToArray());

    /// <summary>
    /// Send writes to the stream before it returns, so the reason goes out ahead of the shutdown.
    /// </summary>
    public void Kick(string reason)
    {
        Send(DemoProtocol.Kick, new OctetsStream().MarshalString(reason).Octets().ToArray());
        Close();
    }

    public void Close()
    {
        lock (_writeGate)
        {
            // Only the first caller gets past this check; the later ones, such as the reader
            // thread on its way out, return at once.
            if (_closed) return;
            _closed = true;
        }
        // Shutting the socket down also wakes a reader thread blocked in Read, which then leaves
        // its loop.
        try { _tcp.Client.Shutdown(SocketShutdown.Both); } catch (Exception e) when (e is SocketException or ObjectDisposedException) { }
        _tcp.Close();
        _server.Forget(this);
        _server.Options.Log?.Invoke("game-server: client closed");
    }

    private void ReadLoop()
    {
        // Holds bytes received but not yet cut into frames, since a read may end inside a frame or
        // bring several.
        var pending = new Octets(8192);
        var chunk = new Octets(8192);
        try
        {
            while (!_closed)
            {
                int n = _stream.Read(chunk.Buffer!, 0, chunk.Capacity);
                if (n <= 0) break;
                chunk.Length = n;
                // Bytes that arrive before the switch are appended raw and decrypted later by
                // SwitchToStaged; bytes after it are decrypted here. Each byte must pass the
                // cipher exactly once, or the key stream slips.
                if (_inStaged) _inCipher.Update(chunk);
                pending.Append(chunk.AsSpan());
                if (!Process(pending)) break;
            }
        }
        catch (Exception e) when (e is IOException or ObjectDisposedException or SocketException or MarshalException) { }
        // End of stream, a malformed frame and the exceptions caught above all end here.
        Close();
    }

    /// <summary>Cuts frames off the front; false when the stream is malformed.</summary>
    private bool Process(Octets pending)
    {
        while (true)
        {
            // With encryption off this block is skipped and frames stay plain for the whole
            // connection.
            if (!_inStaged && _server.Options.Encrypt)
            {
                // keep-alives may come in plain until the client's stages are in; the first other
                // bytes are its first staged frame
                var head = pending.AsSpan();
                if (head.IsEmpty) return true;
                // Compares only what has arrived: if 10 bytes are pending and match the first 10
                // of the keep-alive, the answer is still open and the loop waits for more. One
                // differing byte settles it as staged data.
                int cmp = Math.Min(head.Length, PlainKeepAlive.Length);
                bool prefix = head[..cmp].SequenceEqual(PlainKeepAlive.AsSpan(0, cmp));
                if (prefix && head.Length < PlainKeepAlive.Length) return true;
                if (prefix)
                {
                    pending.Erase(0, PlainKeepAlive.Length);
                    OnKeepAlive(echo: false);
                    continue;
                }
                SwitchToStaged(pending);
            }

            var rest = pending.AsSpan();
            if (rest.Length < 2) return true;
            int nameLen = BinaryPrimitives.ReadInt16BigEndian(rest);
            if (nameLen < 0) return false;
            // The fixed part is 6 bytes, 2 for the name length and 4 for the body length.
            // "Protocol.Demo.Echo" has 18 bytes, so its body length sits at offset 20, its body at
            // 24, and a 5-byte body makes a frame of 29.
            if (rest.Length < 6 + nameLen) return true;
            int dataLen = BinaryPrimitives.ReadInt32BigEndian(rest[(2 + nameLen)..]);
            // Checked before waiting for the body, so an oversized length ends the connection
            // instead of filling the buffer.
            if (dataLen < 0 || dataLen > Framing.MaxFrameData) return false;
            if (rest.Length < 6 + nameLen + dataLen) return true;
            string type = Encoding.UTF8.GetString(rest.Slice(2, nameLen));
            // The name and body are copied out before Erase, because the span looks into the
            // buffer that Erase changes.
            var body = rest.Slice(6 + nameLen, dataLen).ToArray();
            pending.Erase(0, 6 + nameLen + dataLen);
            Handle(type, body);
            // Handling a Quit or a failed write may have closed the connection; frames still
            // pending are then left alone. True, as the stream itself was not malformed.
            if (_closed) return true;
        }
    }

    /// <summary>
    /// Both keys are set before either flag, since a flag lets other code use its cipher. The
    /// pending bytes came in raw and are decrypted in place; the out flag changes under the write
    /// lock, so it never flips in the middle of a write.
    /// </summary>
    private void SwitchToStaged(Octets pending)
    {
        _inCipher.SetParameter(KeyOctets(ClientKey));
        _outCipher.SetParameter(KeyOctets(ServerKey));
        _inCipher.Update(pending);
        _inStaged = true;
        lock (_writeGate) _outStaged = true;
    }

    // the stream keys are the UTF-8 bytes of the key texts, as the client makes them
    private static Octets KeyOctets(string key)
    {
        var bytes = Encoding.UTF8.GetBytes(key);
        return new Octets(bytes, bytes.Length);
    }

    private void OnKeepAlive(bool echo)
    {
        lock (_keepAlives) _keepAlives.Add(_clock.Elapsed.TotalSeconds);
        if (echo) Send(DemoProtocol.KeepAlive, []);
    }

    /// <summary>
    /// Runs on the reader thread. Login and Echo are answered first and then reported to the
    /// server's event, as are unknown types; a keep-alive is not reported.
    /// </summary>
    private void Handle(string type, byte[] body)
    {
        switch (type)
        {
            case DemoProtocol.KeepAlive:
                // once both directions are staged an echo cannot race the client's stage switch
                OnKeepAlive(echo: _outStaged);
                return;
            case DemoProtocol.Login:
            {
                var s = new OctetsStream(new Octets(body, body.Length));
                // From here LoggedIn is true, so a notice pushed by another thread can reach the
                // client before its login result.
                Account = s.UnmarshalString();
                _ = s.UnmarshalString();
                _server.Options.Log?.Invoke($"game-server: login {Account}");
                Send(DemoProtocol.LoginResult, new OctetsStream().MarshalInt32(0).MarshalString("welcome, " + Account).Octets().ToArray());
                SendNotice(_server.Options.WelcomeNotice);
                break;
            }
            case DemoProtocol.Echo:
                Send(DemoProtocol.Echo, body);
                break;
            case DemoProtocol.Quit:
                // Reported before the kick, so handlers run while the connection is still open.
                _server.OnReceived(this, type, body);
                Kick("goodbye");
                return;
        }
        _server.OnReceived(this, type, body);
    }
}
