using Engine;

namespace VornGameFrame;

/// <summary>Switches its object off a little over <see cref="inactiveTime"/> seconds after each activation.</summary>
public class AudoInactiveGameObject : MonoBehaviour
{
    public float inactiveTime = 3f;
    public float inactiveTimer;

    protected override void Update()
    {
        inactiveTimer += Context.Time.DeltaTime;
        if (inactiveTimer <= inactiveTime) return;
        inactiveTimer = 0f;
        GameObject.SetActive(false);
    }
}
