using System.Numerics;

namespace Engine;

/// <summary>Screen-point tests and conversions for rect transforms.</summary>
public static class RectTransformUtility
{
    // Screen-space canvases (overlay and camera) are laid out in screen pixels, so the camera
    // given for them is not needed; it is used for world-space canvases.

    public static bool ScreenPointToLocalPointInRectangle(RectTransform rect, Vector2 screenPoint, IUiCamera? cam, out Vector2 localPoint)
        => UiGeometry.ScreenToLocal(rect, screenPoint, UiGeometry.CameraFor(rect, cam), out localPoint);

    public static bool ScreenPointToWorldPointInRectangle(RectTransform rect, Vector2 screenPoint, IUiCamera? cam, out Vector3 worldPoint)
    {
        worldPoint = default;
        if (!ScreenPointToLocalPointInRectangle(rect, screenPoint, cam, out var local)) return false;
        worldPoint = rect.TransformPoint(new Vector3(local, 0));
        return true;
    }

    public static bool RectangleContainsScreenPoint(RectTransform rect, Vector2 screenPoint, IUiCamera? cam = null)
        => ScreenPointToLocalPointInRectangle(rect, screenPoint, cam, out var local) && rect.Rect.Contains(local);

    public static Vector2 WorldToScreenPoint(IUiCamera? cam, Vector3 worldPoint)
    {
        var s = UiGeometry.ToScreen(worldPoint, cam);
        return new Vector2(s.X, s.Y);
    }
}
