/*
 * Builds the credits screen in an empty world: first the link service, then the camera, then the
 * Quillmark component, and last the widgets. That order matters because the back button and the
 * link buttons are bound to the Quillmark instance, which must already exist.
 */
using Thudsphere.Engine;
using Thudsphere.Game.Content.Art;
using Thudsphere.Game.Scripts;
using static Thudsphere.Game.Content.MenuWidgets;

namespace Thudsphere.Game.Content;

/// <summary>The credits screen: title and version, a thank-you, the four link buttons and the way back.</summary>
public static class AuthorScene
{
    public static void Build(World world)
    {
        // Links already registered in the world are kept; the environment is read only when there
        // are none.
        if (world.GetService<CreditsLinks>() is null) world.SetService(CreditsLinks.FromEnvironment(world.Log));

        var cam = world.CreateObject("MenuCamera");
        cam.AddComponent<Camera>().Background = Color.Rgb(0x1a1f4a);
        cam.AddComponent<AudioListener>();

        var host = world.CreateObject("Quillmark");
        var q = host.AddComponent<Quillmark>();
        host.AddComponent<AudioSource>().Clip = SoundBank.Click1;

        var screen = Screen(world, "AuthorScreen");
        BackButton(screen, q, nameof(Quillmark.GoToMain));
        NoticeBar(world);

        var panel = Panel(screen, "CreditsPanel", Place.Center(640, 392, 820, 560), PanelFill, Gold, radius: 28f, borderWidth: 4f).GameObject;
        // The label starts empty and is handed to the Quillmark component through its Title field.
        q.Title = Label(panel, "Title", "", Place.Box(0, 28, 820, 96), 72f, Gold);
        Label(panel, "Thanks", "Thanks for playing!", Place.Box(0, 132, 820, 48), 36f, Cream);
        Label(panel, "Follow", "Follow us for news, new teams and new stadiums.", Place.Box(0, 184, 820, 40), 26f, SoftBlue);

        // Two columns fill the panel's width evenly: 50 + 340 + 40 + 340 + 50 = 820.
        Button(panel, "TwitterBtn", "Twitter", q, nameof(Quillmark.QmTwitter), Place.Box(50, 256, 340, 80), Color.Rgb(0x1d9bf0), 34f);
        Button(panel, "FacebookBtn", "Facebook", q, nameof(Quillmark.QmFacebook), Place.Box(430, 256, 340, 80), Color.Rgb(0x1877f2), 34f);
        Button(panel, "WebBtn", "Website", q, nameof(Quillmark.QmWeb), Place.Box(50, 362, 340, 80), Color.Rgb(0x17a589), 34f);
        Button(panel, "EmailBtn", "E-mail Support", q, nameof(Quillmark.QmEmail), Place.Box(430, 362, 340, 80), Color.Rgb(0xf07b1d), 34f);

        Label(panel, "Footer", "Questions or ideas? The E-mail Support button writes to us.", Place.Box(0, 476, 820, 40), 22f, SoftBlue);
    }
}
