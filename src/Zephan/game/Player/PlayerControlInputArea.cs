/*
 * Passes pointer events on to the joystick layer, which keeps the drag state and does the
 * arithmetic. Awake searches the parents for a layer only when none was assigned. If that search
 * finds nothing, events are dropped silently, so the area must sit under its layer or reference
 * it.
 */
using Platform;
using Platform.UI;

/// <summary>The joystick layer's full-screen input area: hands its pointer down, up and drag events to the layer.</summary>
public class PlayerControlInputArea : Component, IPointerDownHandler, IPointerUpHandler, IDragHandler
{
    [SerializeField] private ScreenLayerPlayerControl? _layer = null;

    protected override void Awake()
    {
        if (_layer == null)
        {
            _layer = GetComponentInParent<ScreenLayerPlayerControl>(true);
        }
    }

    public void OnPointerDown(PointerEventData eventData)
    {
        if (_layer != null)
        {
            _layer.OnPointerDown(eventData);
        }
    }

    public void OnPointerUp(PointerEventData eventData)
    {
        if (_layer != null)
        {
            _layer.OnPointerUp(eventData);
        }
    }

    public void OnDrag(PointerEventData eventData)
    {
        if (_layer != null)
        {
            _layer.OnPointerDrag(eventData);
        }
    }
}
