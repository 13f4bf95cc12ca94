/*
 * Gives a part of a menu button its own id and rectangle while taking its page from the parent
 * button.
 */
using Platform;
using TolvarEngine;

public partial class TolvarDebugMenuButton
{
    /// <summary>A focusable part inside a button, on the button's page; always visible, with inert focus hooks.</summary>
    public class DpadUINestedButton : TolvarDebugMenu.IDpadUIButton
    {
        private readonly TolvarDebugMenuButton _parentButton;
        private readonly string _buttonId;
        private Rect _rect;

        public DpadUINestedButton(TolvarDebugMenuButton parentButton, string nestedId)
        {
            _parentButton = parentButton;
            // The parent's id comes first, so equal nested ids under different buttons stay apart:
            // "toggle" in "Tools_Button_7" becomes "Tools_Button_7_toggle".
            _buttonId = parentButton._pButtonId + "_" + nestedId;
        }

        public TolvarDebugMenu _pMenu => _parentButton._pMenu;

        public string _pButtonId => _buttonId;

        public DpadUI.IScreen? _pScreen => _parentButton._pMenu;

        /// <summary>
        /// Holds what SetRect last received and is an empty rectangle until then; RefreshRect does
        /// not compute it.
        /// </summary>
        public Rect _pRect => _rect;

        public int _pDepth => 0;

        public bool _pIsVisible => true;

        public void SetRect(Rect rect)
        {
            _rect = rect;
        }

        public void RefreshRect()
        {
        }

        public void OnGainedFocus()
        {
        }

        public void OnLostFocus()
        {
        }
    }
}
