namespace VornGameFrame;

/// <summary>An elevator's box, all of whose behaviour lies in "Game/Prefab/Elevator.txt".</summary>
public class ElevatorBox : ScriptBoundProp
{
    public const string Script = "Game/Prefab/Elevator.txt";

    protected override string ScriptPath => Script;
}
