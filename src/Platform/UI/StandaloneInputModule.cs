/*
 * Follows each finger from its first touch to its end and sends the matching events to scene
 * objects. Process runs ProcessTouch on every touch of the frame, which finds the finger's
 * PointerEventData, refreshes it and passes it to Press or Move, then to Release if the touch has
 * ended. Press picks the targets that the later steps rely on, so it must come first. The data
 * lives in a dictionary keyed by finger id and is removed after release.
 */
using System.Numerics;

namespace Platform.UI;

/// <summary>Turns touches into pointer events: down, up, click, begin drag, drag, end drag. It reads each touch
/// once per frame, from <see cref="InputOverride"/> when set, else from a <see cref="BaseInput"/> it adds.</summary>
public class StandaloneInputModule : Component
{
    private readonly Dictionary<int, PointerEventData> _pointers = new();
    private readonly List<int> _ended = new();
    private BaseInput? _defaultInput;

    /// <summary>A replacement input wrapper; none means the platform's touches.</summary>
    public BaseInput? InputOverride { get; set; }

    public BaseInput Input
    {
        get
        {
            if (InputOverride != null)
            {
                return InputOverride;
            }
            // Found or added on first use and then kept, so reading an input that has no override
            // may add a component to the object.
            if (_defaultInput == null)
            {
                _defaultInput = GetComponent<BaseInput>() ?? SceneObject.AddComponent<BaseInput>();
            }
            return _defaultInput;
        }
    }

    /// <summary>Runs once per frame from the UI system while the event system is enabled.</summary>
    public virtual void Process(EventSystem eventSystem)
    {
        var input = Input;
        int count = input.TouchCount;
        for (int i = 0; i < count; i++)
        {
            Touch touch = input.GetTouch(i);
            ProcessTouch(eventSystem, touch);
        }
        _ended.Clear();
    }

    private void ProcessTouch(EventSystem es, Touch touch)
    {
        bool began = touch.Phase == ETouchPhase.Began;
        bool ended = touch.Phase == ETouchPhase.Ended || touch.Phase == ETouchPhase.Canceled;
        if (!_pointers.TryGetValue(touch.FingerId, out var data))
        {
            // A finger with no recorded start is ignored until it begins again, as happens to one
            // still held down after ClearPointers.
            if (!began)
            {
                return;
            }
            data = new PointerEventData { PointerId = touch.FingerId };
            _pointers[touch.FingerId] = data;
        }
        // Must be computed before Position is overwritten, since it needs last frame's position.
        data.Delta = began ? Vector2.Zero : touch.Position - data.Position;
        data.Position = touch.Position;
        data.PointerCurrentRaycast = UISystem.RaycastTopmost(touch.Position);

        if (began)
        {
            Press(data);
        }
        else
        {
            Move(es, data);
        }
        // An ending touch has already been through Move, so its last movement reaches the drag
        // handler before the release.
        if (ended)
        {
            Release(data);
            _pointers.Remove(touch.FingerId);
        }
    }

    private static void Press(PointerEventData data)
    {
        data.PressPosition = data.Position;
        data.EligibleForClick = true;
        data.IsDragging = false;
        data.Used = false;
        var hit = data.PointerCurrentRaycast;
        data.RawPointerPress = hit;
        var downTarget = ExecuteEvents.ExecuteHierarchy<IPointerDownHandler>(hit, data, static (h, d) => h.OnPointerDown(d));
        // With no down handler, the click handler becomes the pressed object, so a control that
        // only handles clicks can still match in Release.
        data.PointerPress = downTarget != null ? downTarget : ExecuteEvents.GetEventHandler<IPointerClickHandler>(hit);
        // Looked up separately from the press, so one object can take the press and another the
        // drag.
        data.PointerDrag = ExecuteEvents.GetEventHandler<IDragHandler>(hit);
    }

    private static void Move(EventSystem es, PointerEventData data)
    {
        if (data.PointerDrag == null)
        {
            return;
        }
        // Measured from the press point, not per frame, so slow movement adds up. With a threshold
        // of 10, an offset of (6, 8) has length 10 and starts the drag, which also rules out a
        // click.
        if (!data.IsDragging && (data.Position - data.PressPosition).Length() >= es.PixelDragThreshold)
        {
            data.IsDragging = true;
            data.EligibleForClick = false;
            ExecuteEvents.Execute<IBeginDragHandler>(data.PointerDrag, data, static (h, d) => h.OnBeginDrag(d));
        }
        // The frame that begins a drag can send its first OnDrag too; a resting finger sends none.
        if (data.IsDragging && data.Delta != Vector2.Zero)
        {
            ExecuteEvents.Execute<IDragHandler>(data.PointerDrag, data, static (h, d) => h.OnDrag(d));
        }
    }

    private static void Release(PointerEventData data)
    {
        ExecuteEvents.Execute<IPointerUpHandler>(data.PointerPress, data, static (h, d) => h.OnPointerUp(d));
        var clickTarget = ExecuteEvents.GetEventHandler<IPointerClickHandler>(data.PointerCurrentRaycast);
        // A click needs the finger to lift over the same handler that took the press, with no drag
        // begun since.
        if (data.EligibleForClick && data.PointerPress != null && clickTarget == data.PointerPress)
        {
            data.ClickCount++;
            ExecuteEvents.Execute<IPointerClickHandler>(clickTarget, data, static (h, d) => h.OnPointerClick(d));
        }
        if (data.IsDragging)
        {
            ExecuteEvents.Execute<IEndDragHandler>(data.PointerDrag, data, static (h, d) => h.OnEndDrag(d));
        }
        // Cleared only after all handlers have run, so they can still read the drag state and
        // targets.
        data.IsDragging = false;
        data.PointerPress = null;
        data.PointerDrag = null;
    }

    /// <summary>Drops pointers in flight (the event system was switched off).</summary>
    public void ClearPointers() => _pointers.Clear();
}
