namespace VornGameFrame;

/// <summary>Raised by every failed read of <see cref="OctetsStream"/>.</summary>
public sealed class MarshalException : Exception
{
    public MarshalException(string message) : base(message) { }
}
