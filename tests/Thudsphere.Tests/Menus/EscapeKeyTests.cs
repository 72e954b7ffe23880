/*
 * Stacks two pop-ups on the options screen, then presses one key three times, and each press must
 * remove just the top layer. The same steps run once with Escape and once with the pad's East
 * button. The constructor resets the static TheVariables first, because the screens read their
 * state from it.
 */
using Thudsphere.Engine;
using Thudsphere.Game.Scripts;
using Thudsphere.Tests.Store;

namespace Thudsphere.Tests.Menus;

/// <summary>Escape closes the topmost pop-up first, and only then leaves the screen the way its back button does.</summary>
public sealed class EscapeKeyTests
{
    public EscapeKeyTests() => TheVariables.SetInitialValues();

    [Theory]
    [InlineData(Key.Escape)]
    [InlineData(PadButton.East)]
    public void Escape_or_a_pad_B_closes_the_pop_ups_from_the_top_then_goes_back(object key)
    {
        using var w = new StoreWorld();
        var c = w.StartOptions();
        w.World.Scenes.Register("Main", static _ => { });
        void Press()
        {
            if (key is Key k) w.Press(k);
            else
            {
                // The pad button is held for one frame and let go for another, so the next Press
                // starts from a released button and counts as a new one.
                w.World.Input.SetPad((PadButton)key, true);
                w.Host.RunFrames(1);
                w.World.Input.SetPad((PadButton)key, false);
                w.Host.RunFrames(1);
            }
        }

        w.Click("OponentsBtn");
        w.Click("OpponentCard_dragons");
        if (!c.PurchasePopup.ActiveSelf) w.Click("OpponentCard_dragons"); // a drawn opponent takes one press with its pass
        Assert.True(c.PurchasePopup.ActiveSelf);
        w.Click("PurchasePopupGetDiamondsBtn");
        Assert.True(c.DiamondsPopup.ActiveSelf);

        Press();
        Assert.False(c.DiamondsPopup.ActiveSelf);
        Assert.True(c.PurchasePopup.ActiveSelf);
        Press();
        Assert.False(c.PurchasePopup.ActiveSelf);
        Assert.Equal("Options", w.World.CurrentScene);
        Press();
        // Leaving through back takes about a second, so the scene is checked only after that.
        w.Host.RunSeconds(1.2f);
        Assert.Equal("Main", w.World.CurrentScene);
    }
}
