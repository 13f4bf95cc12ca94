/*
 * Hands out pooled icons and sends them flying between two points, converting world points to HUD
 * points on the way. Registration starts filling the three pools one after the other. StartMover
 * takes an object from the pool of the wanted type and passes it to UIFromToMover.Begin, and the
 * mover calls ReturnToPool when it lands. The same type must be used for both, since it selects
 * the pool.
 */
using System.Numerics;
using Platform;

/// <summary>The HUD's effects layer: flies pooled reward icons between world points and HUD targets.</summary>
public class ScreenLayerEffects : ScreenBase<ScreenLayerEffects>
{
    public const string DEBUG_LOG_PREFIX = "[ScreenLayerEffects] ";

    /// <summary>The three pools are filled this far apart, to spread their creation cost.</summary>
    private const int POOL_INIT_SPACING_MS = 100;

    public enum EMoverType
    {
        ORB = 0,
        COIN = 1,
        INVENTORY_ITEM = 2,
    }

    public enum EMoverAction
    {
        WORLD_TO_UI = 0,
        UI_TO_WORLD = 1,
        UI_TO_UI = 2,
    }

    [SerializeField] private PrefabPool? _orbPrefabPool = null;
    [SerializeField] private PrefabPool? _coinPrefabPool = null;
    [SerializeField] private PrefabPool? _inventoryPrefabPool = null;

    private PrefabPool? GetPool(EMoverType type)
    {
        var pool = type switch
        {
            EMoverType.ORB => _orbPrefabPool,
            EMoverType.COIN => _coinPrefabPool,
            EMoverType.INVENTORY_ITEM => _inventoryPrefabPool,
            _ => null,
        };
        return pool != null ? pool : null;
    }

    /// <summary>
    /// Returns null when no mover could be started, and onComplete is then never called, so a
    /// caller that pays on landing must handle null itself.
    /// </summary>
    public UIFromToMover? StartMover(Vector3 fromPos, Vector3 toPos, float initialUpVelocity, float initialUpDuration,
        float speed, EMoverType moveType, EMoverAction action, Action? onComplete = null)
    {
        var pool = GetPool(moveType);
        // The pools fill with a delay after registration, so an early request can find its pool
        // not ready.
        if (pool == null || !pool._pIsInitialised)
        {
            return null;
        }
        var go = pool.AllocateFromPool();
        var mover = go != null ? go.GetComponent<UIFromToMover>() : null;
        if (mover == null)
        {
            if (go != null)
            {
                // An object without a mover component goes straight back, so it isn't lost to the
                // pool.
                pool.ReturnToPool(go);
            }
            return null;
        }
        Vector3 from = fromPos;
        Vector3 to = toPos;
        // Only the world end of a flight is projected. UI_TO_UI has no case because both its
        // points are already HUD points.
        switch (action)
        {
            case EMoverAction.WORLD_TO_UI:
                from = WorldToHudPoint(fromPos);
                break;
            case EMoverAction.UI_TO_WORLD:
                to = WorldToHudPoint(toPos);
                break;
        }
        // Begin takes the speed before the two launch values, while StartMover takes it after
        // them. All three are floats, so a swap would compile unnoticed.
        mover.Begin(moveType, from, to, speed, initialUpVelocity, initialUpDuration, () => onComplete?.Invoke());
        return mover;
    }

    /// <summary>The HUD point over a world point: projected by the main camera, then put on the main canvas.</summary>
    internal static Vector3 WorldToHudPoint(Vector3 world)
    {
        var cam = Camera.Main;
        Vector3 screen = cam != null ? cam.WorldToScreenPoint(world) : world;
        var screenPoint = new Vector2(screen.X, screen.Y);
        var facade = Facades<ScreenFacade>.Instance;
        if (facade != null && facade.ScreenToCanvasWorldPoint(screenPoint, out var hud))
        {
            return hud;
        }
        // If the facade is missing or can't convert, the screen point itself is used, at depth 0.
        return new Vector3(screenPoint, 0f);
    }

    public void ReturnToPool(SceneObject? go, EMoverType type)
    {
        var pool = GetPool(type);
        if (pool != null && go != null)
        {
            pool.ReturnToPool(go);
        }
    }

    protected override void OnRegisterScreen()
    {
        base.OnRegisterScreen();
        // Not awaited, so registration doesn't wait: the orb pool is filled at once, the coin pool
        // after about 100 ms and the inventory pool after about 200 ms.
        _ = InitialisePoolsAsync();
    }

    private async Task InitialisePoolsAsync()
    {
        try
        {
            InitialisePool(_orbPrefabPool);
            await EngineTask.Delay(POOL_INIT_SPACING_MS);
            // The layer may have been destroyed during the wait, so it is checked after each
            // delay.
            if (!this)
            {
                return;
            }
            InitialisePool(_coinPrefabPool);
            await EngineTask.Delay(POOL_INIT_SPACING_MS);
            if (!this)
            {
                return;
            }
            InitialisePool(_inventoryPrefabPool);
        }
        catch (TaskCanceledException)
        {
            // The engine was torn down while waiting.
        }
    }

    private static void InitialisePool(PrefabPool? pool)
    {
        if (pool != null)
        {
            pool.Initialize();
        }
    }

    protected override void OnShowScreen()
    {
        base.OnShowScreen();
    }
}
