namespace Platform;

/// <summary>A text file packed with the game (such as "BuildInfo").</summary>
public sealed class TextResource : EngineObject
{
    public TextResource(string name, string text, byte[]? bytes = null)
    {
        Name = name;
        Text = text;
        Bytes = bytes ?? System.Text.Encoding.UTF8.GetBytes(text);
    }

    public string Text { get; }

    public byte[] Bytes { get; }
}
