using System.Numerics;
using Platform;
using Platform.UI;

/// <summary>A world-space text label shown for one frame (<see cref="Draw"/>), turned to face a camera.</summary>
public class DebugFloatingText : Component
{
    public const string LOG_TAG = "[DebugFloatingText] ";

    public Text? _uiText;

    private Transform? _cameraTrans;

    /// <summary>Shows a label at <paramref name="position"/> for this frame, moved by <paramref name="camSpaceOffset"/>
    /// in the camera's space when a camera is given.</summary>
    public static void Draw(Vector3 position, Vector3 camSpaceOffset, string text, Color colour, Transform? cameraTrans)
    {
        var pool = DebugFloatingTextPool._pInstance;
        // Without a template the pool never initialised: nothing to show, and nothing to report every frame.
        if (!pool._pIsInitialised)
        {
            return;
        }
        var label = pool.InstantiateTyped();
        if (label == null)
        {
            return;
        }
        Vector3 at = position;
        if (cameraTrans != null)
        {
            at += cameraTrans.TransformVector(camSpaceOffset);
        }
        label.Transform.Position = at;
        label.SetText(text);
        label.SetColour(colour);
        label.SetCamera(cameraTrans);
    }

    public void SetText(string newText)
    {
        if (_uiText != null)
        {
            _uiText.Value = newText;
        }
    }

    public void SetColour(Color newColour)
    {
        if (_uiText != null)
        {
            _uiText.Color = newColour;
        }
    }

    public void SetCamera(Transform? newCameraTrans)
    {
        if (newCameraTrans == _cameraTrans)
        {
            return;
        }
        _cameraTrans = newCameraTrans;
        FaceCamera();
    }

    protected override void LateUpdate()
    {
        FaceCamera();
    }

    private void FaceCamera()
    {
        if (_cameraTrans != null)
        {
            Transform.Rotation = MathX.LookRotation(_cameraTrans.Forward, _cameraTrans.Up);
        }
    }
}
