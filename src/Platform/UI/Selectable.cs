namespace Platform.UI;

/// <summary>Base of controls that react to the pointer; they react only while interactable, counting the
/// canvas groups above them.</summary>
public abstract class Selectable : Component
{
    [SerializeField] private bool _interactable = true;
    [SerializeField] private Graphic? _targetGraphic;

    public bool Interactable { get => _interactable; set => _interactable = value; }

    public Graphic? TargetGraphic { get => _targetGraphic; set => _targetGraphic = value; }

    public RectTransform RectTransform => RectTransform.OfOrAdd(SceneObject);

    public bool IsInteractable()
    {
        if (!_interactable || !IsActiveAndEnabled)
        {
            return false;
        }
        CanvasGroup.Resolve(SceneObject, out _, out bool groupsInteractable, out _);
        return groupsInteractable;
    }
}
