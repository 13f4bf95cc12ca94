namespace Platform.UI;

/// <summary>A drawn UI element with a colour that can catch pointer raycasts.</summary>
public abstract class Graphic : Component
{
    [SerializeField] private Color _color = Color.White;
    [SerializeField] private bool _raycastTarget = true;

    public Color Color
    {
        get => _color;
        set
        {
            if (_color != value)
            {
                _color = value;
                Changed();
            }
        }
    }

    public bool RaycastTarget { get => _raycastTarget; set => _raycastTarget = value; }

    public RectTransform RectTransform => RectTransform.OfOrAdd(SceneObject);

    /// <summary>The nearest canvas above (or on) this element.</summary>
    public Canvas? Canvas => GetComponentInParent<Canvas>(true);

    protected internal override void Awake()
    {
        if (GetComponent<RectTransform>() == null)
        {
            SceneObject.AddComponent<RectTransform>();
        }
    }

    protected internal override void OnEnable() => Changed();

    protected internal override void OnDisable() => Changed();

    /// <summary>Something this element draws changed: its canvas draws again.</summary>
    internal void Changed() => UISystem.MarkChanged(SceneObject, layout: false);

    /// <summary>Adds this element's draw commands; <paramref name="screenRect"/> is its rectangle in screen pixels.</summary>
    internal abstract void AddDrawCommands(UIDrawList list, Rect screenRect, float alpha, Rect? clip, int batch);
}
