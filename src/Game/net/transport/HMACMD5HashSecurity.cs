using System.Security.Cryptography;

namespace VornGameFrame;

/// <summary>Passes the stream unchanged and keeps a running HMAC-MD5 of it; random key until one is given.</summary>
public sealed class HMACMD5HashSecurity : Security
{
    private IncrementalHash? hmac = IncrementalHash.CreateHMAC(HashAlgorithmName.MD5, RandomNumberGenerator.GetBytes(64));

    public override void SetParameter(Octets o)
    {
        hmac?.Dispose();
        hmac = IncrementalHash.CreateHMAC(HashAlgorithmName.MD5, o.AsSpan());
    }

    public override Octets Update(Octets o)
    {
        hmac?.AppendData(o.AsSpan());
        return o;
    }

    public override Octets Final(Octets o)
    {
        if (hmac is null) return o;
        o.Length = 0;
        o.Append(hmac.GetHashAndReset());
        return o;
    }
}
