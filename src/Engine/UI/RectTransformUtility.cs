using Engine.Core;
using Engine.Rendering;

namespace Engine.UI;

/// <summary>
/// Conversions between screen points and UI rectangles. Canvases fill the screen and their world
/// space is screen pixels, so the camera of a UI rectangle does not change the result; it is
/// taken for the shape of the calls only.
/// </summary>
public static class RectTransformUtility
{
    /// <summary>The screen point in the rectangle's local space (pivot at the origin); false when it cannot be converted.</summary>
    public static bool ScreenPointToLocalPointInRectangle(RectTransform rect, Vector2 screenPoint, Camera? camera, out Vector2 localPoint)
    {
        ArgumentNullException.ThrowIfNull(rect);
        var local = rect.InverseTransformPoint(new Vector3(screenPoint.x, screenPoint.y, 0f));
        if (float.IsNaN(local.x) || float.IsNaN(local.y))
        {
            localPoint = default;
            return false;
        }

        localPoint = local;
        return true;
    }

    /// <summary>The screen point as a world point on the rectangle's plane.</summary>
    public static bool ScreenPointToWorldPointInRectangle(RectTransform rect, Vector2 screenPoint, Camera? camera, out Vector3 worldPoint)
    {
        ArgumentNullException.ThrowIfNull(rect);
        worldPoint = new Vector3(screenPoint.x, screenPoint.y, rect.Position.z);
        return true;
    }

    public static bool RectangleContainsScreenPoint(RectTransform rect, Vector2 screenPoint, Camera? camera = null)
    {
        ArgumentNullException.ThrowIfNull(rect);
        return rect.ContainsWorldPoint(screenPoint);
    }

    /// <summary>A world point as screen pixels: through the camera when there is one, else as is (overlay space).</summary>
    public static Vector2 WorldToScreenPoint(Camera? camera, Vector3 worldPoint) =>
        camera is null ? (Vector2)worldPoint : (Vector2)camera.WorldToScreenPoint(worldPoint);
}
