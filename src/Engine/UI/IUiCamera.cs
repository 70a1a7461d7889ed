using System.Numerics;

namespace Engine;

/// <summary>
/// What the UI needs of a camera: projecting world-space canvases to the screen and casting
/// pointer rays into them. Screen points are pixels, origin bottom-left, y up.
/// </summary>
public interface IUiCamera
{
    /// <summary>Draw order of the camera; canvases of deeper cameras draw later.</summary>
    float Depth { get; }

    /// <summary>x, y in screen pixels; z the distance in front of the camera (negative behind).</summary>
    Vector3 WorldToScreenPoint(Vector3 world);

    void ScreenPointToRay(Vector2 screen, out Vector3 origin, out Vector3 direction);
}
