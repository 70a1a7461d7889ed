namespace VornGameFrame;

/// <summary>Connection manager placeholder: no game-server connections exist yet.</summary>
public sealed class AuthcManager : Singleton<AuthcManager>
{
    /// <summary>Main-thread step: delivers queued network events and sends queued messages.</summary>
    public void Run() { }

    /// <summary>Closes every game-server connection.</summary>
    public void Close() { }
}
