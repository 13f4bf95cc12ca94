using Platform.UI;

namespace TolvarEngine;

/// <summary>A pooled list scrolling up and down.</summary>
public class VerticalScrollingPooledList : ScrollingPooledListBase
{
    public override EAxis _pScrollAxis => EAxis.Vertical;
}
