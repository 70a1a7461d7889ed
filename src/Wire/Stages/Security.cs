namespace VornGameFrame;

/// <summary>
/// A stage over a connection's whole outbound or inbound byte stream. It sees chunks of any size;
/// whatever state it keeps runs on from one chunk to the next. Callers continue with the returned buffer.
/// </summary>
public class Security
{
    public virtual void SetParameter(Octets o) { }

    public virtual void GetParameter(Octets o) { }

    public virtual Octets Update(Octets o) => o;

    public virtual Octets Final(Octets o) => o;
}

/// <summary>Passes the stream unchanged; both directions of a new connection start with it.</summary>
public sealed class NullSecurity : Security { }
