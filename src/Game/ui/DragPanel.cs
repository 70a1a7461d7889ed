using Engine;

namespace VornGameFrame;

/// <summary>Drags a copy of its UI element while the element stays in place. Until the drag widgets are built it only marks the element.</summary>
public class DragPanel : MonoBehaviour
{
    public bool enableDrag = true;
}
