using Platform;
using TolvarEngine;

public partial class TolvarDebugMenu
{
    /// <summary>A menu button as a d-pad element: its page, its id and the rectangle it was drawn in.</summary>
    public interface IDpadUIButton : DpadUI.IElement
    {
        TolvarDebugMenu _pMenu { get; }

        string _pButtonId { get; }

        void SetRect(Rect rect);
    }
}
