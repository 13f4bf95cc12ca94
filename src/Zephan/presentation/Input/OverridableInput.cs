using Platform;
using Platform.UI;

/// <summary>The UI input wrapper with a touch count and touches that functions can supply in place of the
/// device's; with no function installed it reports the device unchanged.</summary>
public class OverridableInput : BaseInput
{
    private static OverridableInput? s_instance;

    static OverridableInput()
    {
        Engine.Resetting += () => s_instance = null;
    }

    /// <summary>The first instance created, while it lives.</summary>
    public static OverridableInput? _pInstance => s_instance != null ? s_instance : null;

    public Func<int>? _pGetTouchCountOverride { get; set; }

    public Func<int, Touch>? _pGetTouchOverride { get; set; }

    public override int TouchCount => _pGetTouchCountOverride != null ? _pGetTouchCountOverride() : base.TouchCount;

    public override Touch GetTouch(int index) => _pGetTouchOverride != null ? _pGetTouchOverride(index) : base.GetTouch(index);

    protected override void Awake()
    {
        base.Awake();
        if (s_instance == null)
        {
            s_instance = this;
        }
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(s_instance, this))
        {
            s_instance = null;
        }
        base.OnDestroy();
    }
}
