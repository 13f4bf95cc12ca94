namespace Platform.UI;

/// <summary>The UI of a frame as draw commands, back to front. Filled by <see cref="UISystem.BuildDrawList"/>;
/// reuse one list per frame to avoid garbage.</summary>
public sealed class UIDrawList
{
    private readonly List<UIDrawCommand> _commands = new();

    public IReadOnlyList<UIDrawCommand> Commands => _commands;

    public int Count => _commands.Count;

    public void Clear() => _commands.Clear();

    public void Add(UIDrawCommand command) => _commands.Add(command);

    internal void AddRange(UIDrawList other) => _commands.AddRange(other._commands);
}
