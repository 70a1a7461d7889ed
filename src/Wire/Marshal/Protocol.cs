/*
 * Pairs a message's type name with its body; both start out empty, and the constructor assigns
 * through the property setters, so null is rejected there too.
 */
namespace VornGameFrame;

/// <summary>One game-server message: a type name and its body.</summary>
public sealed class Protocol
{
    private string type = "";
    private Octets data = new();

    public Protocol() { }

    public Protocol(string type, Octets data)
    {
        Type = type;
        Data = data;
    }

    public string Type { get => type; set => type = value ?? throw new ArgumentNullException(nameof(value)); }

    public Octets Data { get => data; set => data = value ?? throw new ArgumentNullException(nameof(value)); }
}
