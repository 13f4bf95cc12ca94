using System.Numerics;
using Platform;

/// <summary>The HUD's effects layer: flies pooled reward icons between world points and HUD targets.</summary>
public class ScreenLayerEffects : ScreenBase<ScreenLayerEffects>
{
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

    public UIFromToMover? StartMover(Vector3 fromPos, Vector3 toPos, float initialUpVelocity, float initialUpDuration,
        float speed, EMoverType moveType, EMoverAction action, Action? onComplete = null)
    {
        return null;
    }

    public void ReturnToPool(SceneObject? go, EMoverType type)
    {
        var pool = type switch
        {
            EMoverType.ORB => _orbPrefabPool,
            EMoverType.COIN => _coinPrefabPool,
            EMoverType.INVENTORY_ITEM => _inventoryPrefabPool,
            _ => null,
        };
        if (pool != null && go != null)
        {
            pool.ReturnToPool(go);
        }
    }

    protected override void OnRegisterScreen()
    {
        base.OnRegisterScreen();
    }

    protected override void OnShowScreen()
    {
        base.OnShowScreen();
    }
}
