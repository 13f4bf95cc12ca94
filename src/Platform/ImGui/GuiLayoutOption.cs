namespace Platform.ImGui;

/// <summary>A fixed width or height for one automatically placed control (<see cref="GuiLayout.Width"/>,
/// <see cref="GuiLayout.Height"/>).</summary>
public readonly struct GuiLayoutOption
{
    public enum EKind
    {
        Width,
        Height,
    }

    public GuiLayoutOption(EKind kind, float value)
    {
        Kind = kind;
        Value = value;
    }

    public EKind Kind { get; }

    public float Value { get; }
}
