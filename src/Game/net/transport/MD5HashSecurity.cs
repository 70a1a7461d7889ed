using System.Security.Cryptography;

namespace VornGameFrame;

/// <summary>Passes the stream unchanged and keeps a running MD5 of it.</summary>
public sealed class MD5HashSecurity : Security
{
    private readonly IncrementalHash? md5 = IncrementalHash.CreateHash(HashAlgorithmName.MD5);

    public override Octets Update(Octets o)
    {
        md5?.AppendData(o.AsSpan());
        return o;
    }

    public override Octets Final(Octets o)
    {
        if (md5 is null) return o;
        o.Length = 0;
        o.Append(md5.GetHashAndReset());
        return o;
    }
}
