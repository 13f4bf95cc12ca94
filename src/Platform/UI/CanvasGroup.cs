namespace Platform.UI;

/// <summary>Alpha, interactable and blocks-raycasts for a whole subtree. Alpha multiplies down the hierarchy;
/// interactable and blocks-raycasts are false as soon as one group above says so, up to a group that ignores
/// its parents.</summary>
public sealed class CanvasGroup : Component
{
    [SerializeField] private float _alpha = 1f;
    [SerializeField] private bool _interactable = true;
    [SerializeField] private bool _blocksRaycasts = true;
    [SerializeField] private bool _ignoreParentGroups;

    public float Alpha
    {
        get => _alpha;
        set
        {
            float alpha = Math.Clamp(value, 0f, 1f);
            if (_alpha != alpha)
            {
                _alpha = alpha;
                Changed();
            }
        }
    }

    // Read afresh by every hit test; they change nothing drawn.
    public bool Interactable { get => _interactable; set => _interactable = value; }

    public bool BlocksRaycasts { get => _blocksRaycasts; set => _blocksRaycasts = value; }

    public bool IgnoreParentGroups
    {
        get => _ignoreParentGroups;
        set
        {
            if (_ignoreParentGroups != value)
            {
                _ignoreParentGroups = value;
                Changed();
            }
        }
    }

    protected internal override void OnEnable() => Changed();

    protected internal override void OnDisable() => Changed();

    private void Changed() => UISystem.MarkChanged(SceneObject, layout: false);

    /// <summary>The combined effect of every enabled group on <paramref name="obj"/> and above it.</summary>
    public static void Resolve(SceneObject obj, out float alpha, out bool interactable, out bool blocksRaycasts)
    {
        alpha = 1f;
        interactable = true;
        blocksRaycasts = true;
        for (Transform? t = obj.Transform; t != null; t = t.Parent)
        {
            var g = t.SceneObject.GetComponent<CanvasGroup>();
            if (g == null || !g.Enabled)
            {
                continue;
            }
            alpha *= g._alpha;
            interactable &= g._interactable;
            blocksRaycasts &= g._blocksRaycasts;
            if (g._ignoreParentGroups)
            {
                break;
            }
        }
    }
}
