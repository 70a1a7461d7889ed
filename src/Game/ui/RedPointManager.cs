namespace VornGameFrame;

/// <summary>The scripts' red-dot manager; the host keeps no state for it.</summary>
public sealed class RedPointManager : Singleton<RedPointManager>
{
}
