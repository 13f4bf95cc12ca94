using Platform.UI;

namespace TolvarEngine;

/// <summary>A pooled list scrolling left and right.</summary>
public class HorizontalScrollingPooledList : ScrollingPooledListBase
{
    public override EAxis _pScrollAxis => EAxis.Horizontal;
}
