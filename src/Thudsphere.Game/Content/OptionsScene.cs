/*
 * Builds the match set-up screen from nested widgets and hands the ones that change later to an
 * OptionsController on its own object. Build first makes the screen, then adds the advert
 * components using the three parts BuildScreen returns. Buttons are bound by method name to that
 * controller, to a CardPick on the card, or to AdPlacements. Teams and stadiums come from the
 * current Catalogue, and the card lists, markers and lock badges are stored on or for the
 * controller in catalogue order, so its indexes depend on that order.
 */
using System.Numerics;
using Thudsphere.Engine;
using Thudsphere.Game.Content.Ui;
using Thudsphere.Game.Services.Advertising;
using Thudsphere.Engine.UI;
using Thudsphere.Game.Content.Art;
using Thudsphere.Game.Scripts;
using static Thudsphere.Game.Content.Ui.MenuWidgets;

namespace Thudsphere.Game.Content;

/// <summary>What the options screen's builder hands to the advert placement.</summary>
public readonly record struct OptionsScreenParts(OptionsController Controller, UIButton BackButton, GameObject DiamondsRows);

/// <summary>The options screen: tabs for the own team, the opponent and the stadium, the match summary, play, the store and its adverts.</summary>
public static class OptionsScene
{

    /// <summary>
    /// The width is only an upper limit, since TeamList narrows cards to fit the row. The height is
    /// fixed: a card starts at 84 and ends at 334, inside the 372-high content area.
    /// </summary>
    private static readonly Vector2 TeamCardSize = new(170, 250);
    private static readonly Vector2 StadiumCardSize = new(340, 268);
    /// <summary>
    /// All three tab groups take this same rectangle, so they overlap unless just one of them is
    /// shown.
    /// </summary>
    private static readonly Place ContentArea = Place.Box(50, 176, 1180, 372);
    private const string SignInHint = "Sign in from the main menu to keep your diamonds and teams safe in the cloud.";
    private const string PopupSignInHint = "Sign in from the main menu to keep your unlocks safe.";

    public static void Build(World world) => PlaceAdverts(world, BuildScreen(world));

    /// <summary>The screen, its controller and the store's pop-ups, without the advert components.</summary>
    public static OptionsScreenParts BuildScreen(World world)
    {
        var cam = world.CreateObject("MenuCamera");
        cam.AddComponent<Camera>().Background = Color.Rgb(0x1a1f4a);
        cam.AddComponent<AudioListener>();

        var host = world.CreateObject("OptionsController");
        // The controller has to exist before any widget, because the buttons below bind to it and
        // the helpers store their results in its fields.
        var c = host.AddComponent<OptionsController>();
        c.GameEffect = host.AddComponent<AudioSource>();
        c.Clickbtn = SoundBank.Click1;
        c.Clickbtn2 = SoundBank.Click2;
        c.PurchaseSuccess = SoundBank.PurchaseSuccess;
        c.Activebtn = MenuPictures.ActiveTab;
        c.Disabledbtn = MenuPictures.InactiveTab;

        var screen = Screen(world, "OptionsScreen");
        var back = BackButton(screen, c, nameof(OptionsController.GoingToMain));
        Label(screen, "ScreenTitle", "Match Setup", Place.Center(600, 58, 520, 70), 46f, Cream);
        // Laid out from the right edge of a 1280-wide screen: margin 36, balance 220, gap 16,
        // button 200. The button therefore starts at 808 and the balance at 1024.
        Button(screen, "GetDiamondsBtn", "Get diamonds", c, nameof(OptionsController.OpenDiamonds_Popup),
            Place.Box(1280 - 36 - 220 - 16 - 200, 26, 200, 64), Theme.GetDiamondsFill, 26f);
        c.Gemscount = Balance(screen, "Gems", Place.Box(1280 - 36 - 220, 26, 220, 64));

        // Each offered team with locks gets a fresh two-slot array for this controller. It must be
        // set before the two TeamList calls, which each fill one slot of the same array; setting
        // it later would discard the badges.
        foreach (var team in Catalogue.Current.OfferedTeams) team.Locks?.Set(c, new GameObject[2]);

        // The tab centres are 272 apart around the middle of the screen: 368, 640 and 912.
        c.PlayersBtn = Tab(screen, "PlayersBtn", "Your Team", 640 - 272, c, nameof(OptionsController.ShowPlayers));
        c.OponentsBtn = Tab(screen, "OponentsBtn", "Opponent", 640, c, nameof(OptionsController.ShowOponents));
        c.StadiumBtn = Tab(screen, "StadiumBtn", "Stadium", 640 + 272, c, nameof(OptionsController.ShowStadium));

        c.PlayersGroup = TeamList(screen, c, "PlayersGroup", "Choose the team you will lead", opponents: false);
        c.OponentsGroup = TeamList(screen, c, "OponentsGroup", "Choose the team you will face", opponents: true);
        c.StadiumGroup = StadiumList(screen, c);

        c.LoginTxt1 = Label(screen, "LoginTxt1", SignInHint, Place.Center(640, 567, 1100, 30), 22f, SoftBlue).GameObject;
        // the bottom centre is the set-up bar here: a "Could not save" notice covers the list's heading instead
        Group(screen, SaveNotice.SpotName, Place.Center(640, ContentArea.Offset.Y + 38, 720, 58));
        SummaryBar(screen, c);

        var loading = Panel(screen, "LoadingTxt", Place.Center(640, 362, 440, 110), Color.Rgb(0x0b1230, 240), Gold, radius: 30f, borderWidth: 4f).GameObject;
        Label(loading, "LoadingText", "Loading match...", Place.Box(0, 0, 440, 110), 42f, Cream);
        c.LoadingTxt = loading;

        // The balance and hint go straight into the controller through out arguments, which works
        // only while those members are fields; a property can't be passed this way. The rows come
        // back separately because StorePopups fills them next.
        c.PurchasePopup = UnlockPopup(world, c, "PurchasePopup", "Unlock Teams", "Spend diamonds to unlock new teams for good.",
            nameof(OptionsController.ClosePurchase_Popup), out c.GemsPopupcount, out c.LoginTxt2, out var teamRows);
        StorePopups.TeamRows(teamRows, c);
        c.PurchaseStadiumPopup = UnlockPopup(world, c, "PurchaseStadiumPopup", "Unlock Stadiums", "Spend diamonds to open new stadiums for good.",
            nameof(OptionsController.ClosePurchaseStadium_Popup), out c.GemsPopupcount2, out c.LoginTxt3, out var stadiumRows);
        StorePopups.StadiumRows(stadiumRows, c);
        c.DiamondsPopup = DiamondsPopup(world, c, out var diamondsRows);
        NoticeBar(world);
        return new OptionsScreenParts(c, back, diamondsRows);
    }

    /// <summary>
    /// The advertising service's start, the two advert controllers, the diamonds pop-up's advert control and the
    /// interstitial on the way out after a match. A world without an advertising service gets the screen alone.
    /// </summary>
    public static void PlaceAdverts(World world, OptionsScreenParts parts)
    {
        // Returning here leaves the back button with its GoingToMain binding and the diamonds
        // pop-up without a watch button.
        if (world.GetService<IAdvertisingService>() is null) return;
        // it keeps itself alive and each instance initialises the service again: one per run
        if (world.FindComponent<AdService>() is null) world.CreateObject("AdService").AddComponent<AdService>();
        AdBreaks.Of(world);

        var adverts = world.CreateObject("Adverts");
        var interstitial = adverts.AddComponent<InterstitialAdController>();
        var rewarded = adverts.AddComponent<RewardedAdController>();
        // This takes the controller's game object, while the placements below take the component
        // itself.
        rewarded.OptionsController = parts.Controller.GameObject;
        var placements = adverts.AddComponent<AdPlacements>();
        placements.Options = parts.Controller;
        placements.Rewarded = rewarded;
        placements.Interstitial = interstitial;

        // The position is relative to the rows group: 394 is half its 788 width, and the button
        // spans 154 to 238, between the icon's end at 134 and the hint's start at 262.
        Button(parts.DiamondsRows, "WatchAdvertBtn", "Watch an advert: 1 diamond", placements, nameof(AdPlacements.WatchRewardedAd),
            Place.Center(394, 196, 520, 84), PlayFill, 34f);
        // BuildScreen has already bound this button to GoingToMain, so this call has to come after
        // it and happens only when adverts are available.
        parts.BackButton.Bind(placements, nameof(AdPlacements.BackAfterMatch));
    }

    private static GameObject Tab(GameObject screen, string name, string caption, float centreX, OptionsController c, string operation)
    {
        var place = Place.Center(centreX, 132, MenuPictures.TabWidth, MenuPictures.TabHeight);
        var tab = Group(screen, name, place);
        // Each tab starts with the inactive picture; the controller holds both pictures for
        // marking the active one.
        tab.AddComponent<UIImage>().Picture = MenuPictures.InactiveTab;
        Label(tab, Names.Join(name, "Text"), caption, Place.Box(0, 0, place.Size.X, place.Size.Y), 32f, Color.White);
        tab.AddComponent<UIButton>().Bind(c, operation);
        return tab;
    }

    /// <summary>
    /// Builds one row of team cards, for either side. The flag picks the name prefixes, the pick
    /// operation, the lock slot and the controller array that receives the markers.
    /// </summary>
    private static GameObject TeamList(GameObject screen, OptionsController c, string name, string heading, bool opponents)
    {
        var group = Panel(screen, name, ContentArea, PanelFill, PanelBorder, radius: 24f).GameObject;
        Label(group, Names.Join(name, "Heading"), heading, Place.Box(0, 16, ContentArea.Size.X, 44), 32f, SoftBlue);
        var teams = Catalogue.Current.OfferedTeams;
        var markers = new GameObject[teams.Count];
        // more cards than the row holds at full size share it
        float gap = 20f;
        // The row has 1180 - 40 = 1140 to share. Six teams would get (1140 - 100) / 6 = 173, so
        // they keep the full 170; seven get (1140 - 120) / 7, about 145.7. With no teams the float
        // division gives infinity, the minimum is 170 and the loop doesn't run.
        float width = MathF.Min(TeamCardSize.X, (ContentArea.Size.X - 40f - (markers.Length - 1) * gap) / markers.Length);
        // Centres the row: six full cards take 6 * 170 + 5 * 20 = 1120, so the first starts at 30.
        float startX = (ContentArea.Size.X - (markers.Length * width + (markers.Length - 1) * gap)) * 0.5f;
        for (int i = 0; i < markers.Length; i++)
        {
            var team = teams[i];
            string id = team.Id;
            var size = new Vector2(width, TeamCardSize.Y);
            var card = TeamCard(group, Names.Join(opponents ? "OpponentCard_" : "TeamCard_", id), id, team.DisplayName!,
                Place.Box(startX + i * (width + gap), 84, size.X, size.Y));
            // The delegate runs inside BindPick, and only when the catalogue names no operation
            // for this side.
            BindPick(card, c, opponents ? team.OpponentOperation : team.PickOperation, pick => (pick.TeamId, pick.Opponent) = (id, opponents));
            // element 0 sits on the own-team card, element 1 on the opponent card
            int element = opponents ? 1 : 0;
            if (team.Locks is { } locks) locks.Get(c)[element] = LockBadge(card, Names.Join(team.LockName ?? "", element), size, new(size.X - 34, 34));
            // Marker i belongs to offered team i, and each one starts hidden because nothing is
            // marked as chosen yet.
            markers[i] = SelectionMarker(card, Names.Join(opponents ? "OpponentMarker_" : "TeamMarker_", id), size);
            markers[i].SetActive(false);
        }
        if (opponents) c.Opponents = markers;
        else c.Teams = markers;
        return group;
    }

    /// <summary>Binds a card to its operation on the controller, or to a <see cref="CardPick"/> when the catalogue names none.</summary>
    private static void BindPick(GameObject card, OptionsController c, string? operation, Action<CardPick> describe)
    {
        var button = card.AddComponent<UIButton>();
        if (operation is not null)
        {
            button.Bind(c, operation);
            return;
        }
        var pick = card.AddComponent<CardPick>();
        pick.Options = c;
        // The caller fills in which team or stadium this card stands for before the button is
        // bound to Choose.
        describe(pick);
        button.Bind(pick, nameof(CardPick.Choose));
    }

    private static GameObject TeamCard(GameObject group, string name, string teamId, string displayName, Place place)
    {
        var tint = TeamArt.TeamColor(teamId);
        var card = Panel(group, name, place, CardFill, tint, radius: 18f, borderWidth: 4f).GameObject;
        float cx = place.Size.X * 0.5f;
        // The halo and the portrait share a centre; 146 against 128 leaves a darker rim 9 wide
        // around the picture.
        var halo = Panel(card, Names.Join(name, "Halo"), Place.Center(cx, 96, 146, 146), tint.Scale(0.55f)).GameObject;
        halo.GetComponent<UIImage>()!.Shape = ImageShape.Circle;
        Image(card, Names.Join(name, "Portrait"), TeamArt.Portrait(teamId, 0), Place.Center(cx, 96, 128, 128));
        Label(card, Names.Join(name, "Name"), displayName, Place.Box(0, 180, place.Size.X, 40), 30f, Cream);
        Panel(card, Names.Join(name, "Stripe"), Place.Box(24, 228, place.Size.X - 48, 8), tint, radius: 4f);
        return card;
    }

    private static GameObject StadiumList(GameObject screen, OptionsController c)
    {
        var group = Panel(screen, "StadiumGroup", ContentArea, PanelFill, PanelBorder, radius: 24f).GameObject;
        Label(group, "StadiumGroupHeading", "Choose the arena", Place.Box(0, 16, ContentArea.Size.X, 44), 32f, SoftBlue);
        var stadiums = Catalogue.Current.OfferedStadiums;
        var markers = new GameObject[stadiums.Count];
        float gap = 40f;
        // Same sharing rule as the team row, with a wider gap: three stadiums keep 340, as (1140 -
        // 80) / 3 is 353, while four shrink to (1140 - 120) / 4 = 255.
        float width = MathF.Min(StadiumCardSize.X, (ContentArea.Size.X - 40f - (markers.Length - 1) * gap) / markers.Length);
        float startX = (ContentArea.Size.X - (markers.Length * width + (markers.Length - 1) * gap)) * 0.5f;
        for (int i = 0; i < markers.Length; i++)
        {
            var stadium = stadiums[i];
            int number = stadium.Number;
            var size = new Vector2(width, StadiumCardSize.Y);
            var place = Place.Box(startX + i * (width + gap), 84, size.X, size.Y);
            var card = Panel(group, Names.Join("StadiumCard_", number), place, CardFill, Gold.Scale(0.8f), radius: 18f, borderWidth: 4f).GameObject;
            // The height follows the width at 173 to 308, so the picture keeps its proportions on
            // narrowed cards. At full size it is 308 by 173 and ends at 189, above the name at
            // 204.
            if (stadium.Preview is { } preview) Image(card, Names.Join("StadiumPreview_", number), preview(), Place.Box(16, 16, size.X - 32, (size.X - 32) * 173f / 308f));
            Label(card, Names.Join("StadiumCardName_", number), stadium.DisplayName, Place.Box(0, 204, size.X, 44), 26f, Cream);
            BindPick(card, c, stadium.PickOperation, pick => pick.StadiumNumber = number);
            // A stadium has one card, so it stores a single badge instead of a pair. A stadium
            // with a lock must also have a lock name. The badge sits at about the middle of a
            // full-size preview.
            if (stadium.Lock is { } badge) badge.Set(c, LockBadge(card, stadium.LockName!, size, new(size.X * 0.5f, 102)));
            markers[i] = SelectionMarker(card, Names.Join("StadiumMarker_", number), size);
            markers[i].SetActive(false);
        }
        c.Stadiums = markers;
        return group;
    }

    private static void SummaryBar(GameObject screen, OptionsController c)
    {
        var bar = Panel(screen, "SummaryBar", Place.Box(50, 588, 1180, 120), PanelFill, PanelBorder, radius: 24f).GameObject;
        Label(bar, "TeamCaption", "YOUR TEAM", Place.Box(20, 10, 340, 24), 18f, SoftBlue);
        c.TeamName = Label(bar, "TeamName", OptionsController.NoTeamText, Place.Box(20, 34, 340, 46), 36f, Cream);
        Label(bar, "Versus", "VS", Place.Box(360, 30, 80, 50), 34f, Gold);
        Label(bar, "OpponentCaption", "OPPONENT", Place.Box(440, 10, 340, 24), 18f, SoftBlue);
        c.OpponentName = Label(bar, "OpponentName", OptionsController.NoOpponentText, Place.Box(440, 34, 340, 46), 36f, Cream);
        c.StadiumName = Label(bar, "StadiumName", "Select Your Stadium", Place.Box(20, 82, 760, 32), 26f, Gold);
        var play = Button(bar, "PlayBtn", "PLAY", c, nameof(OptionsController.GoingToPlay), Place.Box(1180 - 20 - 300, 18, 300, 84), PlayFill, 46f);
        // The caption is looked up by the button's name plus "Text", so renaming PlayBtn means
        // changing that lookup too. The component is filled before it is attached.
        play.GameObject.AddComponent(new PlayReadyLook
        {
            Image = play.GameObject.GetComponent<UIImage>()!,
            Caption = play.GameObject.FindChild("PlayBtnText")!.GetComponent<UIText>()!,
            ReadyColor = PlayFill,
        });
    }

    /// <summary>
    /// Shared frame of the two unlock pop-ups. It returns the hidden layer, and hands out the
    /// balance, the sign-in hint and an empty rows group for the caller to fill.
    /// </summary>
    private static GameObject UnlockPopup(World world, OptionsController c, string name, string title, string subtitle, string closeOperation,
        out UIText balance, out GameObject hint, out GameObject rows)
    {
        var (layer, panel) = PopupPanel(world, name, title, 10);
        // The panel is 860 wide, so the 64-wide close button ends 14 short of its right edge. It
        // is also flagged as the pop-up's back button.
        Button(panel, Names.Join(name, "CloseBtn"), "X", c, closeOperation, Place.Center(860 - 46, 46, 64, 64), CloseFill, 36f).IsBack = true;
        Label(panel, Names.Join(name, "Subtitle"), subtitle, Place.Box(0, 82, 860, 28), 22f, SoftBlue);
        balance = Balance(panel, Names.Join(name, "Gems"), Place.Box(36, 116, 200, 52));
        Button(panel, Names.Join(name, "GetDiamondsBtn"), "Get diamonds", c, nameof(OptionsController.NeedDiamonds),
            Place.Box(252, 116, 220, 52), Theme.GetDiamondsFill, 26f);
        // The width is 860 less 36 on both sides. The group ends at 468, just above the hint at
        // 476.
        rows = Group(panel, Names.Join(name, "Rows"), Place.Box(36, 176, 788, 292));
        hint = Label(panel, Names.Join(name, "LoginTxt"), PopupSignInHint, Place.Box(0, 476, 860, 40), 22f, SoftBlue).GameObject;
        return layer;
    }

    private static GameObject DiamondsPopup(World world, OptionsController c, out GameObject rows)
    {
        // The index is 11 where the unlock pop-ups use 10, which keeps this pop-up apart from the
        // ones that carry their own "Get diamonds" button.
        var (layer, panel) = PopupPanel(world, "DiamondsPopup", "Get Diamonds", 11);
        Button(panel, "DiamondsPopupCloseBtn", "X", c, nameof(OptionsController.CloseDiamonds_Popup), Place.Center(860 - 46, 46, 64, 64), CloseFill, 36f).IsBack = true;
        Label(panel, "DiamondsPopupSubtitle", "Watch a short video to earn a diamond.", Place.Box(0, 100, 860, 50), 28f, SoftBlue);
        // The rows group is handed out so that PlaceAdverts can later put the watch button between
        // the icon and the hint.
        rows = Group(panel, "DiamondsPopupRows", Place.Box(36, 172, 788, 296));
        Image(rows, "DiamondsPopupIcon", UiArt.DiamondIcon, Place.Center(394, 74, 120, 120));
        Label(rows, "DiamondsPopupHint", "Watch it to the end: the diamond comes as the countdown runs out.", Place.Box(0, 262, 788, 30), 22f, SoftBlue);
        return layer;
    }

    private static (GameObject Layer, GameObject Panel) PopupPanel(World world, string name, string title, int layerIndex)
    {
        var layer = ModalLayer(world, name, layerIndex);
        // Centred on a 1280 by 720 screen. Callers place their widgets relative to this 860 by 540
        // panel, so changing its size means changing their numbers too.
        var panel = Panel(layer, Names.Join(name, "Panel"), Place.Center(640, 360, 860, 540), Color.Rgb(0x18224a), Gold, radius: 28f, borderWidth: 4f).GameObject;
        Label(panel, Names.Join(name, "Title"), title, Place.Box(0, 20, 860, 64), 46f, Gold);
        // Hiding the layer covers the whole pop-up, including widgets that callers add to the
        // panel afterwards.
        layer.SetActive(false);
        return (layer, panel);
    }
}
