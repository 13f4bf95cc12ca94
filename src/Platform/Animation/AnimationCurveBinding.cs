namespace Platform;

/// <summary>One animated property of a clip: the child at <see cref="Path"/> ("" for the player's own object)
/// and a property name such as "CanvasGroup.Alpha", "RectTransform.AnchoredPosition.X" or
/// "Transform.LocalScale.Y" (see <see cref="AnimationProperties"/>).</summary>
public sealed class AnimationCurveBinding
{
    public string Path = string.Empty;
    public string Property = string.Empty;
    public AnimationCurve Curve = new();
}
