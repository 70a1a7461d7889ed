namespace DevServices.GameHost;

public sealed class GameServerOptions
{
    /// <summary>RC4 both ways after the client's first staged frame.</summary>
    public bool Encrypt { get; init; } = true;

    /// <summary>MPPC toward the client (needs <see cref="Encrypt"/>: the client's in-stage does both).</summary>
    public bool Compress { get; init; } = true;

    /// <summary>false compresses with literals only.</summary>
    public bool UseCopies { get; init; } = true;

    /// <summary>Pushed to every client right after its login.</summary>
    public string WelcomeNotice { get; init; } = "Welcome to the local game server.";

    /// <summary>Connection and message log; null keeps quiet.</summary>
    public Action<string>? Log { get; init; }
}
