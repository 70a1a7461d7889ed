namespace VornGameFrame;

/// <summary>Static holder of the battle object.</summary>
public static class GlobalMember
{
    /// <summary>The battle object; null before <see cref="Init"/> and after <see cref="OnDestory"/>.</summary>
    public static BIOS? mBIOS;

    /// <summary>Makes a new battle object, replacing an earlier one, and sets it up.</summary>
    public static void Init()
    {
        mBIOS = new BIOS();
        mBIOS.Init();
    }

    /// <summary>Forgets the battle object; those that took it keep their reference.</summary>
    public static void OnDestory() => mBIOS = null;
}
