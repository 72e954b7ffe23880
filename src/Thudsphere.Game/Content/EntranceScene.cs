using Thudsphere.Engine;
using Thudsphere.Engine.UI;
using Thudsphere.Game.Content.Art;
using Thudsphere.Game.Content.Ui;
using Thudsphere.Game.Scripts;
using static Thudsphere.Game.Content.Ui.MenuWidgets;

namespace Thudsphere.Game.Content;

/// <summary>The entrance: the title splash with the six teams and a loading ring, and the two boot components behind it.</summary>
public static class EntranceScene
{
    public const int DotCount = 8;
    private const float DotRingRadius = 26f;
    private const string Subtitle = "Five against five. Bubble to bubble. Last team rolling wins.";

    private static Task? _painting;

    /// <summary>
    /// Paints the menus' pictures on the thread pool, once for the process: first what this screen shows (the
    /// backdrop, the team badges), then the main and options screens' (tabs, icons, stadium previews), then the match screen's controls. A window run
    /// starts it as it begins, before there is a world; the screen's build starts it otherwise. A build that needs
    /// a picture before it is painted waits for that one.
    /// </summary>
    public static Task PaintAhead() => _painting ??= Task.Run(() =>
    {
        _ = UiArt.MenuBackdrop;
        foreach (var team in OptionsController.TeamIds) TeamArt.Portrait(team, 0);
        _ = MenuPictures.ActiveTab;
        _ = MenuPictures.InactiveTab;
        _ = UiArt.DiamondIcon;
        _ = UiArt.OwnedBadge;
        _ = UiArt.LockBadge;
        foreach (var stadium in Catalogue.Current.OfferedStadiums) StadiumArt.Preview(stadium.Look);
        // the match screen's controls, last: the first match is the furthest off
        _ = UiArt.PauseIcon;
        _ = UiArt.ZoomOutIcon;
        _ = UiArt.ZoomInIcon;
        _ = UiArt.StickBase;
        _ = UiArt.StickKnob;
    });

    public static void Build(World world)
    {
        // the splash's seconds are spent painting the menus off the game thread
        world.Work.Track("menu pictures", PaintAhead());
        world.Work.Track("sound effects", SoundBank.MakeAhead());
        var cam = world.CreateObject("MenuCamera");
        cam.AddComponent<Camera>().Background = Color.Rgb(0x1a1f4a);
        cam.AddComponent<AudioListener>();

        var screen = Screen(world, "EntranceScreen");
        Panel(screen, "TitleGlow", Place.Center(640, 240, 960, 210), Color.Rgb(0x0b1230, 150), Gold.Scale(0.75f), radius: 70f, borderWidth: 4f);
        Label(screen, "Title", TheVariables.Title, Place.Center(640, 228, 1000, 160), 136f, Gold);
        Label(screen, "Subtitle", Subtitle, Place.Center(640, 380, 1160, 44), 30f, Cream);

        var entrance = world.CreateObject("EntranceController");
        var controller = entrance.AddComponent<EntranceController>();
        controller.Badges = TeamBadges(screen);
        controller.LoadingDots = LoadingRing(screen);
        Label(screen, "LoadingLabel", "Loading", Place.Center(640, 670, 400, 36), 26f, SoftBlue);

        var boot = world.CreateObject("CloudSaving");
        boot.AddComponent<CloudSaving>().EntranceController = entrance;
        world.CreateObject("CloudData").AddComponent<CloudData>();
    }

    private static UIRect[] TeamBadges(GameObject screen)
    {
        var teams = OptionsController.TeamIds;
        var badges = new UIRect[teams.Count];
        for (int i = 0; i < teams.Count; i++)
        {
            float x = 640 + (i - (teams.Count - 1) * 0.5f) * 136f;
            var tint = TeamArt.TeamColor(teams[i]);
            var halo = Panel(screen, Names.Join("Badge_", teams[i]), Place.Center(x, 500, 116, 116), tint.Scale(0.55f), Cream, radius: 58f, borderWidth: 4f);
            halo.Shape = ImageShape.Circle;
            Image(halo.GameObject, Names.Join("Portrait_", teams[i]), TeamArt.Portrait(teams[i], 0), Place.Center(58, 58, 100, 100));
            badges[i] = halo.GameObject.RequireComponent<UIRect>();
        }
        return badges;
    }

    private static UIImage[] LoadingRing(GameObject screen)
    {
        var ring = Group(screen, "LoadingRing", Place.Center(640, 615, 2 * DotRingRadius + 16, 2 * DotRingRadius + 16));
        var dots = new UIImage[DotCount];
        float c = DotRingRadius + 8;
        for (int i = 0; i < DotCount; i++)
        {
            float a = i * MathF.Tau / DotCount;
            var dot = Panel(ring, Names.Join("LoadingDot", i), Place.Center(c + MathF.Sin(a) * DotRingRadius, c - MathF.Cos(a) * DotRingRadius, 13, 13), Gold);
            dot.Shape = ImageShape.Circle;
            dots[i] = dot;
        }
        return dots;
    }
}
