namespace DevServices.GameHost;

/// <summary>
/// Message types of the local game server. Every body is built with the big-endian stream.
/// Start: the server sends Challenge in plain; the client installs its stages with those keys and
/// answers Login, which is its first encrypted frame; from then on both directions are staged.
/// </summary>
public static class DemoProtocol
{
    /// <summary>S→C, plain: string serverKey (client in-stage key), string clientKey (client out-stage key), byte compressed.</summary>
    public const string Challenge = "Protocol.Demo.Challenge";

    /// <summary>C→S: string account, string token.</summary>
    public const string Login = "Protocol.Demo.Login";

    /// <summary>S→C: int32 code (0 ok), string text.</summary>
    public const string LoginResult = "Protocol.Demo.LoginResult";

    /// <summary>Both ways: any body; the server sends it back unchanged.</summary>
    public const string Echo = "Protocol.Demo.Echo";

    /// <summary>S→C, pushed: string text.</summary>
    public const string Notice = "Protocol.Demo.Notice";

    /// <summary>C→S: empty; the server answers Kick and closes.</summary>
    public const string Quit = "Protocol.Demo.Quit";

    /// <summary>S→C: string reason; the server closes right after it.</summary>
    public const string Kick = "Protocol.Demo.Kick";

    public const string KeepAlive = "Protocol.Common.KeepAlive";
}
