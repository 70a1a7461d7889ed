namespace Engine;

/// <summary>
/// A colour setting of a post effect held by reference, so several owners can share one parameter
/// object and a change of its value reaches every effect that uses it.
/// </summary>
public sealed class ColorParameter
{
    public ColorParameter() { }

    public ColorParameter(Color value) { Value = value; }

    public Color Value { get; set; }
}
