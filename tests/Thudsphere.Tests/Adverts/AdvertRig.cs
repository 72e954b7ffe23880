using System.Text.Json;
using Thudsphere.Engine;
using Thudsphere.Engine.Hosting;
using Thudsphere.Engine.UI;
using Thudsphere.Game;
using Thudsphere.Game.Content;
using Thudsphere.Game.Scripts;
using Thudsphere.Game.Services.Advertising;

namespace Thudsphere.Tests.Adverts;

/// <summary>Counts the one-diamond grants: the diamonds the real options controller has added since the rig was made.</summary>
internal sealed class GrantCounter
{
    public int Calls => TheVariables.diamonds;
}

/// <summary>A "Shop" scene with the three advert components, the installed house service and the options screen's controller.</summary>
internal sealed class AdvertRig : IDisposable
{
    public const string Scene = "Shop";

    private readonly Func<IReadOnlyList<string>> _events;

    public AdvertRig(float fillRate = 1f, bool adsFail = false, string? appKey = null, bool withOptions = true)
    {
        TheVariables.SetInitialValues();
        Log.AddSink(Sink);
        // every load takes the shortest time and picks the first creative unless a test scripts otherwise
        World = new World(new ScriptedRandom(fallback: 0f), Log);
        World.Events = EventLog.InMemory(World.Time, out _events);
        Host = new HeadlessHost(World);
        Service = HouseAdvertService.Install(World, new GameOptions { AdsFail = adsFail });
        Service.FillRate = fillRate;
        // the grant closes the diamonds pop-up with a money save, which needs a signed-in player
        new Cloud.FakeServices(World) { CurrentPlayer = "rig-player" }.Install();
        World.Scenes.Register(Scene, w =>
        {
            var services = w.CreateObject("AdvertServices");
            AdService = services.AddComponent<AdService>();
            if (appKey is not null) AdService.appKey = appKey;

            // the real controller without its screen's start-up, whose sounds and draws are not these tests' business
            var options = OptionsScene.BuildScreen(w).Controller;
            options.Enabled = false;
            Options = options.GameObject;

            var adverts = w.CreateObject("Adverts");
            Interstitial = adverts.AddComponent<InterstitialAdController>();
            Rewarded = adverts.AddComponent<RewardedAdController>();
            if (withOptions) Rewarded.OptionsController = Options;

            var button = w.CreateObject("SceneButton");
            button.AddComponent(new UIRect { Size = new(200, 60) });
            SceneButton = button.AddComponent<UIButton>().Bind(options, nameof(OptionsController.Diamonds1));
        });
        World.Scenes.Register("Elsewhere", w => w.CreateObject("Nothing"));
        World.LoadSceneNow(Scene);
    }

    public Log Log { get; } = new();
    public MemoryLogSink Sink { get; } = new();
    public World World { get; }
    public HeadlessHost Host { get; }
    public HouseAdvertService Service { get; }
    public AdService AdService { get; private set; } = null!;
    public GameObject Options { get; private set; } = null!;
    public GrantCounter Grants { get; } = new();
    public InterstitialAdController Interstitial { get; private set; } = null!;
    public RewardedAdController Rewarded { get; private set; } = null!;
    public UIButton SceneButton { get; private set; } = null!;

    public HouseAdvert InterstitialAd => (HouseAdvert)Interstitial.interstitialAd!;
    public HouseAdvert RewardedAd => (HouseAdvert)Rewarded.rewardedAd!;
    public AdvertOverlay? Overlay => Service.OnScreen;

    public void Start() => Host.RunFrames(1);

    public void UntilRewardedReady() => Host.RunUntil(() => Rewarded.rewardedAd?.IsAdReady() == true, 600, "rewarded ready");
    public void UntilInterstitialReady() => Host.RunUntil(() => Interstitial.interstitialAd?.IsAdReady() == true, 600, "interstitial ready");

    /// <summary>Runs until the countdown of the advert on screen is over (its reward delivered, if any).</summary>
    public int WatchCountdown() => Host.RunUntil(() => Overlay!.CountdownDone, 600, "countdown over");

    public void PressClose()
    {
        Overlay!.CloseButton.Press();
        Host.RunFrames(1);
    }

    public bool Logged(LogLevel level, string line) => Sink.Entries.Any(e => e.Level == level && e.Message == line);
    public int Count(LogLevel level, string line) => Sink.Entries.Count(e => e.Level == level && e.Message == line);

    /// <summary>The "what" of each advert event of one kind, in order.</summary>
    public List<string> AdvertEvents(string kind)
    {
        var whats = new List<string>();
        foreach (var line in _events())
        {
            using var doc = JsonDocument.Parse(line);
            var root = doc.RootElement;
            if (root.GetProperty("event").GetString() == "advert" && root.GetProperty("kind").GetString() == kind)
                whats.Add(root.GetProperty("what").GetString()!);
        }
        return whats;
    }

    public void Dispose() => World.Dispose();
}
