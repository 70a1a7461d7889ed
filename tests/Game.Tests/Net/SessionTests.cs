/*
 * Runs Session objects against a RawPeer on loopback and checks what their delegates report: how
 * frames are cut, how bad input, refusal and closing end a connection, and how keep-alives and
 * sends are paced and ordered. Connect does the common setup and returns only after "connected" is
 * recorded, so that is the first event in tests that use it. Tests that call Close on a session
 * set ColosedByClient first. The fuzz test needs no connection and hands bytes straight to Feed.
 */
using System.Net;
using System.Net.Sockets;
using VornGameFrame;

namespace Game.Tests.Net;

public class SessionTests
{
    private static readonly byte[] KeepAliveFrame = RawPeer.Frame(AuthcManager.KeepAliveType, []);

    private static (Session, NetProbe) Connect(RawPeer peer, Action<Session>? setup = null)
    {
        var probe = new NetProbe();
        var s = probe.Attach(new Session(IPAddress.Loopback, peer.Port));
        // Runs before Connect so that stages and keep-alive settings are in place when the first
        // bytes arrive.
        setup?.Invoke(s);
        s.Connect();
        peer.Accept();
        probe.WaitFor("connected");
        return (s, probe);
    }

    [Fact]
    public void Frames_are_cut_from_the_stream_whatever_the_write_boundaries()
    {
        using var peer = new RawPeer();
        var (s, probe) = Connect(peer);
        peer.Write([.. RawPeer.Frame("A", [1]), .. RawPeer.Frame("B", [2, 3])]);
        probe.WaitFor("recv", 2);

        // This frame has 11 bytes: two for the type length, one for the type, four for the data
        // length and four of data. The cuts fall after the type and after the first data byte, so
        // the reader has to stop once inside the header and once inside the body.
        var c = RawPeer.Frame("C", [4, 5, 6, 7]);
        peer.Write(c[..3]);
        Wait.Holds(() => probe.Received.Length == 2, "no frame from its first three bytes", Wait.Ms(30));
        peer.Write(c[3..8]);
        Wait.Holds(() => probe.Received.Length == 2, "no frame from its first eight bytes", Wait.Ms(30));
        peer.Write(c[8..]);
        probe.WaitFor("recv", 3);

        Assert.Equal(["A", "B", "C"], probe.Received.Select(p => p.Type));
        Assert.Equal(new byte[] { 4, 5, 6, 7 }, probe.Received[2].Data.ToArray());
        Assert.Equal(new byte[] { 2, 3 }, probe.Received[1].Data.ToArray());
        s.ColosedByClient = true;
        s.Close();
    }

    [Fact]
    public void A_frame_of_the_largest_size_arrives_whole()
    {
        using var peer = new RawPeer();
        var (s, probe) = Connect(peer);
        var body = new byte[Framing.MaxFrameData];
        new Random(3).NextBytes(body);
        var frame = RawPeer.Frame("Big", body);
        // written in uneven pieces, as a slow link would deliver it
        var writer = new Thread(() =>
        {
            // The position advances by the old step before the next step is worked out: 1000,
            // 3001, 9004 and so on, kept between 1 and 200,000 by the remainder.
            for (int at = 0, step = 1000; at < frame.Length; at += step, step = step * 3 % 200_000 + 1)
                peer.Socket.Send(frame, at, Math.Min(step, frame.Length - at), SocketFlags.None);
            // A small frame behind the large one shows that the reader stops exactly at the large
            // frame's end.
            peer.Write(RawPeer.Frame("After", [7]));
        });
        writer.Start();
        probe.WaitFor("recv", 2, TimeSpan.FromSeconds(30));
        Assert.True(writer.Join(5000));
        Assert.Equal(["Big", "After"], probe.Received.Select(p => p.Type));
        Assert.True(probe.Received[0].Data.AsSpan().SequenceEqual(body));
        Assert.Equal(new byte[] { 7 }, probe.Received[1].Data.ToArray());
        s.ColosedByClient = true;
        s.Close();
    }

    /// <summary>
    /// The lengths are signed and big-endian: 0xFFFFFFFE is -2 as a data length, 0xFFF0 is -16 as a
    /// type length, and 0x7FFFFFFF is the largest positive int. Each must be refused from the
    /// header alone, as no body follows.
    /// </summary>
    public static TheoryData<string, byte[]> Malformed => new()
    {
        { "negative data length", [0, 1, (byte)'X', 0xFF, 0xFF, 0xFF, 0xFE] },
        { "negative type length", [0xFF, 0xF0, 0, 0] },
        { "data length over the cap", [0, 1, (byte)'X', 0x7F, 0xFF, 0xFF, 0xFF] },
    };

    [Theory]
    [MemberData(nameof(Malformed))]
    public void A_malformed_frame_ends_the_connection_with_one_error(string what, byte[] bytes)
    {
        Assert.NotNull(what);
        using var peer = new RawPeer();
        var (s, probe) = Connect(peer);
        // The good frame shares a write with the bad bytes and must still be delivered before the
        // error. With "connected" and "closed" that makes four events.
        peer.Write([.. RawPeer.Frame("ok", []), .. bytes]);
        probe.WaitFor("closed");
        probe.NoMoreThan(4);
        var ev = probe.Events;
        Assert.Equal("recv ok", ev[1]);
        Assert.StartsWith("error SocketData 0 receive: ", ev[2]);
        Assert.Equal("closed", ev[3]);
        Assert.Equal(4, ev.Length);
        Assert.False(s.Connected);
    }

    [Fact]
    public void A_corrupt_compressed_stream_ends_the_connection()
    {
        using var peer = new RawPeer();
        var (s, probe) = Connect(peer, s => s.InSecurity = new MppcOnly());
        // a copy reaching before the window
        peer.Write(new MppcBits().Lit(1).Copy(9, 3).Eob().Pad().Bytes());
        probe.WaitFor("closed");
        Assert.Contains(probe.Events, e => e.StartsWith("error SocketData 0 receive: MPPC", StringComparison.Ordinal));
        Assert.False(s.Connected);
    }

    /// <summary>
    /// Puts only the decompressor in the receive path, without a cipher. It holds one decompressor
    /// for the session because the window must last from one read to the next.
    /// </summary>
    private sealed class MppcOnly : Security
    {
        private readonly MPPCDecompress _d = new();
        public override Octets Update(Octets o) => _d.Update(o);
    }

    [Fact]
    public void Server_close_raises_closed_then_one_error()
    {
        using var peer = new RawPeer();
        var (_, probe) = Connect(peer);
        peer.Socket.Shutdown(SocketShutdown.Both);
        peer.Socket.Close();
        // Here "closed" comes before the error, the reverse of a malformed frame, so the test
        // waits for the error as the last event.
        probe.WaitFor("error");
        probe.NoMoreThan(3);
        Assert.Equal(["connected", "closed", "error Socket 0 socket closed by server"], probe.Events);
    }

    [Fact]
    public void After_the_owners_close_nothing_is_raised()
    {
        using var peer = new RawPeer();
        var client = new AuthcClient();
        var probe = new NetProbe();
        var s = client.CreateSession("127.0.0.1", peer.Port)!;
        probe.Attach(s);
        s.Connect();
        peer.Accept();
        probe.WaitFor("connected");
        // Closing through the client must both silence the session and drop it from the client's
        // count. The frame written next must not be reported, so "connected" stays the only event.
        client.Close(s);
        peer.Write(RawPeer.Frame("late", []));
        probe.NoMoreThan(1, 100);
        Assert.Equal(["connected"], probe.Events);
        Assert.Equal(0, client.SessionCount);
        Assert.False(s.Connected);
    }

    [Fact]
    public void A_refused_connect_raises_a_socket_error_then_closed()
    {
        int port;
        // Borrows a free port and gives it up, so that nothing listens there. The number is read
        // while the listener is active, since a stopped one no longer reports the port it was
        // given.
        using (var l = new TcpListener(IPAddress.Loopback, 0)) { l.Start(); port = ((IPEndPoint)l.LocalEndpoint).Port; l.Stop(); }
        var probe = new NetProbe();
        // The Connect helper can't serve here: it waits for an accepted client and a "connected"
        // event, and a refused attempt has neither.
        probe.Attach(new Session(IPAddress.Loopback, port)).Connect();
        probe.WaitFor("closed");
        var ev = probe.Events;
        // the .NET number and name, whatever the platform says in its own words
        Assert.Equal($"error Socket 10061 ConnectionRefused", ev[0]);
        Assert.Equal(10061, (int)SocketError.ConnectionRefused);
        Assert.Equal("closed", ev[1]);
        Assert.Equal(2, ev.Length);
    }

    [Fact]
    public void A_host_name_connects_whichever_address_family_it_lists_first()
    {
        // The name may resolve to an IPv6 address first, where this peer does not listen, so the
        // client has to reach the IPv4 one without reporting an error.
        using var peer = new RawPeer(); // IPv4 only
        var client = new AuthcClient();
        var probe = new NetProbe();
        var s = probe.Attach(client.CreateSession("localhost", peer.Port)!);
        s.Connect();
        peer.Accept();
        probe.WaitFor("connected");
        client.CloseAll();
        Assert.DoesNotContain(probe.Events, e => e.StartsWith("error", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("no-such-host.invalid")]
    [InlineData("")]
    public void An_unresolvable_name_gives_one_dns_error_and_no_session(string host)
    {
        var client = new AuthcClient();
        var errors = new List<(Session?, EErrors, int, string)>();
        // The failure comes before any session exists, so it is reported through the client's
        // delegate with a null session, and CreateSession returns null.
        client.ExceptionDelegate = (s, k, c, m) => errors.Add((s, k, c, m));
        Assert.Null(client.CreateSession(host, 1));
        var (session, kind, code, text) = Assert.Single(errors);
        Assert.Null(session);
        Assert.Equal(EErrors.DNS, kind);
        if (host == "") Assert.Equal(-1, code);
        else Assert.Equal(((SocketError)code).ToString(), text);
        Assert.Equal(0, client.SessionCount);
    }

    [Fact]
    public void Keep_alive_waits_for_the_first_server_bytes_then_goes_each_period_and_replies_are_swallowed()
    {
        using var peer = new RawPeer();
        var timer = new ManualKeepAliveTimer();
        var (s, probe) = Connect(peer, s =>
        {
            s.KeepAliveTimer = timer;
            s.SetupKeepAlive(new Protocol(AuthcManager.KeepAliveType, new Octets()), 250);
        });
        // Being connected is not enough to start the keep-alives; nothing may be sent until the
        // server has spoken.
        Assert.False(peer.HasData(150));

        peer.Write(RawPeer.Frame("Hello", []));
        // The first keep-alive follows the server's bytes at once, without an Elapse. The 31 bytes
        // are the whole frame: two for the type length, 25 for the type and four for the data
        // length.
        Assert.Equal(KeepAliveFrame, peer.Read(31));
        Assert.False(peer.HasData(100));
        timer.Elapse();
        Assert.Equal(KeepAliveFrame, peer.Read(31));
        // The second wait must have begun before the period changes. It has then already asked for
        // 250, so the 400 can only show in the third request.
        Wait.Until(() => timer.Requested.Length >= 2, "the second keep-alive wait");
        s.keepAliveTime = 400; // applies from the next period
        timer.Elapse();
        Assert.Equal(KeepAliveFrame, peer.Read(31));
        Wait.Until(() => timer.Requested.Length >= 3, "the third keep-alive wait");
        Assert.Equal([250, 250, 400], timer.Requested[..3]);

        // The keep-alive reply sets KeepAliveReceived but must not reach the receive delegate, so
        // only "Hello" and "After" are recorded.
        peer.Write([.. KeepAliveFrame, .. RawPeer.Frame("After", [])]);
        probe.WaitFor("recv", 2);
        Assert.Equal(["Hello", "After"], probe.Received.Select(p => p.Type));
        Assert.True(s.KeepAliveReceived);
        s.ColosedByClient = true;
        s.Close();
    }

    [Fact]
    public void Without_keep_alive_a_keep_alive_frame_is_an_ordinary_message()
    {
        using var peer = new RawPeer();
        var (s, probe) = Connect(peer);
        // With no keep-alive set up, the same frame goes to the receive delegate like any other,
        // and nothing is sent in answer.
        peer.Write(KeepAliveFrame);
        probe.WaitFor("recv");
        Assert.Equal(AuthcManager.KeepAliveType, probe.Received[0].Type);
        Assert.False(peer.HasData(100));
        s.ColosedByClient = true;
        s.Close();
    }

    [Fact]
    public void Sending_to_a_peer_that_stopped_reading_never_blocks_and_ends_past_the_backlog_bound()
    {
        using var peer = new RawPeer();
        var (s, probe) = Connect(peer);
        var body = new Octets(new byte[1 << 20], 1 << 20);
        int sends = 0;
        // the kernel's buffers take a few MiB first; every call returns although nothing drains
        while (s.Connected && sends < 200)
        {
            s.Send(Session.Frame(new Protocol("Big", body)));
            sends++;
            // The backlog may pass its bound by the frames in hand, so the check allows two bodies
            // of 1 MiB on top.
            Assert.True(s.PendingSendBytes <= Session.DefaultMaxSendBacklog + 2 * body.Length);
        }
        probe.WaitFor("error");
        probe.NoMoreThan(3);
        Assert.False(s.Connected);
        // Ending the session must also drop what was still queued.
        Assert.Equal(0, s.PendingSendBytes);
        var ev = probe.Events;
        Assert.Equal(["connected", "closed"], ev[..2]);
        Assert.StartsWith("error SocketData 0 send: ", ev[2]);
        Assert.Equal(3, ev.Length);
        // more sends after the end do nothing
        s.Send(Session.Frame(new Protocol("Late", body)));
        Assert.Equal(3, probe.Events.Length);
    }

    [Fact]
    public void Sends_leave_in_call_order_through_the_out_stage()
    {
        using var peer = new RawPeer();
        var (s, _) = Connect(peer);
        var key = AuthcManager.StringToOctets("k1");
        var rc4 = new ARCFourSecurity();
        rc4.SetParameter(key);
        // RC4 output depends on the position in the stream, so a frame sent out of turn or
        // encrypted twice would spoil the decrypted bytes from there on.
        s.OutSecurity = rc4;
        var expected = new List<byte>();
        for (int i = 0; i < 200; i++)
        {
            var f = Session.Frame(new Protocol("M" + i, new Octets(new byte[i], i)));
            // The plain bytes are copied before Send, so nothing done to the frame afterwards can
            // change the expected data.
            expected.AddRange(f.ToArray());
            s.Send(f);
        }
        var wire = new Octets(peer.Read(expected.Count), expected.Count);
        var dec = new ARCFourSecurity();
        dec.SetParameter(key);
        Assert.Equal(expected.ToArray(), dec.Update(wire).ToArray());
        s.ColosedByClient = true;
        s.Close();
    }

    [Fact]
    public void Fuzzed_receive_bytes_never_raise_anything_but_a_format_error()
    {
        var rng = new Random(7);
        int delivered = 0;
        for (int round = 0; round < 300; round++)
        {
            // The session is never connected; Feed drives the receive path directly, so the port
            // number has no effect.
            var s = new Session(IPAddress.Loopback, 1);
            s.ReceiveDelegate = (_, _) => delivered++;
            try
            {
                for (int c = 0; c < 6; c++)
                {
                    var chunk = new byte[rng.Next(0, 40)];
                    rng.NextBytes(chunk);
                    // small lengths now and then so that some frames complete
                    if (chunk.Length > 6 && rng.Next(2) == 0) { chunk[0] = 0; chunk[1] = 1; chunk[3] = chunk[4] = chunk[5] = 0; chunk[6] = (byte)rng.Next(4); }
                    s.Feed(chunk);
                }
            }
            catch (StreamFormatException) { }
        }
        // Without this the test could pass while random bytes failed at the header each time and
        // no frame was ever completed.
        Assert.True(delivered > 0);
    }

    [Fact]
    public void The_socket_probes_for_a_server_that_vanished()
    {
        using var peer = new RawPeer();
        var (s, _) = Connect(peer);
        var socket = s.Socket!;
        Assert.NotEqual(0, (int)socket.GetSocketOption(SocketOptionLevel.Socket, SocketOptionName.KeepAlive)!);
        Assert.Equal(Session.ProbeIdleSeconds, (int)socket.GetSocketOption(SocketOptionLevel.Tcp, SocketOptionName.TcpKeepAliveTime)!);
        Assert.Equal(Session.ProbeIntervalSeconds, (int)socket.GetSocketOption(SocketOptionLevel.Tcp, SocketOptionName.TcpKeepAliveInterval)!);
        Assert.Equal(Session.ProbeCount, (int)socket.GetSocketOption(SocketOptionLevel.Tcp, SocketOptionName.TcpKeepAliveRetryCount)!);
        if (OperatingSystem.IsLinux())
        {
            var userTimeout = new byte[4];
            // Read through raw option numbers, which are platform-specific, so this runs on Linux
            // only. The value comes back as four bytes in the machine's own order, in
            // milliseconds.
            socket.GetRawSocketOption(6, 18, userTimeout);
            Assert.Equal(Session.UnacknowledgedTimeoutMs, BitConverter.ToInt32(userTimeout));
        }
        // within about a minute of silence
        Assert.True(Session.UnacknowledgedTimeoutMs <= 60_000);
        s.ColosedByClient = true;
        s.Close();
    }

    [Fact]
    public void Sleep_waits_at_least_the_time_asked()
    {
        var sw = System.Diagnostics.Stopwatch.StartNew();
        Session.Sleep(0);
        // Zero and negative times must return without an exception, although Thread.Sleep itself
        // throws for -5.
        Session.Sleep(-5);
        Session.Sleep(30);
        // Only the lower limit is checked, since the scheduler may wake the thread later.
        Assert.True(sw.ElapsedMilliseconds >= 30);
    }
}
