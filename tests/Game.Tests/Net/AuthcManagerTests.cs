/*
 * Drives AuthcManager over real loopback sockets, mostly against a GameServer, while
 * DemoClientSink answers the handshake and records each callback as a line of text. Network events
 * are queued and reach the sink when Run is called on the test's thread, so a test chooses between
 * Pump, which dispatches, and a plain Wait.Until, which lets notices pile up. The second class
 * covers how the manager is created and which script sink it gets; it changes static state and
 * restores it in Dispose.
 */
using DevServices.GameHost;
using Game.Tests.Core;
using VornGameFrame;

namespace Game.Tests.Net;

[Collection("game")]
public sealed class AuthcManagerTests : IDisposable
{
    private readonly TestEnv _env = new();
    private readonly DemoClientSink _sink = new();
    private readonly AuthcManager _manager;
    private readonly GameServer _server = GameServer.Start();

    public AuthcManagerTests()
    {
        _manager = new AuthcManager(_sink);
        _sink.Manager = _manager;
    }

    public void Dispose()
    {
        _manager.Close();
        _server.Stop();
        _env.Dispose();
    }

    // runs the main-thread pump once, then until the condition holds
    private void Pump(Func<bool> done, string what = "the awaited calls")
    {
        // This first Run happens even if the condition already holds, so each Pump also gives late
        // callbacks one chance to show up.
        _manager.Run();
        Wait.Until(done, what, _manager.Run, state: () => "calls so far: " + string.Join(" | ", _sink.Calls));
    }

    private bool Saw(string call) => _sink.Calls.Contains(call);

    /// <summary>
    /// Connects a slot and returns once its welcome notice has been dispatched, which is the last
    /// step of the handshake, so both cipher stages are in place by then. Earlier welcomes are
    /// counted first because the recorded calls are not cleared: when Battle logs in a second time,
    /// before is 1 and the wait ends at 2.
    /// </summary>
    private void LogIn(AuthcSessionType ast)
    {
        string welcome = $"dispatch {ast} {DemoProtocol.Notice} {_server.Options.WelcomeNotice}";
        int before = _sink.Calls.Count(c => c == welcome);
        _manager.Connect(ast, "127.0.0.1", _server.Port, true);
        Pump(() => _sink.Calls.Count(c => c == welcome) > before);
    }

    private static Protocol Echo(byte[] body) => new(DemoProtocol.Echo, new Octets(body, body.Length));

    [Fact]
    public void Demo_exchange_runs_encrypted_and_compressed_until_the_server_closes()
    {
        LogIn(AuthcSessionType.Logic);
        // The whole list is compared, so an extra, lost or reordered callback during login fails
        // here.
        Assert.Equal(
            ["connected Logic", $"dispatch Logic {DemoProtocol.Challenge}", $"dispatch Logic {DemoProtocol.LoginResult} 0 welcome, player0",
             $"dispatch Logic {DemoProtocol.Notice} {_server.Options.WelcomeNotice}"],
            _sink.Calls);

        // larger than the compression history, so the stream wraps at least twice
        var body = MppcTests.Corpus(new Random(3), 30000);
        _manager.Send(AuthcSessionType.Logic, Echo(body));
        Pump(() => Saw($"dispatch Logic {DemoProtocol.Echo} 30000"));

        _server.PushNotice("maintenance at noon");
        Pump(() => Saw($"dispatch Logic {DemoProtocol.Notice} maintenance at noon"));
        Assert.True(_server.Connections.Single().KeepAliveTimes.Length >= 1);

        _manager.Send(AuthcSessionType.Logic, new Protocol(DemoProtocol.Quit, new Octets()));
        Pump(() => Saw("disconnect Logic Str_player_offline_error") && Saw("exception Logic 0 socket closed by server"));
        // the server's last word arrives although the slot is gone by now
        Pump(() => Saw($"dispatch Logic {DemoProtocol.Kick} goodbye"));
        // The Pump for the Kick ran the manager again after the disconnect, so a repeated
        // disconnect would be in the list by now.
        Assert.Single(_sink.Calls, c => c.StartsWith("disconnect", StringComparison.Ordinal));
        Assert.Null(_manager.GetSession(AuthcSessionType.Logic));
        Assert.Contains(_env.LogLines(), l => l.EndsWith("network connection interrupt", StringComparison.Ordinal));
    }

    [Fact]
    public void Echoed_bodies_round_trip_exactly()
    {
        LogIn(AuthcSessionType.Logic);
        var got = new List<byte[]>();
        // The bytes are copied out during the dispatch, and the order of arrival is kept for the
        // comparison below.
        _sink.BeforeDispatch = (p, _) => { if (p.Type == DemoProtocol.Echo) got.Add(p.Data.ToArray()); };
        var rng = new Random(11);
        // ToList matters: the query draws from rng, so enumerating it again for the comparison
        // would produce different bodies. The fixed seed makes a failure repeatable, and a length
        // of 0 is within the range.
        var sent = Enumerable.Range(0, 40).Select(i => MppcTests.Corpus(rng, rng.Next(0, 5000))).ToList();
        foreach (var b in sent) _manager.Send(AuthcSessionType.Logic, Echo(b));
        Pump(() => got.Count == sent.Count);
        Assert.Equal(sent, got);
    }

    [Fact]
    public void A_second_connect_for_a_taken_slot_changes_nothing()
    {
        _manager.Connect(AuthcSessionType.Logic, "127.0.0.1", _server.Port, true);
        var first = _manager.GetSession(AuthcSessionType.Logic);
        _manager.Connect(AuthcSessionType.Logic, "127.0.0.1", _server.Port, true);
        Assert.Same(first, _manager.GetSession(AuthcSessionType.Logic));
        Pump(() => Saw($"dispatch Logic {DemoProtocol.LoginResult} 0 welcome, player0"));
        // The login result has come back by now, so the server has surely registered the first
        // connection and the count cannot be read too early.
        Assert.Single(_server.Connections);
    }

    [Fact]
    public void Connections_take_the_send_backlog_setting()
    {
        // The setting is static, so it is put back in the finally block to keep it from reaching
        // later tests. The session can be inspected right after Connect, before any Run.
        GameServerSettings.sendBacklog = 123456;
        try
        {
            _manager.Connect(AuthcSessionType.Battle, "127.0.0.1", _server.Port, true);
            Assert.Equal(123456, _manager.GetSession(AuthcSessionType.Battle)!.MaxSendBacklog);
        }
        finally { GameServerSettings.sendBacklog = Session.DefaultMaxSendBacklog; }
    }

    [Fact]
    public void An_unresolvable_host_gives_one_exception_and_no_disconnect()
    {
        // Names under .invalid are reserved and do not resolve. The failure arrives through the
        // queue like other notices, and the additional Run below would reveal a disconnect
        // following it.
        _manager.Connect(AuthcSessionType.Battle, "no-such-host.invalid", 1, true);
        Pump(() => _sink.Calls.Length > 0);
        _manager.Run();
        var call = Assert.Single(_sink.Calls);
        Assert.StartsWith("exception Battle ", call);
        Assert.Null(_manager.GetSession(AuthcSessionType.Battle));
    }

    [Fact]
    public void Close_raises_no_callbacks_and_discards_what_was_queued()
    {
        _manager.Connect(AuthcSessionType.Logic, "127.0.0.1", _server.Port, true);
        // Waits without pumping, since Run would hand the notices to the sink and leave nothing
        // for Close to discard.
        Wait.Until(() => _manager.QueuedNotices >= 2, "the connected notice and the challenge to be queued");
        _manager.Close();
        _manager.Run();
        Assert.Empty(_sink.Calls);
        Wait.Until(() => _server.Connections.Count == 0, "the server to see the close");
        // By now the server has dropped the connection, so this Run would expose a callback caused
        // by the close itself.
        _manager.Run();
        Assert.Empty(_sink.Calls);

        LogIn(AuthcSessionType.Logic); // and it can connect again
    }

    [Fact]
    public void A_script_error_on_one_message_does_not_stop_the_next()
    {
        LogIn(AuthcSessionType.Logic);
        int echoes = 0;
        _sink.BeforeDispatch = (p, _) =>
        {
            // The counter rises before the comparison decides, so the first echo throws with
            // echoes at 1, and the count reaches 3 only if both later messages are still
            // dispatched.
            if (p.Type == DemoProtocol.Echo && echoes++ == 0) throw new InvalidOperationException("script error");
        };
        var conn = _server.Connections.Single();
        conn.SendFrames(Enumerable.Range(0, 3).Select(_ => GameServerConnection.Frame(DemoProtocol.Echo, [1, 2])));
        Pump(() => echoes == 3);
        // One more Run shows that the message whose handler threw is not delivered again: the
        // count stays at 3.
        _manager.Run();
        Assert.Equal(3, echoes);
        Assert.Contains(_env.LogLines(), l => l.Contains("script error", StringComparison.Ordinal));
    }

    [Fact]
    public void Messages_queued_by_a_callback_leave_in_the_same_run()
    {
        _manager.Connect(AuthcSessionType.Logic, "127.0.0.1", _server.Port, true);
        // The sink sends the login from inside the Challenge dispatch. If Run flushed its sends
        // before dispatching, that login would still be counted as pending below.
        Pump(() => Saw($"dispatch Logic {DemoProtocol.Challenge}"));
        // the login queued inside the dispatch is already on its way
        Assert.Equal(0, _manager.PendingSendCount);
        Pump(() => Saw($"dispatch Logic {DemoProtocol.LoginResult} 0 welcome, player0"));
    }

    /// <summary>
    /// Uses a RawPeer to look at the bytes on the wire. Two messages with a cipher switch between
    /// them are queued before a single Run, so the switch must act at its place in the queue:
    /// "Before" leaves in plain form and "After" encrypted. Applying it at once would encrypt both.
    /// </summary>
    [Fact]
    public void An_out_stage_switch_keeps_its_place_behind_messages_already_queued()
    {
        using var peer = new RawPeer();
        _manager.Connect(AuthcSessionType.Logic, "127.0.0.1", peer.Port, true);
        peer.Accept();
        Pump(() => Saw("connected Logic"));
        var session = _manager.GetSession(AuthcSessionType.Logic)!;

        var key = AuthcManager.StringToOctets("switch-key");
        var rc4 = new ARCFourSecurity();
        rc4.SetParameter(key);
        _manager.Send(AuthcSessionType.Logic, new Protocol("Before", new Octets()));
        _manager.SetOutSecurity(session, rc4);
        _manager.Send(AuthcSessionType.Logic, new Protocol("After", new Octets()));
        _manager.Run();

        var before = RawPeer.Frame("Before", []);
        var after = RawPeer.Frame("After", []);
        Assert.Equal(before, peer.Read(before.Length));
        // RC4 is symmetric, so a fresh cipher with the same key decrypts the frame, provided the
        // sending one started at its first keystream byte. This also proves that "Before" did not
        // pass through it.
        var dec = new ARCFourSecurity();
        dec.SetParameter(key);
        Assert.Equal(after, dec.Update(new Octets(peer.Read(after.Length), after.Length)).ToArray());
        Assert.Same(rc4, session.OutSecurity);
    }

    [Fact]
    public void Slots_are_separate_in_connects_closes_and_messages()
    {
        LogIn(AuthcSessionType.Logic);
        var logicConn = _server.Connections.Single();
        logicConn.SendNotice("for logic");
        // Leaves Logic's notice in the queue on purpose, so that the Battle connect below happens
        // while it is undelivered.
        Wait.Until(() => _manager.QueuedNotices == 1, "the notice to be queued, not yet dispatched");

        LogIn(AuthcSessionType.Battle);
        // connecting Battle kept Logic's undelivered message
        Assert.Contains("dispatch Logic Protocol.Demo.Notice for logic", _sink.Calls);
        var battleConn = _server.Connections.Single(c => !ReferenceEquals(c, logicConn));

        battleConn.Kick("battle over");
        Pump(() => Saw("disconnect Battle Str_player_offline_error"));
        Pump(() => Saw("dispatch Battle Protocol.Demo.Kick battle over"));
        Assert.NotNull(_manager.GetSession(AuthcSessionType.Logic));
        Assert.Null(_manager.GetSession(AuthcSessionType.Battle));
        Assert.DoesNotContain("disconnect Logic Str_player_offline_error", _sink.Calls);

        _manager.Send(AuthcSessionType.Logic, Echo([7]));
        Pump(() => Saw("dispatch Logic Protocol.Demo.Echo 1"));
        // The slot freed by the kick can be used again while Logic stays connected.
        LogIn(AuthcSessionType.Battle);
    }
}

[Collection("game")]
public sealed class AuthcManagerCreationTests : IDisposable
{
    private readonly TestEnv _env = new();

    public void Dispose()
    {
        // The factory goes back first because Destroy builds a replacement instance. With a
        // throwing factory still set, Destroy would throw here and _env would not be disposed.
        AuthcManager.ScriptSinkFactory = AuthcManager.DefaultScriptSink;
        Singleton<AuthcManager>.Destroy();
        _env.Dispose();
    }

    [Fact]
    public void A_failing_script_side_fails_creation_and_keeps_the_old_instance()
    {
        var before = AuthcManager.GetInstance();
        AuthcManager.ScriptSinkFactory = () => throw new InvalidOperationException("Lua table \"LuaProtocolManager\" is missing");
        // Destroy itself throws, which shows that the new instance is created before the old one
        // is given up; the old one therefore stays in place.
        Assert.Throws<InvalidOperationException>(() => Singleton<AuthcManager>.Destroy());
        Assert.Same(before, Singleton<AuthcManager>.GetInstanceNotCreate());

        AuthcManager.ScriptSinkFactory = () => NullAuthcScriptSink.Instance;
        Singleton<AuthcManager>.Destroy();
        Assert.NotSame(before, AuthcManager.GetInstance());
    }

    [Fact]
    public void The_default_script_side_is_the_lua_table_once_lua_is_installed()
    {
        // Without a script environment the factory falls back to the null sink. Once an
        // environment is installed, the table becomes mandatory and its absence fails the
        // constructor.
        Assert.IsType<NullAuthcScriptSink>(AuthcManager.DefaultScriptSink());

        var host = new LuaAuthcScriptSinkTests.FakeHost();
        ScriptHost.EnvProvider = () => host;
        Assert.Throws<InvalidOperationException>(() => new AuthcManager()); // no table yet

        host.Globals["LuaProtocolManager"] = new Dictionary<string, object?> { ["ExceptionProcess"] = "ExceptionProcess" };
        var manager = new AuthcManager();
        // An empty host name is enough to raise an exception notice without a server. Args[0] is
        // the table itself, so the notice is at index 1, and its code arrives as a long, hence
        // -1L.
        manager.Connect(AuthcSessionType.Logic, "", 1, true);
        manager.Run();
        var call = Assert.Single(host.Calls);
        var table = (Dictionary<string, object?>)call.Args[1]!;
        Assert.Equal(-1L, table["code"]);
    }
}
