/*
 * Replaces the shared material of renderers when the device rates low, and otherwise leaves the
 * object untouched. Awake asks FidelityFacade for the rating, picks one swap function from the two
 * optional material fields, and passes it to Apply for this object alone or to Visit for the whole
 * subtree. Apply finds the renderer and its current material, so the swap functions always receive
 * a non-null pair.
 */
using Platform;

/// <summary>On a low-fidelity device, swaps the materials of this object (and optionally its children) for cheaper
/// ones, once, when it is created.</summary>
public class LowFidelityMaterialSwap : Component
{
    public delegate void DSwapFunction(Renderer renderer, Material normalMaterial);

    [SerializeField] private Material? _lowFiMaterial = null;
    [SerializeField] private Material? _specificNormalMaterial = null;
    [SerializeField] private bool _affectChildren = false;

    protected override void Awake()
    {
        var facade = FidelityFacade._pInstance;
        if (facade == null || !facade._pIsLowFidelity)
        {
            return;
        }
        // _lowFiMaterial decides where the replacement comes from: the field itself if set, else
        // the look-up table. _specificNormalMaterial decides what is replaced: only that material
        // if set, else whatever the renderer has.
        DSwapFunction swap = _lowFiMaterial != null
            ? (_specificNormalMaterial == null ? DoSwap_Default : DoSwap_Specific)
            : (_specificNormalMaterial == null ? DoSwap_LookUp : DoSwap_SpecificLookUp);
        if (_affectChildren)
        {
            Visit(Transform, swap);
        }
        else
        {
            Apply(SceneObject, swap);
        }
    }

    /// <summary>
    /// Handles the object itself before its children, to any depth. An object without a renderer is
    /// passed over, but its children are still visited.
    /// </summary>
    private static void Visit(Transform t, DSwapFunction swap)
    {
        Apply(t.SceneObject, swap);
        for (int i = 0; i < t.ChildCount; i++)
        {
            Visit(t.GetChild(i), swap);
        }
    }

    private static void Apply(SceneObject o, DSwapFunction swap)
    {
        var renderer = o.GetComponent<Renderer>();
        if (renderer == null)
        {
            return;
        }
        var material = renderer.SharedMaterial;
        if (material != null)
        {
            swap(renderer, material);
        }
    }

    private void DoSwap_Default(Renderer renderer, Material normalMaterial) => renderer.SharedMaterial = _lowFiMaterial;

    private void DoSwap_Specific(Renderer renderer, Material normalMaterial)
    {
        if (normalMaterial == _specificNormalMaterial)
        {
            renderer.SharedMaterial = _lowFiMaterial;
        }
    }

    private void DoSwap_LookUp(Renderer renderer, Material normalMaterial) =>
        renderer.SharedMaterial = LowFidelityMaterialLookUp._pInstance.GetLowFidelityMaterial(normalMaterial);

    private void DoSwap_SpecificLookUp(Renderer renderer, Material normalMaterial)
    {
        if (normalMaterial == _specificNormalMaterial)
        {
            renderer.SharedMaterial = LowFidelityMaterialLookUp._pInstance.GetLowFidelityMaterial(normalMaterial);
        }
    }
}
