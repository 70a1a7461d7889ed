namespace VornGameFrame;

/// <summary>
/// What story authoring reads of a world NPC in the scene: the base role id it acts under and its
/// default skin. The world NPC component offers it; tests and tools may offer their own.
/// </summary>
public interface IPlotNpc
{
    string BaseRoleID { get; }
    string DefaultFace { get; }
}
