namespace VornGameFrame;

/// <summary>The live roll of one cube type.</summary>
public class ROLLVAL_RUN
{
    public ROLLVALPER perfab;
    /// <summary>Current weight.</summary>
    public long rollValCur;
    /// <summary>Cells of this type on the active sides, at the last count.</summary>
    public int countLimitCur;
    /// <summary>Factor on the base weight.</summary>
    public float boost = 1f;

    public ROLLVAL_RUN(ROLLVALPER perfab) => this.perfab = perfab;
}
