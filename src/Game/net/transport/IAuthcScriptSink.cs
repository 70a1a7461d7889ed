namespace VornGameFrame;

/// <summary>
/// Where the connection manager's notices go on the main thread: the script table
/// "LuaProtocolManager" in the game. Each call carries the slot it concerns.
/// </summary>
public interface IAuthcScriptSink
{
    /// <summary>"OnConnected"(self, slot).</summary>
    void OnConnected(AuthcSessionType ast);

    /// <summary>"OnDisconnet"(self, {failType, ast}).</summary>
    void OnDisconnect(AuthcManager.DisconnectNotice notice);

    /// <summary>"DispatchProtocol"(self, protocol, slot).</summary>
    void DispatchProtocol(Protocol protocol, AuthcSessionType ast);

    /// <summary>"ExceptionProcess"(self, {code, message, ast}).</summary>
    void ExceptionProcess(AuthcManager.AuthcException exception);
}

/// <summary>Drops every notice; the default while no script environment is wired.</summary>
public sealed class NullAuthcScriptSink : IAuthcScriptSink
{
    public static readonly NullAuthcScriptSink Instance = new();

    public void OnConnected(AuthcSessionType ast) { }
    public void OnDisconnect(AuthcManager.DisconnectNotice notice) { }
    public void DispatchProtocol(Protocol protocol, AuthcSessionType ast) { }
    public void ExceptionProcess(AuthcManager.AuthcException exception) { }
}
