/*
 * Keeps a number within a range and shows it by moving the anchors of an optional fill and handle
 * rectangle. Value changes from code and from the pointer all pass through Set, which limits the
 * value, redraws and then raises the event if asked. Pointer input takes the longer path: screen
 * point to local point, to a fraction along the axis, to NormalizedValue, to Value. Changing the
 * direction or a rectangle only redraws.
 */
using System.Numerics;

namespace Platform.UI;

/// <summary>A value between a minimum and a maximum shown by a fill rectangle whose anchors follow the value;
/// pressing or dragging along the slider sets it.</summary>
public sealed class Slider : Selectable, IPointerDownHandler, IDragHandler
{
    [SerializeField] private float _minValue;
    [SerializeField] private float _maxValue = 1f;
    [SerializeField] private float _value;
    [SerializeField] private bool _wholeNumbers;
    [SerializeField] private ESliderDirection _direction = ESliderDirection.LeftToRight;
    [SerializeField] private RectTransform? _fillRect;
    [SerializeField] private RectTransform? _handleRect;

    public UIEvent<float> OnValueChanged { get; } = new();

    /// <summary>
    /// A new bound pulls the current value back into the range, but without raising OnValueChanged,
    /// even if the value changes.
    /// </summary>
    public float MinValue { get => _minValue; set { _minValue = value; Set(_value, false); } }

    public float MaxValue { get => _maxValue; set { _maxValue = value; Set(_value, false); } }

    public bool WholeNumbers { get => _wholeNumbers; set { _wholeNumbers = value; Set(_value, false); } }

    public ESliderDirection Direction { get => _direction; set { _direction = value; UpdateVisuals(); } }

    public RectTransform? FillRect { get => _fillRect; set { _fillRect = value; UpdateVisuals(); } }

    public RectTransform? HandleRect { get => _handleRect; set { _handleRect = value; UpdateVisuals(); } }

    public float Value { get => _value; set => Set(value, true); }

    /// <summary>The value as a fraction 0..1 of the range.</summary>
    public float NormalizedValue
    {
        // Equal bounds give 0 rather than a division by zero. A reversed range also works: from 10
        // to 0, a value of 2.5 gives -7.5 / -10 = 0.75.
        get => _maxValue == _minValue ? 0f : Math.Clamp((_value - _minValue) / (_maxValue - _minValue), 0f, 1f);
        set => Value = _minValue + (_maxValue - _minValue) * value;
    }

    public void SetValueWithoutNotify(float value) => Set(value, false);

    private void Set(float value, bool notify)
    {
        // Math.Clamp throws when its lower bound exceeds the upper one, so the bounds are sorted
        // first.
        float v = Math.Clamp(value, Math.Min(_minValue, _maxValue), Math.Max(_minValue, _maxValue));
        if (_wholeNumbers)
        {
            v = MathF.Round(v);
        }
        bool changed = v != _value;
        // Stored before UpdateVisuals, which reads it back through NormalizedValue; listeners run
        // last and so find both value and rectangles current.
        _value = v;
        UpdateVisuals();
        if (changed && notify)
        {
            OnValueChanged.Invoke(v);
        }
    }

    private void UpdateVisuals()
    {
        float t = NormalizedValue;
        bool reverse = _direction == ESliderDirection.RightToLeft || _direction == ESliderDirection.TopToBottom;
        int axis = _direction == ESliderDirection.LeftToRight || _direction == ESliderDirection.RightToLeft ? 0 : 1;
        if (_fillRect != null)
        {
            Vector2 min = _fillRect.AnchorMin;
            Vector2 max = _fillRect.AnchorMax;
            if (reverse)
            {
                // Reversed directions grow from the far end: at 0.25 the fill spans anchors 0.75
                // to 1. The other axis keeps its anchors.
                min = RectTransform.With(min, axis, 1f - t);
                max = RectTransform.With(max, axis, 1f);
            }
            else
            {
                min = RectTransform.With(min, axis, 0f);
                max = RectTransform.With(max, axis, t);
            }
            _fillRect.AnchorMin = min;
            _fillRect.AnchorMax = max;
        }
        if (_handleRect != null)
        {
            float a = reverse ? 1f - t : t;
            _handleRect.AnchorMin = RectTransform.With(_handleRect.AnchorMin, axis, a);
            _handleRect.AnchorMax = RectTransform.With(_handleRect.AnchorMax, axis, a);
        }
    }

    public void OnPointerDown(PointerEventData eventData) => SetFromPointer(eventData);

    public void OnDrag(PointerEventData eventData) => SetFromPointer(eventData);

    private void SetFromPointer(PointerEventData eventData)
    {
        if (!IsInteractable())
        {
            return;
        }
        // This call also applies the layout from the root down, so the rectangle read below is
        // current.
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(RectTransform, eventData.Position, null, out var local))
        {
            return;
        }
        Rect r = RectTransform.Rect;
        int axis = _direction == ESliderDirection.LeftToRight || _direction == ESliderDirection.RightToLeft ? 0 : 1;
        float size = RectTransform.AxisOf(r.Size, axis);
        if (size <= 0f)
        {
            return;
        }
        // Local points are measured from the pivot, so the rectangle's lower edge is subtracted.
        // With width 200 and pivot 0.5, x = 50 gives (50 + 100) / 200 = 0.75, which becomes 0.25
        // when reversed.
        float t = Math.Clamp((RectTransform.AxisOf(local, axis) - RectTransform.AxisOf(r.Position, axis)) / size, 0f, 1f);
        if (_direction == ESliderDirection.RightToLeft || _direction == ESliderDirection.TopToBottom)
        {
            t = 1f - t;
        }
        NormalizedValue = t;
    }

    protected internal override void Awake() => UpdateVisuals();
}
