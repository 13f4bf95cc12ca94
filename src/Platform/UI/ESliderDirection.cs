/*
 * Lists the four directions, two along each axis, for a slider.
 */
namespace Platform.UI;

public enum ESliderDirection
{
    LeftToRight,
    RightToLeft,
    BottomToTop,
    TopToBottom,
}
