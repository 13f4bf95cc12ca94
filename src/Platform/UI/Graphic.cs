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
            SetDrawn(ref _color, value);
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

    /// <summary>Sets a drawn value; only a different one counts as a change.</summary>
    protected void SetDrawn<T>(ref T field, T value)
    {
        if (!EqualityComparer<T>.Default.Equals(field, value))
        {
            field = value;
            Changed();
        }
    }

    /// <summary>Adds this element's draw commands; <paramref name="screenRect"/> is its rectangle in screen pixels.</summary>
    internal abstract void AddDrawCommands(UIDrawList list, Rect screenRect, float alpha, Rect? clip, int batch);
}
