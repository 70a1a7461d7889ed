namespace VornGameFrame;

/// <summary>RC4 over the stream; the keystream runs on across calls, a new key restarts it.</summary>
public sealed class ARCFourSecurity : Security
{
    private byte index1;
    private byte index2;
    private readonly byte[] perm = new byte[256];

    public override void SetParameter(Octets o)
    {
        ArgumentNullException.ThrowIfNull(o);
        // the key schedule takes i mod keylength: an empty key has no meaning
        if (o.Length == 0) throw new ArgumentException("RC4 key must not be empty", nameof(o));
        var key = o.AsSpan();
        for (int i = 0; i < 256; i++) perm[i] = (byte)i;
        int j = 0;
        for (int i = 0; i < 256; i++)
        {
            j = (j + perm[i] + key[i % key.Length]) & 0xFF;
            (perm[i], perm[j]) = (perm[j], perm[i]);
        }
        index1 = index2 = 0;
    }

    public override Octets Update(Octets o)
    {
        Apply(o.AsSpan());
        return o;
    }

    internal void Apply(Span<byte> data)
    {
        var p = perm;
        int i1 = index1, i2 = index2;
        for (int k = 0; k < data.Length; k++)
        {
            i1 = (i1 + 1) & 0xFF;
            byte a = p[i1];
            i2 = (i2 + a) & 0xFF;
            byte b = p[i2];
            p[i1] = b;
            p[i2] = a;
            data[k] ^= p[(a + b) & 0xFF];
        }
        index1 = (byte)i1;
        index2 = (byte)i2;
    }
}
