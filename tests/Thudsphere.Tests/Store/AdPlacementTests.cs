using Thudsphere.Engine;
using Thudsphere.Game.Rules;
using Thudsphere.Game.Scripts;
using Thudsphere.Game.Services.Advertising;

namespace Thudsphere.Tests.Store;

/// <summary>A match scene that only runs its status: "Playing" at start, then to its end (or not), then back to the options screen.</summary>
public sealed class StatusOnlyMatch : Component
{
    /// <summary>
    /// Static because the scene builder creates the component itself and a test has no instance to
    /// configure; it must be set before the match ends.
    /// </summary>
    public static bool Finishes { get; set; } = true;

    public static void Build(World world) => world.CreateObject("GameController").AddComponent<StatusOnlyMatch>();

    protected internal override void OnStart()
    {
        TheVariables.status = MatchStatus.Playing;
        // Invoke calls End by its name after two seconds of world time, so the method has to keep
        // a matching signature.
        Invoke(nameof(End), 2f);
    }

    /// <summary>
    /// The status is set before the scene load, so the options screen already finds a finished
    /// match. With Finishes false it stays at Playing.
    /// </summary>
    public void End()
    {
        if (Finishes) TheVariables.status = MatchStatus.GameOver;
        World.LoadScene("Options");
    }
}

/// <summary>Where the options screen puts the advertising service and its two advert controllers.</summary>
public sealed class AdPlacementTests : IDisposable
{
    private readonly StoreWorld _w = new(adverts: true);

    public AdPlacementTests()
    {
        TheVariables.SetInitialValues();
        // Registered under the stadium's name, so the play button leads to the short scene without
        // knowing of it.
        _w.World.Scenes.Register("GameStadium1", StatusOnlyMatch.Build);
    }

    public void Dispose() => _w.Dispose();

    private HouseAdvertService Adverts => _w.Adverts!;

    /// <summary>
    /// The scene name alone is not enough; the controller must exist as well before a button is
    /// clicked.
    /// </summary>
    private void UntilOptions() => _w.Host.RunUntil(() => _w.World.CurrentScene == "Options" && _w.World.FindComponent<OptionsController>() is not null, 600, "options");

    /// <summary>
    /// Must be called on the options screen, as it clicks the play button there. It waits for the
    /// match scene first, because otherwise the wait for the options screen could succeed before
    /// the match has begun.
    /// </summary>
    private void PlayAMatch(bool finishes)
    {
        StatusOnlyMatch.Finishes = finishes;
        _w.Click("PlayBtn");
        _w.Host.RunUntil(() => _w.World.CurrentScene == "GameStadium1", 120, "the match");
        UntilOptions();
        _w.Host.RunFrames(1);
    }

    /// <summary>
    /// The comparison with true turns a missing controller or advert into "not ready", so the wait
    /// simply goes on.
    /// </summary>
    private void UntilInterstitialReady() =>
        _w.Host.RunUntil(() => _w.World.FindComponent<InterstitialAdController>()?.interstitialAd?.IsAdReady() == true, 600, "interstitial ready");

    [Fact]
    public void The_service_starts_once_per_run_and_each_visit_gets_its_own_advert_controllers_tied_to_its_options_controller()
    {
        var first = _w.StartOptions();
        var rewarded = _w.World.FindComponent<RewardedAdController>()!;
        Assert.Same(first.GameObject, rewarded.OptionsController);

        _w.Click("BackBtn");
        _w.Host.RunUntil(() => _w.World.CurrentScene == "Main", 120, "main");
        _w.World.LoadScene("Options");
        UntilOptions();
        _w.Host.RunFrames(1);

        var second = _w.World.FindComponent<OptionsController>()!;
        var controllers = new List<RewardedAdController>();
        _w.World.FindComponents(controllers);
        var services = new List<AdService>();
        _w.World.FindComponents(services);
        // After the second visit there is still one service, but the rewarded controller is a new
        // one tied to the new options controller, with none left over from the first visit.
        Assert.Single(services);
        Assert.Same(second.GameObject, Assert.Single(controllers).OptionsController);
        Assert.NotSame(rewarded, controllers[0]);
        Assert.Equal(1, _w.LogSink.Entries.Count(e => e.Message == "Advertising service initialization started."));
        Assert.Equal(0, _w.Errors);
    }

    [Fact]
    public void The_way_back_after_a_match_played_to_its_end_shows_one_interstitial_and_the_main_menu_loads_beneath_it()
    {
        _w.StartOptions();
        PlayAMatch(finishes: true);
        UntilInterstitialReady();

        _w.Click("BackBtn");

        var overlay = Adverts.OnScreen;
        Assert.NotNull(overlay);
        Assert.IsType<HouseInterstitialAd>(overlay.Advert);
        Assert.Equal(AdPlacements.AfterMatchPlacement, overlay.Info.Placement);
        _w.Host.RunUntil(() => _w.World.CurrentScene == "Main", 120, "main");
        // The same overlay object must outlast the scene change beneath it.
        Assert.Same(overlay, Adverts.OnScreen);
        _w.Host.RunUntil(() => overlay.CountdownDone, 600, "countdown");
        _w.Host.RunFrames(1);
        _w.Click("AdvertClose");
        Assert.Null(Adverts.OnScreen);

        // the same match earns no second one
        _w.World.LoadScene("Options");
        UntilOptions();
        // Waiting for a ready advert makes the check below meaningful: nothing appears although
        // one could have been shown.
        UntilInterstitialReady();
        _w.Click("BackBtn");
        Assert.Null(Adverts.OnScreen);
        Assert.Equal(0, _w.Errors);
    }

    [Fact]
    public void No_interstitial_without_a_finished_match_behind_it()
    {
        _w.StartOptions();
        UntilInterstitialReady();
        _w.Click("BackBtn");
        Assert.Null(Adverts.OnScreen);
        _w.Host.RunUntil(() => _w.World.CurrentScene == "Main", 120, "main");

        _w.World.LoadScene("Options");
        UntilOptions();
        _w.Host.RunFrames(1);
        // The first half had no match at all; this one has a match that was left while its status
        // was still Playing.
        PlayAMatch(finishes: false);
        UntilInterstitialReady();
        _w.Click("BackBtn");

        Assert.Null(Adverts.OnScreen);
        // An advert asked for too early would also leave the screen empty, so the missing warning
        // shows that none was asked for.
        Assert.False(_w.Logged(LogLevel.Warning, "Interstitial ad not ready yet."));
    }
}
