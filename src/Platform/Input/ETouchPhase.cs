/*
 * Stage of a touch, chosen once a frame by Input.BeginFrame.
 */
namespace Platform;

public enum ETouchPhase
{
    Began,
    Moved,
    Stationary,
    Ended,
    Canceled,
}
