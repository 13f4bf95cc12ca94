using Platform;

/// <summary>Holds a reference to a screen loader; it has no behaviour.</summary>
public class ScreenDownloader : Component
{
    [SerializeField] private ScreenLoader? _loader = null;

    public ScreenLoader? _pLoader => _loader;
}
