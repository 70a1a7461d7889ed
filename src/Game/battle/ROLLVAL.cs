namespace VornGameFrame;

/// <summary>The cube generator's weights of the current round.</summary>
public class ROLLVAL
{
    /// <summary>One live roll per cube type, indexed by type.</summary>
    public ROLLVAL_RUN[] RollVals;
    /// <summary>The running sums match the current weights.</summary>
    public bool rollValReseted;
    /// <summary>Total of the current weights: the roll's range.</summary>
    public long rollValAll;
    /// <summary>Running sums of the current weights: entry i holds the weights of types 0..i.</summary>
    public long[] rollValRun;

    public ROLLVAL(int types)
    {
        RollVals = new ROLLVAL_RUN[types];
        for (int i = 0; i < types; i++) RollVals[i] = new ROLLVAL_RUN(new ROLLVALPER { cubeType = i });
        rollValRun = new long[types];
    }
}
