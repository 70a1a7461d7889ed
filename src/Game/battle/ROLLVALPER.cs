namespace VornGameFrame;

/// <summary>The base roll of one cube type, as the round gives it.</summary>
public class ROLLVALPER
{
    public int cubeType;
    /// <summary>Base weight.</summary>
    public long val;
    /// <summary>Most cells of this type on the active sides; 0 is no limit.</summary>
    public int countLimit;
}
