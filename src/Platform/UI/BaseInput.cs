using System.Numerics;

namespace Platform.UI;

/// <summary>The input the UI module reads: touches in screen pixels (origin bottom left). The default reads the
/// platform's touches; derive and override to feed other touches.</summary>
public class BaseInput : Component
{
    public virtual int TouchCount => Input.TouchCount;

    public virtual Touch GetTouch(int index) => Input.GetTouch(index);

    public virtual Vector2 MousePosition => Input.MousePosition;
}
