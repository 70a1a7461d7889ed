using System.Security.Cryptography;

namespace VornGameFrame;

/// <summary>Passes the stream unchanged and keeps a running hash of it; Final replaces the buffer with the digest.</summary>
public abstract class HashSecurity : Security
{
    protected IncrementalHash? hash;

    protected HashSecurity(IncrementalHash hash) { this.hash = hash; }

    public override Octets Update(Octets o)
    {
        hash?.AppendData(o.AsSpan());
        return o;
    }

    public override Octets Final(Octets o)
    {
        if (hash is null) return o;
        o.Length = 0;
        o.Append(hash.GetHashAndReset());
        return o;
    }
}
