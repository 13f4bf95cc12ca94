using Platform;

/// <summary>On a low-fidelity device, switches listed components off (or, with none listed, its own object), once,
/// when created.</summary>
public class DeactivateOnLowFidelity : Component
{
    [SerializeField] private List<Component?> _components = new();

    protected override void Awake()
    {
        var facade = FidelityFacade._pInstance;
        if (facade == null || !facade._pIsLowFidelity)
        {
            return;
        }
        if (_components.Count == 0)
        {
            SceneObject.SetActive(false);
            return;
        }
        foreach (var c in _components)
        {
            if (c != null)
            {
                c.Enabled = false;
            }
        }
    }
}
