using Engine;

namespace VornGameFrame;

/// <summary>
/// Drives a keyboard walker on a test scene: gives it what its template cannot name (the main
/// camera to face like, the battle object with the NPC root) and calls its frame step once a frame.
/// </summary>
public class KeyboardWalkerDrive : MonoBehaviour
{
    public move_controll? walker;

    protected override void Start()
    {
        if (walker is null) return;
        walker.m_camera ??= GameManager.GetInstanceNotCreate()?.GetMainCamera()?.Transform;
        walker.myBIOS ??= GlobalMember.mBIOS;
    }

    protected override void Update() => walker?.Update1();
}
