/*
 * Tests the credits scene inside a MenuWorld whose platform object records opened addresses
 * instead of launching them, and the reading of link settings from named variables. StartCredits
 * prepares the world, an empty Main scene to return to and optional links, then starts the Author
 * scene; each test clicks or presses something and looks at sounds, opened links and the current
 * scene. The last two tests need no scene and call CreditsLinks.From directly with a lookup
 * function.
 */
using Thudsphere.Engine;
using Thudsphere.Game.Content;
using Thudsphere.Game.Scripts;

namespace Thudsphere.Tests.Menus;

/// <summary>The credits screen: title, links, the back button and the back key.</summary>
public sealed class CreditsScreenTests : IDisposable
{
    /// <summary>
    /// Fixed values let the tests spell out each expected address in full, independent of the
    /// defaults.
    /// </summary>
    private static readonly CreditsLinks Custom = new()
    {
        TwitterUrl = "https://social.example/t/maker",
        FacebookUrl = "https://social.example/f/maker",
        WebsiteUrl = "https://maker.example/",
        SupportEmail = "help@maker.example",
        ProductName = "Thudsphere Arena",
    };

    private MenuWorld? _menu;

    /// <summary>
    /// The test framework builds a new instance for each test, so the static game state is reset
    /// before every one and nothing carries over.
    /// </summary>
    public CreditsScreenTests() => TheVariables.SetInitialValues();

    public void Dispose() => _menu?.Dispose();

    private MenuWorld StartCredits(RuntimePlatform platform = RuntimePlatform.Linux, CreditsLinks? links = null)
    {
        _menu = new MenuWorld(platform: platform);
        _menu.EmptyScene("Main");
        // The links have to be registered before Start so that the screen finds them when it comes
        // up. With null, no service is set.
        if (links is not null) _menu.World.SetService(links);
        _menu.Start("Author");
        return _menu;
    }

    /// <summary>
    /// The sound source is found through the Quillmark component because both sit on the same
    /// object.
    /// </summary>
    private static AudioSource BackSound(MenuWorld menu) => menu.World.FindComponent<Quillmark>()!.GameObject.RequireComponent<AudioSource>();

    [Fact]
    public void The_title_shows_the_game_title_a_blank_and_the_version()
    {
        var menu = StartCredits();

        Assert.Equal("Thudsphere 1.00", menu.World.FindComponent<Quillmark>()!.Title.Text);
        Assert.Equal("Author", TheVariables.currentscene);
    }

    [Theory]
    [InlineData(RuntimePlatform.Android, true)]
    [InlineData(RuntimePlatform.Linux, false)]
    [InlineData(RuntimePlatform.Windows, false)]
    [InlineData(RuntimePlatform.IPhone, false)]
    public void The_back_key_leaves_only_on_android(RuntimePlatform platform, bool leaves)
    {
        var menu = StartCredits(platform);

        menu.Press(Key.Back);

        Assert.Equal(leaves ? 1 : 0, BackSound(menu).PlayCount);
        // Leaving takes about sixty frames. After 50 the scene must still be Author, and after 65
        // it has changed on Android and stayed elsewhere.
        menu.Host.RunFrames(50);
        Assert.Equal("Author", menu.World.CurrentScene);
        menu.Host.RunFrames(15);
        Assert.Equal(leaves ? "Main" : "Author", menu.World.CurrentScene);
    }

    [Theory]
    [InlineData(RuntimePlatform.Linux)]
    [InlineData(RuntimePlatform.Android)]
    public void The_back_button_plays_its_sound_at_once_and_leaves_one_second_later(RuntimePlatform platform)
    {
        var menu = StartCredits(platform);

        menu.Click("BackBtn");

        Assert.Equal(1, BackSound(menu).PlayCount);
        // The sound count is checked before any wait, then frames 55 and 65 bracket the one-second
        // delay.
        menu.Host.RunFrames(55);
        Assert.Equal("Author", menu.World.CurrentScene);
        menu.Host.RunFrames(10);
        Assert.Equal("Main", menu.World.CurrentScene);
    }

    [Theory]
    [InlineData("TwitterBtn", "https://social.example/t/maker")]
    [InlineData("FacebookBtn", "https://social.example/f/maker")]
    [InlineData("WebBtn", "https://maker.example/")]
    [InlineData("EmailBtn", "mailto:help@maker.example?subject=Customer%20Support%20for%20Thudsphere%20Arena")]
    public void Each_link_button_opens_its_link_and_does_nothing_else(string button, string url)
    {
        var menu = StartCredits(links: Custom);

        menu.Click(button);
        // A second and a half outlasts the back button's delay, so a link that also scheduled a
        // return to Main would be caught.
        menu.Host.RunSeconds(1.5f);

        Assert.Equal([url], menu.Platform.Opened);
        Assert.Equal(0, BackSound(menu).PlayCount);
        Assert.Equal("Author", menu.World.CurrentScene);
    }

    /// <summary>
    /// The product name must remain one value inside the address. Left unencoded, the &amp; in
    /// "a=b&amp;body=x" would end the subject and begin a separate body field. Characters outside
    /// ASCII are encoded as their UTF-8 bytes, so É becomes %C3%89.
    /// </summary>
    [Theory]
    [InlineData("Thud & Sphere?", "Thud%20%26%20Sphere%3F")]
    [InlineData("Édition #2", "%C3%89dition%20%232")]
    [InlineData("a=b&body=x", "a%3Db%26body%3Dx")]
    public void The_email_subject_is_one_encoded_query_value(string product, string encoded)
    {
        var menu = StartCredits(links: Custom with { ProductName = product });

        menu.Click("EmailBtn");

        Assert.Equal(["mailto:help@maker.example?subject=Customer%20Support%20for%20" + encoded], menu.Platform.Opened);
    }

    /// <summary>
    /// Link overrides with a script or file scheme are refused, and so is a support address that
    /// carries its own query or is no address at all.
    /// </summary>
    [Theory]
    [InlineData(CreditsLinks.TwitterVariable, "javascript:alert(1)")]
    [InlineData(CreditsLinks.WebsiteVariable, "file:///etc/passwd")]
    [InlineData(CreditsLinks.SupportEmailVariable, "help@maker.example?cc=someone@else.example")]
    [InlineData(CreditsLinks.SupportEmailVariable, "not an address")]
    public void An_unusable_override_keeps_the_default_and_is_logged(string variable, string value)
    {
        var log = new Log();
        var sink = new MemoryLogSink();
        log.AddSink(sink);

        // The lookup answers for the one variable under test and returns null for the others,
        // which stands for unset.
        var links = CreditsLinks.From(name => name == variable ? value : null, log);

        // Comparing whole values shows that the refused override left every setting at its
        // default, not just the one named.
        Assert.Equal(new CreditsLinks(), links);
        Assert.True(sink.Contains(LogLevel.Warning, variable));
    }

    [Fact]
    public void Valid_overrides_replace_the_defaults()
    {
        var values = new Dictionary<string, string>
        {
            [CreditsLinks.TwitterVariable] = Custom.TwitterUrl,
            [CreditsLinks.FacebookVariable] = Custom.FacebookUrl,
            [CreditsLinks.WebsiteVariable] = Custom.WebsiteUrl,
            [CreditsLinks.SupportEmailVariable] = Custom.SupportEmail,
            [CreditsLinks.ProductNameVariable] = Custom.ProductName,
        };

        // Here the lookup is backed by a dictionary and yields null for a missing key, and the log
        // is omitted because it is optional.
        Assert.Equal(Custom, CreditsLinks.From(name => values.GetValueOrDefault(name)));
    }
}
