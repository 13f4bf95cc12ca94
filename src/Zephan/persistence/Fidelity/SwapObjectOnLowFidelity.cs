using Platform;

/// <summary>On a low-fidelity device, shows a cheaper object in place of the normal one, once, when created.</summary>
public class SwapObjectOnLowFidelity : Component
{
    public const string LOG_TAG = "[DeactivateOnLowFidelity] ";

    public SceneObject? normalObject;
    public SceneObject? lowFiObject;

    protected override void Awake()
    {
        var facade = FidelityFacade._pInstance;
        if (facade == null || !facade._pIsLowFidelity)
        {
            return;
        }
        if (normalObject != null)
        {
            normalObject.SetActive(false);
        }
        if (lowFiObject != null)
        {
            lowFiObject.SetActive(true);
        }
    }
}
