/*
 * Checks StoreCover.Of as a plain function of ownership, balance and price, where ownership wins
 * over a shortage and a balance equal to the price is enough.
 */
using Thudsphere.Game.Rules;

namespace Thudsphere.Tests.Store;

/// <summary>The store rows' covers on their own, without a screen.</summary>
public sealed class StoreCoverTests
{
    [Theory]
    [InlineData(true, 0, 25, true, false, "")]
    [InlineData(false, 0, 25, false, true, "Need 25 more")]
    [InlineData(false, 24, 25, false, true, "Need 1 more")]
    [InlineData(false, 25, 25, false, false, "")]
    [InlineData(false, 99, 35, false, false, "")]
    public void A_row_is_covered_when_owned_or_short(bool owned, int balance, int price, bool ownedCover, bool shortCover, string text)
    {
        var cover = StoreCover.Of(owned, balance, price);
        Assert.Equal((ownedCover, shortCover), (cover.Owned, cover.ShortOf));
        // The text counts just for a short row: 25 - 24 gives "Need 1 more".
        if (shortCover) Assert.Equal(text, cover.NeedText);
    }
}
