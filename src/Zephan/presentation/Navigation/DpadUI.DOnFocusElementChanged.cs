/*
 * Signature for focus-change handlers; a null element means no focus on that side.
 */
namespace TolvarEngine;

public partial class DpadUI
{
    public delegate void DOnFocusElementChanged(IElement? oldElement, IElement? newElement);
}
