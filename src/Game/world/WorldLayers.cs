using Engine;

namespace VornGameFrame;

/// <summary>The physics layers of the city scenes, which the game defines at start-up.</summary>
public static class WorldLayers
{
    /// <summary>Walls the orbit camera must not pass and the ground and buildings a tap can hit.</summary>
    public const int Collider = 8;
    public const string ColliderName = "Collider";

    public static void Define() => LayerMask.SetLayerName(Collider, ColliderName);
}
