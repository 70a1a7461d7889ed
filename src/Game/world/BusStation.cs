namespace VornGameFrame;

/// <summary>A bus stop whose script ("Game/Prefab/BusStation.txt") reads its station id.</summary>
public class BusStation : ScriptBoundProp
{
    public const string Script = "Game/Prefab/BusStation.txt";

    public string stationID = "";

    public string StationID => stationID;

    protected override string ScriptPath => Script;
}
