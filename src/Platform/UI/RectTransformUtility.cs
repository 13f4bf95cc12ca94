using System.Numerics;

namespace Platform.UI;

/// <summary>Screen points against UI rectangles. On a screen-space canvas (overlay or camera) world space is the
/// screen in pixels, so no camera is needed and a given one is not used; a world-space canvas needs a camera
/// (the one given, else the canvas's own).</summary>
public static class RectTransformUtility
{
    private const float FAR = 100000f;

    /// <summary>Where the line of sight through a screen point meets the rectangle's plane, in world space.</summary>
    public static bool ScreenPointToWorldPointInRectangle(RectTransform rect, Vector2 screenPoint, ICanvasCamera? camera, out Vector3 worldPoint)
    {
        worldPoint = Vector3.Zero;
        if (rect == null)
        {
            return false;
        }
        rect.ApplyLayoutUpwards();
        if (!TryGetRay(rect, screenPoint, camera, out var ray))
        {
            return false;
        }
        Vector3 normal = rect.Transform.Forward;
        float denom = Vector3.Dot(normal, ray.Direction);
        if (MathF.Abs(denom) < 1e-6f)
        {
            return false;
        }
        float dist = Vector3.Dot(rect.Transform.Position - ray.Origin, normal) / denom;
        if (dist < 0f)
        {
            return false;
        }
        worldPoint = ray.GetPoint(dist);
        return true;
    }

    /// <summary>The screen point in the rectangle's local space (the pivot at the origin).</summary>
    public static bool ScreenPointToLocalPointInRectangle(RectTransform rect, Vector2 screenPoint, ICanvasCamera? camera, out Vector2 localPoint)
    {
        localPoint = Vector2.Zero;
        if (!ScreenPointToWorldPointInRectangle(rect, screenPoint, camera, out var world))
        {
            return false;
        }
        Vector3 local = rect.Transform.InverseTransformPoint(world);
        localPoint = new Vector2(local.X, local.Y);
        return true;
    }

    public static bool RectangleContainsScreenPoint(RectTransform rect, Vector2 screenPoint, ICanvasCamera? camera = null) =>
        ScreenPointToLocalPointInRectangle(rect, screenPoint, camera, out var local) && rect.Rect.Contains(local);

    /// <summary>Screen pixels of a world point: through the camera when one is given, else the point's own x and y
    /// (screen-space canvases).</summary>
    public static Vector2 WorldToScreenPoint(ICanvasCamera? camera, Vector3 worldPoint)
    {
        if (camera == null)
        {
            return new Vector2(worldPoint.X, worldPoint.Y);
        }
        Vector3 s = camera.WorldToScreenPoint(worldPoint);
        return new Vector2(s.X, s.Y);
    }

    /// <summary>The bounding box in screen pixels of a rectangle's four corners, as its canvas shows it.</summary>
    public static Rect GetScreenRect(RectTransform rect)
    {
        var corners = new Vector3[4];
        rect.GetWorldCorners(corners);
        var canvas = rect.GetComponentInParent<Canvas>(true);
        float xMin = float.MaxValue, yMin = float.MaxValue, xMax = float.MinValue, yMax = float.MinValue;
        foreach (var c in corners)
        {
            Vector2 s = canvas == null ? new Vector2(c.X, c.Y) : canvas.WorldToScreen(c);
            xMin = Math.Min(xMin, s.X);
            yMin = Math.Min(yMin, s.Y);
            xMax = Math.Max(xMax, s.X);
            yMax = Math.Max(yMax, s.Y);
        }
        return Rect.MinMaxRect(xMin, yMin, xMax, yMax);
    }

    private static bool TryGetRay(RectTransform rect, Vector2 screenPoint, ICanvasCamera? camera, out Ray ray)
    {
        var canvas = rect.GetComponentInParent<Canvas>(true);
        if (canvas == null || canvas.EffectiveRenderMode != ERenderMode.WorldSpace)
        {
            ray = new Ray(new Vector3(screenPoint.X, screenPoint.Y, -FAR), new Vector3(0f, 0f, 1f));
            return true;
        }
        // A destroyed camera behind the interface counts as none.
        var cam = camera is EngineObject live && !live ? null : camera;
        cam ??= canvas.RootCanvas.WorldCamera;
        if (cam == null)
        {
            ray = default;
            return false;
        }
        ray = cam.ScreenPointToRay(screenPoint);
        return true;
    }
}
