namespace Platform.ImGui;

/// <summary>A font for GUI text: a name and a size. The desktop draws every GUI text in its one shipped face, so a
/// font asked for by an operating-system name always exists, whatever the system holds.</summary>
public sealed class GuiFont
{
    public const int DEFAULT_SIZE = 16;

    public GuiFont(string name, int size)
    {
        Name = name ?? string.Empty;
        Size = size > 0 ? size : DEFAULT_SIZE;
    }

    public string Name { get; }

    public int Size { get; }

    public static GuiFont CreateDynamicFontFromOSFont(string fontName, int size) => new(fontName, size);
}
