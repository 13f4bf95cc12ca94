using System.Numerics;
using Platform;
using Platform.UI;

/// <summary>Runs the tutorial finger round its waypoints for ever, one pass every two seconds.</summary>
public class FtueFingerMover : Component
{
    private const float PASS_SECONDS = 2f;
    private const int PATH_RESOLUTION = 10;

    [SerializeField] private RectTransform? _finger = null;
    [SerializeField] private Transform?[] _waypoints = Array.Empty<Transform?>();

    protected override void Awake()
    {
        if (_finger == null)
        {
            return;
        }
        var points = new List<Vector3>(_waypoints.Length);
        foreach (var waypoint in _waypoints)
        {
            if (waypoint != null)
            {
                points.Add(waypoint.Position);
            }
        }
        if (points.Count == 0)
        {
            return;
        }
        var finger = _finger;
        // The canvas layout places rectangles from their anchored position: follow the path through it.
        finger.Transform.TweenPath(points, PASS_SECONDS, EPathType.CatmullRom, EPathMode.Sideways2D, PATH_RESOLUTION)
            .SetEase(EEase.Linear)
            .SetLoops(-1, ELoopType.Restart)
            .SetLink(finger)
            .OnUpdate(() =>
            {
                if (finger)
                {
                    ScreenGame.KeepLayoutAtCurrentPosition(finger);
                }
            });
    }
}
