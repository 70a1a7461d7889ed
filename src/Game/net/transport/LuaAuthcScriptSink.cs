namespace VornGameFrame;

/// <summary>
/// Calls the four functions of the Lua table "LuaProtocolManager" as methods of the table. The
/// functions are read once; a missing one drops its kind of notice. Slots reach Lua as 0 and 1.
/// </summary>
public sealed class LuaAuthcScriptSink : IAuthcScriptSink
{
    public const string TableName = "LuaProtocolManager";

    private readonly IScriptHost env;
    private readonly object module;
    private readonly object? mOnConnected;
    private readonly object? mOnDisconnect;
    private readonly object? mDispatchProtocol;
    private readonly object? mExceptionProcess;
    private readonly object? makeTable;

    /// <exception cref="InvalidOperationException">The table does not exist yet.</exception>
    public LuaAuthcScriptSink(IScriptHost env)
    {
        this.env = env ?? throw new ArgumentNullException(nameof(env));
        var table = env.GetGlobal(TableName);
        if (table is null || !env.IsTable(table)) throw new InvalidOperationException($"Lua table \"{TableName}\" is missing");
        module = table;
        mOnConnected = env.GetField(module, "OnConnected");
        mOnDisconnect = env.GetField(module, "OnDisconnet");
        mDispatchProtocol = env.GetField(module, "DispatchProtocol");
        mExceptionProcess = env.GetField(module, "ExceptionProcess");
        // the host interface has no table constructor; a tiny chunk builds {k = v, ...}
        var made = env.DoChunk(
            "return function(...) local t = {} for i = 1, select('#', ...), 2 do local k, v = select(i, ...) t[k] = v end return t end",
            "AuthcManagerTables");
        makeTable = made.Length > 0 ? made[0] : null;
    }

    private object? Table(params object?[] pairs) => makeTable is null ? null : env.Call(makeTable, pairs) is { Length: > 0 } r ? r[0] : null;

    public void OnConnected(AuthcSessionType ast)
    {
        if (mOnConnected is not null) env.Call(mOnConnected, module, (long)ast);
    }

    public void OnDisconnect(AuthcManager.DisconnectNotice notice)
    {
        if (mOnDisconnect is not null) env.Call(mOnDisconnect, module, Table("failType", notice.failType, "ast", (long)notice.ast));
    }

    public void DispatchProtocol(Protocol protocol, AuthcSessionType ast)
    {
        if (mDispatchProtocol is not null) env.Call(mDispatchProtocol, module, protocol, (long)ast);
    }

    public void ExceptionProcess(AuthcManager.AuthcException exception)
    {
        if (mExceptionProcess is not null)
            env.Call(mExceptionProcess, module, Table("code", (long)exception.code, "message", exception.message, "ast", (long)exception.ast));
    }
}
