/*
 * Names the parent edge that a child rectangle's inset is measured from.
 */
namespace Platform.UI;

public enum EEdge
{
    Left,
    Right,
    Top,
    Bottom,
}
