namespace Desktop;

internal enum EScriptAction
{
    Down,
    Move,
    Up,
    Key,
    KeyDown,
    KeyUp,
    Quit,
}
