using System.Collections;
using Engine;

namespace VornGameFrame;

/// <summary>Switches the navigation surface of its object on half a second after the start, once the scene's colliders stand.</summary>
public class SetSurfaceEnable : MonoBehaviour
{
    private const float DelaySeconds = 0.5f;

    public NavMeshSurface? navMeshSurface;

    protected override void Start()
    {
        navMeshSurface = GetComponent<NavMeshSurface>();
        StartCoroutine(EnableLater());
    }

    private IEnumerator EnableLater()
    {
        yield return new WaitForSeconds(DelaySeconds);
        if (navMeshSurface is { IsDestroyed: false }) navMeshSurface.Enabled = true;
    }
}
