using System.Numerics;
using Platform;

/// <summary>A ferry dock: where the boat moors and where the player may be set ashore.</summary>
public class BoatDock : Component
{
    public const string DEBUG_LOG_PREFIX = "[BoatDock] ";

    private const int TILE_LAYER_MASK = 1 << 10;
    private const float RAY_HEIGHT = 1f;
    private const float RAY_LENGTH = 5f;

    [SerializeField] private Transform?[]? _disembarkPoints = null;

    internal Transform?[]? _pDisembarkPoints => _disembarkPoints;

    /// <summary>The first point, in order of preference, that is active and stands over an unlocked tile.</summary>
    public Transform? GetValidDisembarkPoint()
    {
        if (_disembarkPoints == null)
        {
            return null;
        }
        foreach (var point in _disembarkPoints)
        {
            if (point == null || !point.SceneObject.ActiveSelf || !point.SceneObject.ActiveInHierarchy)
            {
                continue;
            }
            Vector3 origin = point.Position + Vector3.UnitY * RAY_HEIGHT;
            if (Physics.Raycast(origin, MathX.Down, out var hit, RAY_LENGTH, TILE_LAYER_MASK, EQueryTriggerInteraction.Collide))
            {
                var tile = hit.Collider.GetComponent<Tile>();
                if (tile != null && tile._pIsUnlocked)
                {
                    return point;
                }
            }
        }
        return null;
    }
}
