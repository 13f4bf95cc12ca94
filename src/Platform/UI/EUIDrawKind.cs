/*
 * Tags a draw command as rectangle or text; an image emits Rect.
 */
namespace Platform.UI;

public enum EUIDrawKind
{
    Rect,
    Text,
}
