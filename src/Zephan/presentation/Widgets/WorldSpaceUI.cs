using Platform;
using Platform.UI;

/// <summary>Binds a world-space canvas to the main camera when created.</summary>
public class WorldSpaceUI : Component
{
    [SerializeField] private Canvas? _canvas = null;

    protected override void Awake()
    {
        if (_canvas != null)
        {
            _canvas.WorldCameraComponent = Camera.Main;
        }
    }
}
