/*
 * Holds curves bound to named properties and works out how long they run together. The length is
 * computed on each read, so a curve changed after SetCurve counts at once.
 */
namespace Platform;

/// <summary>Property curves played together by an <see cref="Animation"/>; its length is the latest key unless
/// set longer.</summary>
public sealed class AnimationClip : DataAsset
{
    [SerializeField] private float _length;
    [SerializeField] private EWrapMode _wrapMode = EWrapMode.Once;
    [SerializeField] private List<AnimationCurveBinding> _bindings = new();

    public float Length
    {
        get
        {
            // The stored length is a lower bound: with 1 stored and a curve ending at 2.5, the
            // result is 2.5.
            float len = _length;
            foreach (var b in _bindings)
            {
                len = Math.Max(len, b.Curve.Duration);
            }
            return len;
        }
        set => _length = value;
    }

    public EWrapMode WrapMode { get => _wrapMode; set => _wrapMode = value; }

    public List<AnimationCurveBinding> Bindings => _bindings;

    /// <summary>
    /// Appends without looking for an equal path and property, so setting the same property twice
    /// leaves two bindings.
    /// </summary>
    public void SetCurve(string path, string property, AnimationCurve curve) =>
        _bindings.Add(new AnimationCurveBinding { Path = path ?? string.Empty, Property = property, Curve = curve });
}
