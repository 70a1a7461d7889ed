using Engine;

namespace VornGameFrame;

/// <summary>
/// On the front sensor an AI car makes in front of itself: hands the player (whatever carries a
/// navigation agent) and other cars' sensors coming and going to the car's <see cref="CarUserControl"/>.
/// </summary>
public class AICarTriggerListener : MonoBehaviour
{
    public CarUserControl? control;

    protected override void Awake() => control = GetComponentInParent<CarUserControl>();

    protected override void OnTriggerEnter(Collider other)
    {
        if (control is null || IsOwnCar(other)) return;
        if (other.GetComponent<NavMeshAgent>() is not null) control.OnPlayerTriggerEnter();
        else if (other.GetComponent<CarCollider>() is not null) control.OnOtherCarTriggerEnter();
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (control is null || IsOwnCar(other)) return;
        if (other.GetComponent<NavMeshAgent>() is not null) control.OnPlayerTriggerExit();
        else if (other.GetComponent<CarCollider>() is not null) control.OnOtherCarTriggerExit();
    }

    // the sensor sits against its own car's body, which must not stop it
    private bool IsOwnCar(Collider other) => ReferenceEquals(other.GetComponentInParent<CarUserControl>(), control);
}
