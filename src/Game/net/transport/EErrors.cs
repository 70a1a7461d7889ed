namespace VornGameFrame;

/// <summary>Kind of a connection error event.</summary>
public enum EErrors
{
    Socket = 0,
    SocketData = 1,
    DNS = 2,
}
