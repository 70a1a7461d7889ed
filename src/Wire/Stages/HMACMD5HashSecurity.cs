using System.Security.Cryptography;

namespace VornGameFrame;

/// <summary>Passes the stream unchanged and keeps a running HMAC-MD5 of it; random key until one is given.</summary>
public sealed class HMACMD5HashSecurity : HashSecurity
{
    public HMACMD5HashSecurity() : base(IncrementalHash.CreateHMAC(HashAlgorithmName.MD5, RandomNumberGenerator.GetBytes(64))) { }

    public override void SetParameter(Octets o)
    {
        hash?.Dispose();
        hash = IncrementalHash.CreateHMAC(HashAlgorithmName.MD5, o.AsSpan());
    }
}
