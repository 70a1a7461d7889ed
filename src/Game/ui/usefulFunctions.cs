using Engine;

namespace VornGameFrame;

/// <summary>A component templates carry that does nothing of its own.</summary>
public class usefulFunctions : MonoBehaviour
{
    protected override void Start() { }

    protected override void Update() { }
}
