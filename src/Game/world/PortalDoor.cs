using System.Numerics;

namespace VornGameFrame;

/// <summary>A door whose script ("Game/Prefab/PortalDoor.txt") reads its id and where it leads.</summary>
public class PortalDoor : ScriptBoundProp
{
    public const string Script = "Game/Prefab/PortalDoor.txt";

    public string doorID = "";
    public Vector3 targetPosition;

    protected override string ScriptPath => Script;
}
