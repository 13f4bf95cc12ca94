/*
 * Turns a property name and a number into a write on a scene object, so that curves can drive
 * components without knowing their types. Apply picks the case by exact, case-sensitive name;
 * properties of optional components go through With, which looks the component up on each call,
 * while the transform is written directly. Each name covers one number, so the other parts of a
 * vector or colour are read back and kept.
 */
using System.Numerics;
using Platform.UI;

namespace Platform;

/// <summary>The properties a clip can animate, by name.</summary>
public static class AnimationProperties
{
    /// <summary>Sets the named property on <paramref name="target"/>; false when unknown or the component is missing.</summary>
    public static bool Apply(SceneObject target, string property, float value)
    {
        switch (property)
        {
            case "CanvasGroup.Alpha":
                return With<CanvasGroup>(target, g => g.Alpha = value);
            case "Graphic.Color.A":
                // Replaces the alpha and keeps the rest of the colour, so a separate change of
                // tint survives a fade.
                return With<Graphic>(target, g => g.Color = g.Color.WithAlpha(value));
            case "RectTransform.AnchoredPosition.X":
                // The vector is a value type, so the whole of it is assigned; Y is read afresh,
                // which lets separate X and Y curves run on one object.
                return With<RectTransform>(target, r => r.AnchoredPosition = new Vector2(value, r.AnchoredPosition.Y));
            case "RectTransform.AnchoredPosition.Y":
                return With<RectTransform>(target, r => r.AnchoredPosition = new Vector2(r.AnchoredPosition.X, value));
            case "Transform.LocalScale.X":
                target.Transform.LocalScale = target.Transform.LocalScale with { X = value };
                return true;
            case "Transform.LocalScale.Y":
                target.Transform.LocalScale = target.Transform.LocalScale with { Y = value };
                return true;
            case "Transform.LocalScale.Z":
                target.Transform.LocalScale = target.Transform.LocalScale with { Z = value };
                return true;
            case "Transform.LocalPosition.X":
                target.Transform.LocalPosition = target.Transform.LocalPosition with { X = value };
                return true;
            case "Transform.LocalPosition.Y":
                target.Transform.LocalPosition = target.Transform.LocalPosition with { Y = value };
                return true;
            case "Transform.LocalPosition.Z":
                target.Transform.LocalPosition = target.Transform.LocalPosition with { Z = value };
                return true;
            default:
                return false;
        }
    }

    private static bool With<T>(SceneObject target, Action<T> set) where T : Component
    {
        // A missing component is an ordinary outcome reported as false, and the setter is then not
        // run.
        var c = target.GetComponent<T>();
        if (c == null)
        {
            return false;
        }
        set(c);
        return true;
    }
}
