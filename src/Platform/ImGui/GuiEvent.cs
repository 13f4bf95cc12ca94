using System.Numerics;

namespace Platform.ImGui;

/// <summary>The event of the current GUI pass. Positions are GUI pixels: origin top left, y down.</summary>
public sealed class GuiEvent
{
    private static readonly GuiEvent s_current = new();

    public static GuiEvent Current => s_current;

    public EGuiEventType Type { get; internal set; } = EGuiEventType.Repaint;

    public Vector2 MousePosition { get; internal set; }

    /// <summary>Pointer movement since the previous pass, GUI pixels.</summary>
    public Vector2 Delta { get; internal set; }

    /// <summary>Marks a pointer event as taken (a repaint cannot be taken).</summary>
    public void Use()
    {
        if (Type != EGuiEventType.Repaint)
        {
            Type = EGuiEventType.Used;
        }
    }
}
