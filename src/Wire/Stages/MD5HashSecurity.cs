using System.Security.Cryptography;

namespace VornGameFrame;

/// <summary>Passes the stream unchanged and keeps a running MD5 of it.</summary>
public sealed class MD5HashSecurity : HashSecurity
{
    public MD5HashSecurity() : base(IncrementalHash.CreateHash(HashAlgorithmName.MD5)) { }
}
