namespace VornGameFrame;

/// <summary>The clip an area effect was last asked for: loop, appear or vanish.</summary>
public enum LoadBoxEffectState
{
    none = 0,
    chixu = 1,
    chuxian = 2,
    xiaoshi = 3,
}
