using Engine;

namespace VornGameFrame;

/// <summary>Static holder of the battle object.</summary>
public static class GlobalMember
{
    public static BIOS? bios;

    /// <summary>
    /// Makes a new battle object (replacing an earlier one) and gives it the game manager's UI
    /// canvas and cameras; without a game manager (no app scene yet) it has none.
    /// </summary>
    public static void Init()
    {
        var gm = GameManager.GetInstanceNotCreate();
        var b = new BIOS();
        bios = b;
        b.Init(new BattleSoundDirector(), gm?.GetUICanvas(), gm?.GetUICamera()?.GetComponent<Camera>(), gm?.GetMainCamera()?.GetComponent<Camera>());
    }
}
