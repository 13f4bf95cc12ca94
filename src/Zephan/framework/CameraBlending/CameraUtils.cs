/*
 * Finds the point on a plane that lies under a viewport position, answering false when there is
 * none in front of the ray's start.
 */
using System.Numerics;
using Platform;

namespace TolvarEngine
{
    public static class CameraUtils
    {
        /// <summary>Where the camera's ray through a viewport point (0,0 bottom left) meets a world plane.</summary>
        public static bool ViewToWorldPositionOnPlane(Camera? camera, Vector2 viewPos, Plane worldPlane, out Vector3 worldPos)
        {
            worldPos = Vector3.Zero;
            if (camera == null)
            {
                return false;
            }
            Ray ray = camera.ViewportPointToRay(new Vector3(viewPos, 0f));
            float v = Vector3.Dot(ray.Direction, worldPlane.Normal);
            if (MathX.Approximately(v, 0f))
            {
                return false;
            }
            // Solves dot(normal, point) + D = 0 along the ray: from height 10 straight down to the
            // plane y = 0, (-10 - 0) / -1 gives 10.
            float enter = (-Vector3.Dot(ray.Origin, worldPlane.Normal) - worldPlane.D) / v;
            if (enter <= 0f)
            {
                return false;
            }
            worldPos = ray.Origin + ray.Direction * enter;
            return true;
        }
    }
}
