using Platform.ImGui;

namespace Desktop;

/// <summary>Draws the immediate GUI of the frame over the UI canvases, with the canvases' fonts.</summary>
internal sealed class ImGuiRenderer
{
    private readonly UIRenderer _ui;

    public ImGuiRenderer(UIRenderer ui)
    {
        _ui = ui;
    }

    /// <summary>Call after the canvases, inside the frame's drawing.</summary>
    public void Draw() => _ui.DrawCommands(GuiSystem.DrawList);
}
