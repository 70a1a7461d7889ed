using Engine;

namespace VornGameFrame;

/// <summary>
/// A behaviour whose frame hook runs <see cref="Tick"/>, so that a derived class can offer the
/// scripts a public method named Update of its own.
/// </summary>
public abstract class TickedBehaviour : MonoBehaviour
{
    protected abstract void Tick();

    protected sealed override void Update() => Tick();
}
