namespace Platform.ImGui;

/// <summary>Kind of the GUI pass being run: pointer passes answer clicks and drags, the repaint pass draws.</summary>
public enum EGuiEventType
{
    MouseDown,
    MouseUp,
    MouseDrag,
    Repaint,

    /// <summary>A pointer event that a control has taken; later controls ignore it.</summary>
    Used,
}
