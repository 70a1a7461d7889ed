namespace VornGameFrame;

/// <summary>Inbound stage: RC4, then MPPC decompression into the same buffer.</summary>
public sealed class DecomARC4Scurity : Security
{
    private readonly ARCFourSecurity arc4 = new();
    private readonly MPPCDecompress decom = new();

    public override void SetParameter(Octets o) => arc4.SetParameter(o);

    public override Octets Update(Octets o) => decom.Update(arc4.Update(o));
}
