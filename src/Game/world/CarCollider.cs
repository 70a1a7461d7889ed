using Engine;

namespace VornGameFrame;

/// <summary>Marks a car's sensor collider, so that other cars' front sensors know a car when they meet one.</summary>
public class CarCollider : MonoBehaviour { }
