using System.Numerics;
using Platform;

namespace Desktop;

/// <summary>One line of a play script: at a time (seconds since the first frame) or at a frame number.</summary>
internal readonly record struct ScriptEvent(bool AtFrame, double When, EScriptAction Action, Vector2 Position, EKeyCode Key, int Line);
