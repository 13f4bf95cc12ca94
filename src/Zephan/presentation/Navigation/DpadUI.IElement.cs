using Platform;

namespace TolvarEngine;

public partial class DpadUI
{
    /// <summary>An element that can hold the d-pad focus.</summary>
    public interface IElement
    {
        IScreen? _pScreen { get; }

        /// <summary>In screen pixels: x from 0 to the screen width, y from 0 to the screen height.</summary>
        Rect _pRect { get; }

        /// <summary>Compared with a blocking element's depth within one screen depth.</summary>
        int _pDepth { get; }

        bool _pIsVisible { get; }

        void RefreshRect();

        void OnGainedFocus();

        void OnLostFocus();
    }
}
