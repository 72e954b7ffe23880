/*
 * Fills the two unlock pop-ups with one card for each paid team or stadium. TeamRows and
 * StadiumRows spread the cards over the container's width, then UnlockRow adds the button and two
 * hidden covers, one for too few diamonds and one for owned. The covers go into the
 * OptionsController's arrays at the item's place in the paid list, while the button is bound
 * through a second index, the one UnlockIndex gives. Both covers choose a wide or a tall layout
 * from their own proportions.
 */
using System.Globalization;
using System.Numerics;
using Thudsphere.Engine;
using Thudsphere.Engine.UI;
using Thudsphere.Game.Content.Art;
using Thudsphere.Game.Content.Ui;
using Thudsphere.Game.Scripts;
using static Thudsphere.Game.Content.Ui.MenuWidgets;

namespace Thudsphere.Game.Content;

/// <summary>The rows of the two unlock pop-ups: each item's picture, name, price and unlock control, under its two covers.</summary>
public static class StorePopups
{
    private static readonly Vector2 TeamRowSize = new(148, 292);
    private static readonly Vector2 StadiumRowSize = new(384, 292);

    /// <summary>
    /// Replaces the controller's two team arrays, so slot i in each belongs to PaidTeams[i]; code
    /// that reads them has to use that order.
    /// </summary>
    public static void TeamRows(GameObject rows, OptionsController c)
    {
        var teams = Catalogue.Current.PaidTeams;
        int count = teams.Count;
        c.BuyTeamsLocks = new GameObject[count];
        c.BuyTeamsFunds = new GameObject[count];
        // Shares the leftover width between the cards: five in a width of 900 leave (900 - 740) /
        // 4 = 40, and the last ends exactly at 900. Max keeps a single card from dividing by zero.
        // Too many cards make the gap negative and they overlap.
        float gap = (rows.RequireComponent<UIRect>().Size.X - count * TeamRowSize.X) / Math.Max(1, count - 1);
        for (int i = 0; i < count; i++)
        {
            var team = teams[i];
            string id = team.Id;
            var tint = TeamArt.TeamColor(id);
            var row = Panel(rows, Names.Join("PurchaseRow_", id), Place.Box(i * (TeamRowSize.X + gap), 0, TeamRowSize.X, TeamRowSize.Y), CardFill, tint, radius: 16f).GameObject;
            float cx = TeamRowSize.X * 0.5f;
            var halo = Panel(row, Names.Join("PurchaseRowHalo_", id), Place.Center(cx, 62, 100, 100), tint.Scale(0.55f)).GameObject;
            halo.RequireComponent<UIImage>().Shape = ImageShape.Circle;
            Image(row, Names.Join("PurchaseRowPortrait_", id), TeamArt.Portrait(id, 0), Place.Center(cx, 62, 88, 88));
            Label(row, Names.Join("PurchaseRowName_", id), team.DisplayName!, Place.Box(0, 114, TeamRowSize.X, 34), 26f, Cream);
            Price(row, Names.Join("PurchaseRowPrice_", id), team.Unlock!.Price, Place.Box(cx - 50, 150, 100, 32));
            // The cover is larger than the button on every side. At 140 by 104 it is less than
            // twice as wide as high, so it gets the tall layout.
            UnlockRow(row, c, Catalogue.Current.UnlockIndex(team.Unlock), Place.Box(10, 198, 128, 56), Place.Box(4, 184, 140, 104), out c.BuyTeamsFunds[i], out c.BuyTeamsLocks[i]);
        }
    }

    public static void StadiumRows(GameObject rows, OptionsController c)
    {
        var stadiums = Catalogue.Current.PaidStadiums;
        int count = stadiums.Count;
        c.BuyStadiumsLocks = new GameObject[count];
        c.BuyStadiumsFunds = new GameObject[count];
        float gap = (rows.RequireComponent<UIRect>().Size.X - count * StadiumRowSize.X) / Math.Max(1, count - 1);
        for (int i = 0; i < count; i++)
        {
            var stadium = stadiums[i];
            int item = Catalogue.Current.UnlockIndex(stadium.Unlock);
            // Stadium cards are named by the unlock's id, where team cards use the team's own id.
            string key = stadium.Unlock!.Id;
            var row = Panel(rows, Names.Join("PurchaseRow_", key), Place.Box(i * (StadiumRowSize.X + gap), 0, StadiumRowSize.X, StadiumRowSize.Y), CardFill,
                Gold.Scale(0.8f), radius: 16f).GameObject;
            float cx = StadiumRowSize.X * 0.5f;
            // The drawn preview is used both when the stadium has no Preview function and when
            // that function returns null.
            Image(row, Names.Join("PurchaseRowPreview_", key), stadium.Preview?.Invoke() ?? StadiumArt.Preview(stadium.Look), Place.Center(cx, 86, 260, 146));
            Label(row, Names.Join("PurchaseRowName_", key), stadium.DisplayName, Place.Box(0, 162, StadiumRowSize.X, 32), 26f, Cream);
            Price(row, Names.Join("PurchaseRowPrice_", key), stadium.Unlock.Price, Place.Box(cx - 50, 196, 100, 30));
            // At 304 by 62 this cover is more than twice as wide as high, so it gets the wide
            // layout.
            UnlockRow(row, c, item, Place.Box(cx - 80, 232, 160, 52), Place.Box(40, 226, 304, 62), out c.BuyStadiumsFunds[i], out c.BuyStadiumsLocks[i]);
        }
    }

    /// <summary>The unlock control, then the two covers over it, drawn after it so that they take its pointer and focus.</summary>
    private static void UnlockRow(GameObject row, OptionsController c, int item, Place button, Place cover, out GameObject shortage, out GameObject owned)
    {
        // The same index picks the item's key and its operation, so UnlockItems and
        // UnlockOperations must stay in step; an index out of range throws here.
        string key = OptionsController.UnlockItems[item];
        Button(row, Names.Join("PurchaseBtn_", key), "Unlock", c, OptionsController.UnlockOperations[item], button, PlayFill, 28f);
        // the owned cover comes last: a cloud grant can show it over a shortage cover left on
        shortage = ShortageCover(row, Names.Join("BuyFunds_", key), cover);
        owned = OwnedCover(row, Names.Join("BuyLocks_", key), cover);
    }

    private static void Price(GameObject row, string name, int price, Place place)
    {
        var group = Group(row, name, place);
        // Sizes follow the height: at 100 by 32 the icon is 28 square and the text starts at 38,
        // 62 wide.
        float h = place.Size.Y;
        Image(group, Names.Join(name, "Icon"), UiArt.DiamondIcon, Place.Center(h * 0.5f, h * 0.5f, h - 4, h - 4));
        Label(group, Names.Join(name, "Text"), Names.Number(price), Place.Box(h + 6, 0, place.Size.X - h - 6, h), h * 0.85f, Gold, TextAlign.Left);
    }

    private static GameObject ShortageCover(GameObject row, string name, Place place)
    {
        var cover = Blocker(row, name, place, Theme.ShortFill, CloseFill);
        var (w, h) = (place.Size.X, place.Size.Y);
        // Tall covers are too narrow for the title on one line, so it wraps there and gets more
        // than half of the height.
        bool wide = w > 2 * h;
        var title = Label(cover, Names.Join(name, "Title"), "Not enough diamonds", wide ? Place.Box(0, 2, w, h * 0.5f) : Place.Box(6, 4, w - 12, h * 0.55f), 20f, Cream);
        title.Wrap = !wide;
        // Starts empty, and its name is the same in every shortage cover, so a search for it has
        // to begin at the cover concerned.
        Label(cover, OptionsController.NeedTextName, "", wide ? Place.Box(0, h * 0.5f, w, h * 0.5f - 2) : Place.Box(6, h * 0.58f, w - 12, h * 0.38f), wide ? 22f : 18f, Gold);
        return cover;
    }

    private static GameObject OwnedCover(GameObject row, string name, Place place)
    {
        var cover = Blocker(row, name, place, Theme.OwnedFill, Theme.OwnedBorder);
        var (w, h) = (place.Size.X, place.Size.Y);
        if (w > 2 * h)
        {
            Image(cover, Names.Join(name, "Badge"), UiArt.OwnedBadge, Place.Center(w * 0.5f - 60, h * 0.5f, h - 14, h - 14));
            Label(cover, Names.Join(name, "Text"), "Owned", Place.Box(w * 0.5f - 24, 0, w * 0.5f, h), 30f, Cream, TextAlign.Left);
        }
        else
        {
            Image(cover, Names.Join(name, "Badge"), UiArt.OwnedBadge, Place.Center(w * 0.5f, 34, 50, 50));
            Label(cover, Names.Join(name, "Text"), "Owned", Place.Box(0, 62, w, 36), 28f, Cream);
        }
        return cover;
    }

    /// <summary>A cover that takes the pointer: whatever lies under its centre cannot be clicked or focused while it shows.</summary>
    private static GameObject Blocker(GameObject row, string name, Place place, Color fill, Color border)
    {
        var cover = Panel(row, name, place, fill, border, radius: 14f).GameObject;
        cover.RequireComponent<UIRect>().BlocksPointer = true;
        // Hidden from the start, so a new card shows its unlock button until a cover is switched
        // on. The callers add the contents afterwards, to the inactive object.
        cover.SetActive(false);
        return cover;
    }
}
