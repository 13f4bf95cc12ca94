namespace Platform.UI;

/// <summary>Writes a log line when the button beside it is clicked, so the showcase scene (and the window smoke
/// test reading the program's output) can see a click arrive.</summary>
public sealed class ButtonClickLog : Component
{
    private const string LOG_TAG = "ButtonClickLog";

    private Button? _button;

    protected internal override void Awake()
    {
        _button = GetComponent<Button>();
        if (_button == null)
        {
            Log.Warning($"{LOG_TAG}: no button beside it on {SceneObject.Name}.");
            return;
        }
        _button.OnClick.AddListener(_OnClick);
    }

    protected internal override void OnDestroy()
    {
        if (_button != null)
        {
            _button.OnClick.RemoveListener(_OnClick);
        }
    }

    private void _OnClick() => Log.Info($"Button \"{SceneObject.Name}\" clicked");
}
