namespace TolvarEngine;

public partial class DpadUI
{
    /// <summary>A screen whose elements take part in d-pad focus.</summary>
    public interface IScreen
    {
        int _pElementCount { get; }

        IElement GetElement(int i);

        IElement? _pInitialFocusElement { get; }

        /// <summary>Higher is in front.</summary>
        int _pDepth { get; }

        /// <summary>Elements of screens behind this one cannot take the focus.</summary>
        bool _pIsBlocking { get; }

        /// <summary>Elements off screen to the left or right stay reachable.</summary>
        bool _pIsScrollingHorizontal { get; }

        /// <summary>Elements off screen above or below stay reachable.</summary>
        bool _pIsScrollingVertical { get; }

        bool GetBlockingElementDepth(out int blockingElementDepth);

        void OnElementGainedFocus(IElement element);

        void OnElementLostFocus(IElement element);
    }
}
