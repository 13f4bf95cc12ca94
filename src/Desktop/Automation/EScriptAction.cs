/*
 * Names what one play-script line does at its time or frame.
 */
namespace Desktop;

internal enum EScriptAction
{
    Down,
    Move,
    Up,
    Click,
    Key,
    KeyDown,
    KeyUp,
    Quit,
}
