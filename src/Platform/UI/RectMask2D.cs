namespace Platform.UI;

/// <summary>Clips everything below it to its rectangle, for drawing and for pointer hits. The softness (pixels
/// of fade at the edges) is passed on for the host to draw.</summary>
public sealed class RectMask2D : Component
{
    [SerializeField] private int _softnessX;
    [SerializeField] private int _softnessY;

    public int SoftnessX { get => _softnessX; set => _softnessX = Math.Max(0, value); }

    public int SoftnessY { get => _softnessY; set => _softnessY = Math.Max(0, value); }

    public RectTransform RectTransform => RectTransform.OfOrAdd(SceneObject);

    protected internal override void OnEnable() => UISystem.MarkChanged(SceneObject, layout: false);

    protected internal override void OnDisable() => UISystem.MarkChanged(SceneObject, layout: false);
}
