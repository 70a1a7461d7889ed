namespace Engine;

/// <summary>Clips the maskable graphics below it to its rect.</summary>
public class RectMask2D : Behaviour
{
}
