namespace Platform.Tests.ImGui;

/// <summary>A component whose GUI hook runs the test's drawing code.</summary>
public sealed class GuiProbe : Component
{
    public Action? Draw;

    protected internal override void OnGUI() => Draw?.Invoke();
}
