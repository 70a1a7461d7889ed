/*
 * Acts as the client's script side for the demo handshake and keeps a text record of the callbacks
 * AuthcManager makes. On a Challenge it reads two keys and a compression flag, installs the
 * incoming and outgoing stages and sends the login. Manager has to be set before the Challenge is
 * dispatched, or the handshake stops there.
 */
using DevServices.GameHost;
using VornGameFrame;

namespace Game.Tests.Net;

/// <summary>Plays the scripts' part of the demo protocol and records every callback.</summary>
internal sealed class DemoClientSink : IAuthcScriptSink
{
    private readonly List<string> _calls = new();

    public AuthcManager? Manager { get; set; }

    /// <summary>Runs before the built-in handling; throwing there stands for a script error.</summary>
    public Action<Protocol, AuthcSessionType>? BeforeDispatch { get; set; }

    /// <summary>
    /// Returns a copy taken under the lock, so a caller can enumerate it while further calls are
    /// recorded.
    /// </summary>
    public string[] Calls { get { lock (_calls) return _calls.ToArray(); } }

    private void Add(string s) { lock (_calls) _calls.Add(s); }

    public void OnConnected(AuthcSessionType ast) => Add($"connected {ast}");

    public void OnDisconnect(AuthcManager.DisconnectNotice notice) => Add($"disconnect {notice.ast} {notice.failType}");

    public void ExceptionProcess(AuthcManager.AuthcException e) => Add($"exception {e.ast} {e.code} {e.message}");

    public void DispatchProtocol(Protocol protocol, AuthcSessionType ast)
    {
        // The switch reads nothing for a Challenge, so the key reads further down start at the
        // first byte.
        var body = new OctetsStream(protocol.Data);
        string detail = protocol.Type switch
        {
            DemoProtocol.LoginResult => body.UnmarshalInt32() + " " + body.UnmarshalString(),
            DemoProtocol.Notice or DemoProtocol.Kick => body.UnmarshalString(),
            DemoProtocol.Echo => protocol.Data.Length.ToString(),
            _ => "",
        };
        // Recorded before BeforeDispatch runs, so a handler that throws still leaves its line.
        // TrimEnd drops the blank left by an empty detail.
        Add($"dispatch {ast} {protocol.Type} {detail}".TrimEnd());
        BeforeDispatch?.Invoke(protocol, ast);
        if (protocol.Type != DemoProtocol.Challenge || Manager is null) return;

        var serverKey = AuthcManager.StringToOctets(body.UnmarshalString());
        var clientKey = AuthcManager.StringToOctets(body.UnmarshalString());
        bool compressed = body.UnmarshalByte() != 0;
        var session = Manager.GetSession(ast)!;
        // The flag affects the incoming direction alone; outgoing data uses plain ARCFour either
        // way.
        Security inStage = compressed ? new DecomARC4Scurity() : new ARCFourSecurity();
        inStage.SetParameter(serverKey);
        var outStage = new ARCFourSecurity();
        outStage.SetParameter(clientKey);
        Manager.SetInSecurity(session, inStage);
        // Must come before the Send: the switch keeps its place in the send queue, so the login is
        // the first message encrypted with the client key.
        Manager.SetOutSecurity(session, outStage);
        var login = new OctetsStream().MarshalString("player" + (int)ast).MarshalString("token");
        Manager.Send(ast, new Protocol(DemoProtocol.Login, login.Octets()));
    }
}
