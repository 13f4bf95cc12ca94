/*
 * Turns a click on a rich text into a link id and passes it on. OnPointerClick asks the text for
 * the link at the click position, seen through the camera from GetUICamera, and a click beside any
 * link ends there. The id then goes to the event's subscribers or through the virtual OnHandleLink
 * to DefaultHandleLink, which prefers the static opener override to UrlOpener.
 */
using Platform;
using Platform.UI;

namespace TolvarEngine;

/// <summary>Opens the link of a rich text under a click: subscribers of <see cref="_OnHandleLink"/> get the link
/// id when there are any, otherwise the id is opened as an address.</summary>
public class HyperlinkHandler : Component, IPointerClickHandler
{
    public const string LOG_TAG = "[HyperlinkHandler] ";

    private static Action<string>? _sOpenUrlOverride;

    [SerializeField] private Text? _richText = null;
    [SerializeField] private Camera? _uiCameraOverride = null;

    public event Action<string>? _OnHandleLink;

    static HyperlinkHandler()
    {
        // The override is static and would outlive an engine reset, so it is dropped here.
        Engine.Resetting += () => _sOpenUrlOverride = null;
    }

    /// <summary>Replaces the platform's opener for every handler; none restores it.</summary>
    public static void SetOpenURLFunction(Action<string>? openUrlFunc) => _sOpenUrlOverride = openUrlFunc;

    public virtual void OnPointerClick(PointerEventData eventData)
    {
        if (_richText == null)
        {
            // Looked up on the first click when unassigned, then kept for later ones.
            _richText = GetComponent<Text>();
            if (_richText == null)
            {
                Log.Error(LOG_TAG + "No rich text to find links in", this);
                return;
            }
        }
        string? link = _richText.FindLinkAt(eventData.Position, GetUICamera());
        if (link == null)
        {
            return;
        }
        var handlers = _OnHandleLink;
        if (handlers != null)
        {
            handlers(link);
            return;
        }
        OnHandleLink(link);
    }

    /// <summary>
    /// Subclasses change the handling here; it is not reached while the event has subscribers.
    /// </summary>
    protected virtual void OnHandleLink(string link) => DefaultHandleLink(link);

    protected void DefaultHandleLink(string link)
    {
        if (_sOpenUrlOverride != null)
        {
            _sOpenUrlOverride(link);
        }
        else
        {
            UrlOpener.Open(link);
        }
    }

    private ICanvasCamera? GetUICamera()
    {
        if (_uiCameraOverride != null)
        {
            return _uiCameraOverride;
        }
        var facade = Facades<ScreenFacade>.Instance;
        if (facade != null && facade._pMainUICamera != null)
        {
            // A camera that is no ICanvasCamera becomes null, the same result as having no facade.
            return facade._pMainUICamera as ICanvasCamera;
        }
        return null;
    }
}
