/*
 * Names the corner of a grid's first cell; the grid does arithmetic on these values, so their
 * order matters.
 */
namespace Platform.UI;

public enum EGridCorner
{
    UpperLeft,
    UpperRight,
    LowerLeft,
    LowerRight,
}
