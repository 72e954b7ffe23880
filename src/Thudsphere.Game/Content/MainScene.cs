/*
 * Builds the main menu's objects in one pass and wires them to a MainController. The controller is
 * made first, because the buttons take it as their target together with the name of the method to
 * call. Widgets that must change later are then handed to it through its fields. Build keeps
 * nothing of its own between calls, so a second call makes a second, separate set.
 */
using Thudsphere.Engine;
using Thudsphere.Engine.UI;
using Thudsphere.Game.Content.Art;
using Thudsphere.Game.Content.Ui;
using Thudsphere.Game.Scripts;
using static Thudsphere.Game.Content.Ui.MenuWidgets;

namespace Thudsphere.Game.Content;

/// <summary>The main menu: title, balance, and the play, credits, sign-in and quit buttons.</summary>
public static class MainScene
{

    public static void Build(World world)
    {
        var cam = world.CreateObject("MenuCamera");
        cam.AddComponent<Camera>().Background = Color.Rgb(0x1a1f4a);
        cam.AddComponent<AudioListener>();

        var host = world.CreateObject("MainController");
        var c = host.AddComponent<MainController>();
        c.GameEffect = host.AddComponent<AudioSource>();
        c.GameEffect.Clip = SoundBank.Click1;

        var screen = Screen(world, "MainScreen");
        Label(screen, "Title", TheVariables.Title, Place.Center(640, 118, 1000, 130), 112f, Gold);
        Label(screen, "Subtitle", "Bump them out of their bubbles!", Place.Center(640, 200, 1000, 40), 30f, Cream);
        // 1280 - 36 - 220 = 1024, which leaves a margin of 36 to the right of the balance on a
        // screen 1280 wide.
        c.Gemscount = Balance(screen, "Gems", Place.Box(1280 - 36 - 220, 26, 220, 64));

        var menuPanel = Panel(screen, "MenuPanel", Place.Box(380, 250, 520, 440), PanelFill, PanelBorder, radius: 28f);
        var menu = menuPanel.GameObject;
        c.MenuPanel = menu.GetComponent<UIRect>();
        Button(menu, "PlayBtn", "PLAY", c, nameof(MainController.GoingToOptions), Place.Box(60, 36, 400, 100), PlayFill, 56f);
        Button(menu, "CreditsBtn", "Credits", c, nameof(MainController.GoingToAuthor), Place.Box(60, 152, 400, 60), BackFill, 32f);
        // Built before its button, which needs the returned menu as its target.
        var settings = SettingsPopup.Build(world);
        Button(menu, "SettingsBtn", "Settings", settings, nameof(SettingsMenu.Open), Place.Box(60, 224, 400, 60), BackFill, 32f);
        c.LoginBtn = Button(menu, "LoginBtn", "Sign in", c, nameof(MainController.HandleSmartSignInAsync), Place.Box(60, 296, 400, 60), Theme.SignInFill, 32f).GameObject;
        var quit = Button(menu, "QuitBtn", "Quit", c, nameof(MainController.QuitGame), Place.Box(60, 368, 400, 60), Theme.MenuQuitFill, 32f);
        c.BelowLogin.Add(quit.GameObject.GetComponent<UIRect>()!);
        // Sign in starts at 296 and Quit at 368, so one slot is 72: a button's 60 and a gap of 12.
        // Keep it in step with the two boxes if either moves.
        c.LoginSlot = 368 - 296;
        c.AccountTxt = Label(screen, "AccountTxt", "", Place.Center(470, 650, 560, 36), 26f, SoftBlue, TextAlign.Right);
        // The account line and the sign-out button start hidden. The text ends at 470 + 280 = 750,
        // 16 short of the button at 766, so the two read as one row.
        c.AccountTxt.GameObject.SetActive(false);
        c.LogoutBtn = Button(screen, "LogoutBtn", "Sign out", c, nameof(MainController.SignOut), Place.Box(766, 626, 170, 48), BackFill, 26f).GameObject;
        c.LogoutBtn.SetActive(false);

        // beside the menu, which keeps its own buttons as they are
        Button(screen, "OnlineBtn", "Play online", c, nameof(MainController.GoingToOnline), Place.Box(960, 610, 290, 80), Theme.SignInFill, 34f);

        var loading = Panel(screen, "LoadingTxt", Place.Center(640, 362, 440, 110), Color.Rgb(0x0b1230, 240), Gold, radius: 30f, borderWidth: 4f).GameObject;
        Label(loading, "LoadingText", "Loading...", Place.Box(0, 0, 440, 110), 42f, Cream);
        c.LoadingTxt = loading;
        // over the tagline: at the bottom it would hide the menu's last buttons while it shows
        NoticeBar(world, y: 200);
    }
}
