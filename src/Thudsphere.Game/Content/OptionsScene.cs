using System.Numerics;
using Thudsphere.Engine;
using Thudsphere.Game.Services.Advertising;
using Thudsphere.Engine.UI;
using Thudsphere.Game.Content.Art;
using Thudsphere.Game.Scripts;
using static Thudsphere.Game.Content.MenuWidgets;

namespace Thudsphere.Game.Content;

/// <summary>What the options screen's builder hands to the advert placement.</summary>
public readonly record struct OptionsScreenParts(OptionsController Controller, UIButton BackButton, GameObject DiamondsRows);

/// <summary>The options screen: tabs for the own team, the opponent and the stadium, the match summary, play, the store and its adverts.</summary>
public static class OptionsScene
{
    private static readonly Color GetDiamondsFill = Color.Rgb(0x6a4cd8);

    private static readonly Vector2 TeamCardSize = new(170, 250);
    private static readonly Vector2 StadiumCardSize = new(340, 268);
    private static readonly Place ContentArea = Place.Box(50, 176, 1180, 372);
    private static readonly StadiumLook[] StadiumLooks = [StadiumLook.Playground, StadiumLook.SkyDiamonds, StadiumLook.PurpleHaze];
    private static readonly string[] TeamLockNames = ["", "DoggiesLock", "DragonsLock", "EskimosLock", "PinguinsLock", "RabbitsLock"];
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
        Button(screen, "GetDiamondsBtn", "Get diamonds", c, nameof(OptionsController.OpenDiamonds_Popup),
            Place.Box(1280 - 36 - 220 - 16 - 200, 26, 200, 64), GetDiamondsFill, 26f);
        c.Gemscount = Balance(screen, "Gems", Place.Box(1280 - 36 - 220, 26, 220, 64));

        c.DoggiesLock = new GameObject[2];
        c.DragonsLock = new GameObject[2];
        c.EskimosLock = new GameObject[2];
        c.PinguinsLock = new GameObject[2];
        c.RabbitsLock = new GameObject[2];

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
        if (world.GetService<IAdvertisingService>() is null) return;
        // it keeps itself alive and each instance initialises the service again: one per run
        if (world.FindComponent<AdService>() is null) world.CreateObject("AdService").AddComponent<AdService>();
        AdBreaks.Of(world);

        var adverts = world.CreateObject("Adverts");
        var interstitial = adverts.AddComponent<InterstitialAdController>();
        var rewarded = adverts.AddComponent<RewardedAdController>();
        rewarded.OptionsController = parts.Controller.GameObject;
        var placements = adverts.AddComponent<AdPlacements>();
        placements.Options = parts.Controller;
        placements.Rewarded = rewarded;
        placements.Interstitial = interstitial;

        Button(parts.DiamondsRows, "WatchAdvertBtn", "Watch an advert: 1 diamond", placements, nameof(AdPlacements.WatchRewardedAd),
            Place.Center(394, 196, 520, 84), PlayFill, 34f);
        parts.BackButton.Bind(placements, nameof(AdPlacements.BackAfterMatch));
    }

    private static GameObject Tab(GameObject screen, string name, string caption, float centreX, OptionsController c, string operation)
    {
        var place = Place.Center(centreX, 132, MenuPictures.TabWidth, MenuPictures.TabHeight);
        var tab = Group(screen, name, place);
        tab.AddComponent<UIImage>().Picture = MenuPictures.InactiveTab;
        Label(tab, name + "Text", caption, Place.Box(0, 0, place.Size.X, place.Size.Y), 32f, Color.White);
        tab.AddComponent<UIButton>().Bind(c, operation);
        return tab;
    }

    private static GameObject TeamList(GameObject screen, OptionsController c, string name, string heading, bool opponents)
    {
        var group = Panel(screen, name, ContentArea, PanelFill, PanelBorder, radius: 24f).GameObject;
        Label(group, name + "Heading", heading, Place.Box(0, 16, ContentArea.Size.X, 44), 32f, SoftBlue);
        var markers = new GameObject[OptionsController.TeamIds.Count];
        float gap = 20f;
        float startX = (ContentArea.Size.X - (markers.Length * TeamCardSize.X + (markers.Length - 1) * gap)) * 0.5f;
        for (int i = 0; i < markers.Length; i++)
        {
            string id = OptionsController.TeamIds[i];
            string handler = (opponents ? "Opponent_" : "Team_") + HandlerSuffix(i);
            var card = TeamCard(group, (opponents ? "OpponentCard_" : "TeamCard_") + id, id, OptionsController.TeamDisplayNames[i],
                Place.Box(startX + i * (TeamCardSize.X + gap), 84, TeamCardSize.X, TeamCardSize.Y));
            card.AddComponent<UIButton>().Bind(c, handler);
            // element 0 sits on the own-team card, element 1 on the opponent card
            int element = opponents ? 1 : 0;
            if (i > 0) LocksOf(c, i)[element] = LockBadge(card, TeamLockNames[i] + element, TeamCardSize, new(TeamCardSize.X - 34, 34));
            markers[i] = SelectionMarker(card, (opponents ? "OpponentMarker_" : "TeamMarker_") + id, TeamCardSize);
            markers[i].SetActive(false);
        }
        if (opponents) c.Opponents = markers;
        else c.Teams = markers;
        return group;
    }

    private static string HandlerSuffix(int index) => index switch
    {
        0 => "Aliens",
        1 => "Doggies",
        2 => "Dragons",
        3 => "Eskimos",
        4 => "Pinguins",
        _ => "Rabbits",
    };

    private static GameObject TeamCard(GameObject group, string name, string teamId, string displayName, Place place)
    {
        var tint = TeamArt.TeamColor(teamId);
        var card = Panel(group, name, place, CardFill, tint, radius: 18f, borderWidth: 4f).GameObject;
        float cx = place.Size.X * 0.5f;
        var halo = Panel(card, name + "Halo", Place.Center(cx, 96, 146, 146), tint.Scale(0.55f)).GameObject;
        halo.GetComponent<UIImage>()!.Shape = ImageShape.Circle;
        Image(card, name + "Portrait", TeamArt.Portrait(teamId, 0), Place.Center(cx, 96, 128, 128));
        Label(card, name + "Name", displayName, Place.Box(0, 180, place.Size.X, 40), 30f, Cream);
        Panel(card, name + "Stripe", Place.Box(24, 228, place.Size.X - 48, 8), tint, radius: 4f);
        return card;
    }

    private static GameObject[] LocksOf(OptionsController c, int index) => index switch
    {
        1 => c.DoggiesLock,
        2 => c.DragonsLock,
        3 => c.EskimosLock,
        4 => c.PinguinsLock,
        _ => c.RabbitsLock,
    };

    private static GameObject StadiumList(GameObject screen, OptionsController c)
    {
        var group = Panel(screen, "StadiumGroup", ContentArea, PanelFill, PanelBorder, radius: 24f).GameObject;
        Label(group, "StadiumGroupHeading", "Choose the arena", Place.Box(0, 16, ContentArea.Size.X, 44), 32f, SoftBlue);
        string[] handlers = [nameof(OptionsController.Stadium_Playground), nameof(OptionsController.Stadium_SkyDiamond), nameof(OptionsController.Stadium_PurpleHaze)];
        var markers = new GameObject[handlers.Length];
        float gap = 40f;
        float startX = (ContentArea.Size.X - (markers.Length * StadiumCardSize.X + (markers.Length - 1) * gap)) * 0.5f;
        for (int i = 0; i < markers.Length; i++)
        {
            int number = OptionsController.StadiumNumbers[i];
            var place = Place.Box(startX + i * (StadiumCardSize.X + gap), 84, StadiumCardSize.X, StadiumCardSize.Y);
            var card = Panel(group, "StadiumCard_" + number, place, CardFill, Gold.Scale(0.8f), radius: 18f, borderWidth: 4f).GameObject;
            Image(card, "StadiumPreview_" + number, StadiumArt.Preview(StadiumLooks[i]), Place.Box(16, 16, 308, 173));
            Label(card, "StadiumCardName_" + number, StadiumArt.DisplayName(StadiumLooks[i]), Place.Box(0, 204, StadiumCardSize.X, 44), 26f, Cream);
            card.AddComponent<UIButton>().Bind(c, handlers[i]);
            if (i == 1) c.SkyDiamondLock = LockBadge(card, "SkyDiamondLock", StadiumCardSize, new(170, 102));
            if (i == 2) c.PurpleHaeLock = LockBadge(card, "PurpleHaeLock", StadiumCardSize, new(170, 102));
            markers[i] = SelectionMarker(card, "StadiumMarker_" + number, StadiumCardSize);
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
        play.GameObject.AddComponent(new PlayReadyLook
        {
            Image = play.GameObject.GetComponent<UIImage>()!,
            Caption = play.GameObject.FindChild("PlayBtnText")!.GetComponent<UIText>()!,
            ReadyColor = PlayFill,
        });
    }

    private static GameObject UnlockPopup(World world, OptionsController c, string name, string title, string subtitle, string closeOperation,
        out UIText balance, out GameObject hint, out GameObject rows)
    {
        var (layer, panel) = PopupPanel(world, name, title, 10);
        Button(panel, name + "CloseBtn", "X", c, closeOperation, Place.Center(860 - 46, 46, 64, 64), CloseFill, 36f).IsBack = true;
        Label(panel, name + "Subtitle", subtitle, Place.Box(0, 82, 860, 28), 22f, SoftBlue);
        balance = Balance(panel, name + "Gems", Place.Box(36, 116, 200, 52));
        Button(panel, name + "GetDiamondsBtn", "Get diamonds", c, nameof(OptionsController.NeedDiamonds),
            Place.Box(252, 116, 220, 52), GetDiamondsFill, 26f);
        rows = Group(panel, name + "Rows", Place.Box(36, 176, 788, 292));
        hint = Label(panel, name + "LoginTxt", PopupSignInHint, Place.Box(0, 476, 860, 40), 22f, SoftBlue).GameObject;
        return layer;
    }

    private static GameObject DiamondsPopup(World world, OptionsController c, out GameObject rows)
    {
        var (layer, panel) = PopupPanel(world, "DiamondsPopup", "Get Diamonds", 11);
        Button(panel, "DiamondsPopupCloseBtn", "X", c, nameof(OptionsController.CloseDiamonds_Popup), Place.Center(860 - 46, 46, 64, 64), CloseFill, 36f).IsBack = true;
        Label(panel, "DiamondsPopupSubtitle", "Watch a short video to earn a diamond.", Place.Box(0, 100, 860, 50), 28f, SoftBlue);
        rows = Group(panel, "DiamondsPopupRows", Place.Box(36, 172, 788, 296));
        Image(rows, "DiamondsPopupIcon", UiArt.DiamondIcon, Place.Center(394, 74, 120, 120));
        Label(rows, "DiamondsPopupHint", "Watch it to the end: the diamond comes as the countdown runs out.", Place.Box(0, 262, 788, 30), 22f, SoftBlue);
        return layer;
    }

    private static (GameObject Layer, GameObject Panel) PopupPanel(World world, string name, string title, int layerIndex)
    {
        var layer = ModalLayer(world, name, layerIndex);
        var panel = Panel(layer, name + "Panel", Place.Center(640, 360, 860, 540), Color.Rgb(0x18224a), Gold, radius: 28f, borderWidth: 4f).GameObject;
        Label(panel, name + "Title", title, Place.Box(0, 20, 860, 64), 46f, Gold);
        layer.SetActive(false);
        return (layer, panel);
    }
}
