using Engine;

namespace VornGameFrame;

/// <summary>Marks a subtree whose renderers (particles in UI) are lifted above a canvas by a base sorting order.</summary>
public class ParticleReorderBaseUI : MonoBehaviour
{
    /// <summary>Adds <paramref name="baseOrder"/> to the order of every active renderer below, itself included.</summary>
    public void RefreshSortOrder(int baseOrder)
    {
        foreach (var r in GetComponentsInChildren<Renderer>()) r.SortingOrder += baseOrder;
    }
}
