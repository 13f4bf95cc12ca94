/*
 * Keeps one focus valid while screens come and go, and moves it by direction. The owner reports
 * each screen through OnShowScreen, OnShowScreenComplete, OnExitScreen and OnExitScreenComplete:
 * the outer pair maintains the screen list that sets the blocking depths, the inner pair the list
 * of elements that may take focus. Each of these calls, and OnScreenLayoutChanged, ends in
 * MakeFocusValid, which replaces a focus that can no longer be held. ChangeFocus searches the same
 * element list, and SetFocus carries out every change and its notifications.
 */
using System.Numerics;
using Platform;
using Platform.UI;

namespace TolvarEngine;

/// <summary>Moves a focus between the elements of the shown screens with directional input: from the focused
/// element to the nearest one roughly in the asked direction, preferring elements almost straight ahead.
/// Blocking screens and elements hide what lies beneath them.</summary>
public partial class DpadUI
{
    public const float CLOSE_ANGLE_MAX_DEFAULT = 10.0f;
    public const float ALLOW_ANGLE_MAX_DEFAULT = 60.0f;

    /// <summary>
    /// These are 10 and 60 degrees in radians. The search uses these values, not the degree
    /// constants above, so the two pairs must be changed together.
    /// </summary>
    private const float CLOSE_ANGLE_MAX_RAD = 0.17453292f;
    private const float ALLOW_ANGLE_MAX_RAD = 1.0471976f;

    private readonly string _instanceId;
    private readonly List<IScreen?> _activeScreens = new();
    /// <summary>
    /// Kept in order of activation, which decides the fallback focus and ties in the search.
    /// </summary>
    private readonly List<IElement?> _activeElements = new();
    private IElement? _focusElem;
    /// <summary>
    /// Null means nothing blocks. The element depth below applies only to screens at exactly this
    /// depth, and null there means no element is hidden by depth.
    /// </summary>
    private int? _blockingScreenDepth;
    private int? _blockingElementDepth;

    public event DOnFocusElementChanged? _pOnFocusElementChanged;

    public DpadUI(string name)
    {
        _instanceId = name;
    }

    private string LOG_TAG => "[DpadUI:" + _instanceId + "] ";

    public IElement? _pFocusElement
    {
        get => _focusElem;
        // Takes the element without checking that it is active or targetable; the next
        // MakeFocusValid may replace it.
        set => SetFocus(value);
    }

    public int _pActiveScreenCount => _activeScreens.Count;

    // ---- screens ----

    public void OnShowScreen(IScreen screen)
    {
        if (!_activeScreens.Contains(screen))
        {
            _activeScreens.Add(screen);
        }
        // The new screen already blocks here although its elements are not active yet, so the
        // focus can be null until OnShowScreenComplete.
        RecomputeBlockingDepths();
        MakeFocusValid(null);
    }

    public void OnShowScreenComplete(IScreen screen)
    {
        if (!IsNone(screen))
        {
            for (int i = 0; i < screen._pElementCount; i++)
            {
                ActivateElement(screen.GetElement(i));
            }
        }
        // The initial element is only a candidate: a focus that is still valid stays where it is.
        MakeFocusValid(IsNone(screen) ? null : screen._pInitialFocusElement);
    }

    public void OnExitScreen(IScreen screen)
    {
        // The screen stays in the list, so it goes on blocking until OnExitScreenComplete removes
        // it.
        DeactivateElementsOf(screen);
        MakeFocusValid(null);
    }

    public void OnExitScreenComplete(IScreen screen)
    {
        _activeScreens.Remove(screen);
        RecomputeBlockingDepths();
        MakeFocusValid(null);
    }

    public void OnScreenLayoutChanged(IScreen screen, bool hasContentChanged = false, IList<IElement>? newElements = null)
    {
        if (!IsNone(screen))
        {
            if (hasContentChanged)
            {
                // A given list only adds elements. Without one, the screen's elements are dropped
                // and read again, so those that have gone disappear.
                if (newElements != null)
                {
                    foreach (var e in newElements)
                    {
                        ActivateElement(e);
                    }
                }
                else
                {
                    DeactivateElementsOf(screen);
                    for (int i = 0; i < screen._pElementCount; i++)
                    {
                        ActivateElement(screen.GetElement(i));
                    }
                }
            }
            for (int i = 0; i < screen._pElementCount; i++)
            {
                var e = screen.GetElement(i);
                if (!IsNone(e))
                {
                    e.RefreshRect();
                }
            }
        }
        // Depths and blocking may have changed with the layout, so they are read again before the
        // focus is judged.
        RecomputeBlockingDepths();
        MakeFocusValid(null);
    }

    private void ActivateElement(IElement? element)
    {
        if (IsNone(element))
        {
            return;
        }
        if (!_activeElements.Contains(element))
        {
            _activeElements.Add(element);
        }
        element!.RefreshRect();
    }

    private void DeactivateElementsOf(IScreen screen)
    {
        // Runs backwards so that RemoveAt does not shift entries still to be visited; destroyed
        // elements of other screens are swept out too.
        for (int i = _activeElements.Count - 1; i >= 0; i--)
        {
            var e = _activeElements[i];
            if (IsNone(e) || ReferenceEquals(e!._pScreen, screen))
            {
                _activeElements.RemoveAt(i);
            }
        }
    }

    // ---- focus ----

    public void ChangeFocus(Vector2 dir)
    {
        if (IsNone(_focusElem))
        {
            Log.Warning(LOG_TAG + "Cannot change focus because no current focus");
            return;
        }
        var best = FindBestElement(_focusElem!, dir, CLOSE_ANGLE_MAX_RAD, ALLOW_ANGLE_MAX_RAD);
        if (best != null)
        {
            SetFocus(best);
        }
    }

    private void SetFocus(IElement? element)
    {
        if (ReferenceEquals(element, _focusElem))
        {
            return;
        }
        var old = _focusElem;
        // Set before the callbacks, so code they run already reads the new focus.
        _focusElem = element;
        if (!IsNone(old))
        {
            old!.OnLostFocus();
            var oldScreen = old._pScreen;
            if (!IsNone(oldScreen))
            {
                oldScreen!.OnElementLostFocus(old);
            }
        }
        if (!IsNone(element))
        {
            element!.OnGainedFocus();
            var screen = element._pScreen;
            if (!IsNone(screen))
            {
                screen!.OnElementGainedFocus(element);
            }
        }
        _pOnFocusElementChanged?.Invoke(old, element);
    }

    private void MakeFocusValid(IElement? candidate)
    {
        // Order of choice: the current focus, the candidate, the first targetable element in
        // activation order, then none.
        if (IsActiveAndTargetable(_focusElem))
        {
            return;
        }
        if (IsActiveAndTargetable(candidate))
        {
            SetFocus(candidate);
            return;
        }
        foreach (var e in _activeElements)
        {
            if (IsTargetable(e))
            {
                SetFocus(e);
                return;
            }
        }
        SetFocus(null);
    }

    private bool IsActiveAndTargetable(IElement? e) => !IsNone(e) && _activeElements.Contains(e) && IsTargetable(e);

    /// <summary>
    /// Finds the frontmost blocker, whatever the order of the list. With a blocking screen at depth
    /// 5 and a non-blocking one at 8 whose blocking element has depth 3, the result is 8 and 3:
    /// screens below 8 are hidden, and at 8 the elements below 3.
    /// </summary>
    private void RecomputeBlockingDepths()
    {
        _blockingScreenDepth = null;
        _blockingElementDepth = null;
        foreach (var screen in _activeScreens)
        {
            if (IsNone(screen))
            {
                Log.Error(LOG_TAG + "Expected screen to have IScreen");
                continue;
            }
            int depth = screen!._pDepth;
            if (screen._pIsBlocking)
            {
                if (!_blockingScreenDepth.HasValue || depth > _blockingScreenDepth.Value)
                {
                    _blockingScreenDepth = depth;
                    // A blocker further in front makes an element depth found on a lower screen
                    // meaningless.
                    _blockingElementDepth = null;
                }
            }
            else if ((!_blockingScreenDepth.HasValue || depth >= _blockingScreenDepth.Value) && screen.GetBlockingElementDepth(out int d))
            {
                // At equal screen depth the highest blocking element wins.
                if (!_blockingScreenDepth.HasValue || depth > _blockingScreenDepth.Value || !_blockingElementDepth.HasValue || d > _blockingElementDepth.Value)
                {
                    _blockingScreenDepth = depth;
                    _blockingElementDepth = d;
                }
            }
        }
    }

    private bool IsTargetable(IElement? e)
    {
        if (IsNone(e) || !e!._pIsVisible)
        {
            return false;
        }
        var screen = e._pScreen;
        bool hasScreen = !IsNone(screen);
        if (hasScreen && _blockingScreenDepth.HasValue)
        {
            int screenDepth = screen!._pDepth;
            if (screenDepth < _blockingScreenDepth.Value)
            {
                return false;
            }
            if (_blockingElementDepth.HasValue && screenDepth == _blockingScreenDepth.Value && e._pDepth < _blockingElementDepth.Value)
            {
                return false;
            }
        }
        Rect r = e._pRect;
        bool scrollsH = hasScreen && screen!._pIsScrollingHorizontal;
        bool scrollsV = hasScreen && screen!._pIsScrollingVertical;
        // Only a rectangle wholly outside fails; one touching the edge or partly visible still
        // counts. An element without a screen is treated as not scrolling.
        if (!scrollsH && (r.XMax < 0f || r.XMin > DeviceScreen.Width))
        {
            return false;
        }
        if (!scrollsV && (r.YMax < 0f || r.YMin > DeviceScreen.Height))
        {
            return false;
        }
        return true;
    }

    private IElement? FindBestElement(IElement from, Vector2 dir, float closeAngleMax, float allowAngleMax)
    {
        float dirLen = dir.Length();
        // No direction (or a broken one) points at nothing.
        if (!(dirLen > 0f) || float.IsInfinity(dirLen))
        {
            return null;
        }
        dir /= dirLen;
        // Cosines fall as angles grow, so a larger dot product means straighter ahead: the limits
        // are about 0.985 for 10 degrees and 0.5 for 60.
        float closeCos = MathF.Cos(closeAngleMax);
        float allowCos = MathF.Cos(allowAngleMax);
        Rect a = from._pRect;
        IElement? choice = null;
        bool choiceClose = false;
        float choiceGap = 0f;
        foreach (var e in _activeElements)
        {
            if (ReferenceEquals(e, from) || !IsTargetable(e))
            {
                continue;
            }
            Rect b = e!._pRect;
            // Measured between edges, so a wide neighbour that overlaps on one axis counts as
            // straight ahead. Gaps of 30 and 40 give length 50 and link (0.6, 0.8); towards the
            // right that scores 0.6, allowed but not close.
            var gap = new Vector2(AxisGap(a.XMin, a.XMax, b.XMin, b.XMax), AxisGap(a.YMin, a.YMax, b.YMin, b.YMax));
            float gapLen = gap.Length();
            Vector2 link;
            if (gapLen > 0f)
            {
                link = gap / gapLen;
            }
            else
            {
                // Overlapping or touching rectangles have no gap to point along, so their centres
                // give the direction. Equal centres leave a zero link, which scores 0 and is
                // rejected.
                Vector2 centres = b.Center - a.Center;
                float l = centres.Length();
                link = l > 0f ? centres / l : Vector2.Zero;
            }
            float s = Vector2.Dot(link, dir);
            if (s < allowCos)
            {
                continue;
            }
            bool close = s >= closeCos;
            // A close element beats one that is merely allowed even when it is further away;
            // within the same class the smaller gap wins, and a tie keeps the earlier one.
            if (choice == null || (close && !choiceClose) || (close == choiceClose && gapLen < choiceGap))
            {
                choice = e;
                choiceClose = close;
                choiceGap = gapLen;
            }
        }
        return choice;
    }

    /// <summary>The distance between facing edges along one axis, signed towards the other rectangle; 0 when they overlap.</summary>
    private static float AxisGap(float aMin, float aMax, float bMin, float bMax)
    {
        // With a at 0 to 100, b at 130 to 200 gives 30, and b at -50 to -20 gives -20.
        if (bMin > aMax)
        {
            return bMin - aMax;
        }
        if (bMax < aMin)
        {
            return bMax - aMin;
        }
        return 0f;
    }

    // Screens and elements may be engine components: a destroyed one counts as missing.
    private static bool IsNone(object? o) => o is null || (o is EngineObject e && !e);
}
