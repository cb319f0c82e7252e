using System.Numerics;

namespace Engine;

/// <summary>Screen-point helpers for rect transforms under screen-space canvases (the camera argument is not needed).</summary>
public static class RectTransformUtility
{
    public static bool RectangleContainsScreenPoint(RectTransform rect, Vector2 screenPoint, Camera cam = null) =>
        rect != null && rect.ContainsScreenPoint(screenPoint);

    /// <summary>A screen point in the rect's local units (relative to its pivot, y down).</summary>
    public static bool ScreenPointToLocalPointInRectangle(RectTransform rect, Vector2 screenPoint, Camera cam, out Vector2 localPoint)
    {
        localPoint = Vector2.Zero;
        if (rect == null) return false;
        localPoint = rect.ScreenToLocal(screenPoint);
        return true;
    }

    public static bool ScreenPointToWorldPointInRectangle(RectTransform rect, Vector2 screenPoint, Camera cam, out Vector3 worldPoint)
    {
        worldPoint = new Vector3(screenPoint.X, screenPoint.Y, rect?.position.Z ?? 0);
        return rect != null;
    }

    /// <summary>With a camera, where a 3D point appears on screen; without one, a UI world point is already a screen point.</summary>
    public static Vector2 WorldToScreenPoint(Camera cam, Vector3 worldPoint)
    {
        if (cam == null) return new Vector2(worldPoint.X, worldPoint.Y);
        var p = cam.WorldToScreenPoint(worldPoint);
        return new Vector2(p.X, p.Y);
    }
}

/// <summary>Runs the layout pass at once (the toolkit lays out every canvas together).</summary>
public static class LayoutRebuilder
{
    public static void ForceRebuildLayoutImmediate(RectTransform layoutRoot) => UiWorld.UpdateLayout();
    public static void MarkLayoutForRebuild(RectTransform rect) { }
}
