namespace HeroBattle;

/// <summary>One member of the battle harness's team.</summary>
public class Player
{
    public string id = "";
    public int quality;
    public int level;
    public bool isAssistance;
}
