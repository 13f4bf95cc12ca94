namespace Platform;

/// <summary>The plane a path is drawn for. The mover follows the waypoints in every mode; the mode is kept so that
/// callers can state it (paths here do not turn the mover).</summary>
public enum EPathMode
{
    Full3D,
    TopDown2D,
    Sideways2D,
}
