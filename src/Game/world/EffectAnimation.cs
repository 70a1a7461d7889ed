/*
 * Turns an effect state into a name suffix and returns the first clip whose name ends with it, or
 * an empty string when there is none.
 */
using Engine;

namespace VornGameFrame;

/// <summary>Finds an area effect's appear, loop and vanish clips by the ends of their names.</summary>
public static class EffectAnimation
{
    public const string Appear = "_chuxian_ani";
    public const string Loop = "_chixu_ani";
    public const string Vanish = "_xiaoshi_ani";

    public static string GetAnimationName(Animation? animation, LoadBoxEffectState state)
    {
        string? suffix = state switch
        {
            LoadBoxEffectState.chuxian => Appear,
            LoadBoxEffectState.chixu => Loop,
            LoadBoxEffectState.xiaoshi => Vanish,
            _ => null,
        };
        // The state none has no suffix, so it ends here like a missing or destroyed animation.
        if (suffix is null || animation is null || animation.IsDestroyed) return "";
        // The match is case-sensitive: for chixu, "fire_chixu_ani" fits and "fire_Chixu_ani" does
        // not.
        foreach (var s in animation.States)
            if (s.Name.EndsWith(suffix, StringComparison.Ordinal)) return s.Name;
        return "";
    }
}
