namespace VornGameFrame;

/// <summary>Connection slot of the connection manager; scripts see the plain numbers.</summary>
public enum AuthcSessionType
{
    Logic = 0,
    Battle = 1,
}
