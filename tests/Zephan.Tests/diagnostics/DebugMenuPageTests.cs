/*
 * Checks single debug menu pages and their buttons without setting up a manager or running frames.
 * Pages are built directly, and the handlers that a shown page would trigger, OnShow and _onPress,
 * are called by hand. The tests cover button ids, the text of the back button and the info text
 * function.
 */
namespace Zephan.Tests.Diagnostics;

public class DebugMenuPageTests
{
    [Fact]
    public void Buttons_are_numbered_per_page_from_the_back_button()
    {
        // Ids come from a count kept per page that moves on when a button is constructed, not when
        // it is added. The back button takes 0, so the two buttons below get 1 and 2 although
        // neither is in the list yet.
        var page = new TolvarDebugMenu("Main");
        var other = new TolvarDebugMenu("Other");
        var button = new TolvarDebugMenuButton(page, "Go", null);
        var link = new TolvarDebugMenuButton(page, other);

        Assert.Equal("Main_Button_0", page._debugMenuButtons[0]._pButtonId);
        Assert.Equal("Main_Button_1", button._pButtonId);
        Assert.Equal("Main_Button_2", link._pButtonId);
        Assert.Equal("Other_Button_0", other._debugMenuButtons[0]._pButtonId);
        Assert.Equal("Other", link._buttonText);
        Assert.Same(other, link._navigateToOnPress);
        Assert.Equal("Main_Button_1 [TolvarDebugMenuButton]", button.ToString());
        Assert.False(page._pContinuouslyRefreshInfoText);
        Assert.Equal(-1, page._menuDepth);
        // A constructor does not add the button; AddButton adds it once.
        Assert.Single(page._debugMenuButtons);
        page.AddButton(button);
        page.AddButton(button);
        Assert.Equal(2, page._debugMenuButtons.Count);
    }

    [Theory]
    [InlineData("", "...")]
    [InlineData("Close", "Close")]
    public void Back_button_text_is_the_override_else_dots(string overrideText, string expected)
    {
        var page = new TolvarDebugMenu("Main") { _pOverrideBackButtonText = overrideText };
        var back = page._debugMenuButtons[0];
        // The text stays null until OnShow computes it, so an override set after construction
        // still counts.
        Assert.Null(back._buttonText);

        back.OnShow();

        Assert.Equal(expected, back._buttonText);
        Assert.NotNull(back._onPress);
    }

    [Fact]
    public void Info_text_function_replaces_the_earlier_one_and_can_bring_a_refresh_button()
    {
        var page = new TolvarDebugMenu("Info");
        int calls = 0;
        page.AddInfoTextFunction(() => "first");
        page.AddInfoTextFunction(() => "second " + ++calls, false);

        // Two calls leave one refresh button beside the back button, not one per function.
        Assert.Equal(2, page._debugMenuButtons.Count);
        var refresh = page._debugMenuButtons[1];
        Assert.Equal("Refresh Info", refresh._buttonText);
        // The press calls the function once and stores "second 1" in _debugText. Reading
        // _pInfoText then calls it again, which gives "second 2".
        refresh._onPress!();
        Assert.Equal("second 1", page._debugText);
        Assert.Equal("second 2", page._pInfoText);
        Assert.Null(new TolvarDebugMenu("Empty")._pInfoText);
    }
}
