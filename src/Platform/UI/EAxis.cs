/*
 * Chooses whether a grid fills along rows or down columns first.
 */
namespace Platform.UI;

public enum EAxis
{
    Horizontal,
    Vertical,
}
