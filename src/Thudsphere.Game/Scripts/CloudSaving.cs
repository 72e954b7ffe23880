using Thudsphere.Engine;
using Thudsphere.Engine.Services;

namespace Thudsphere.Game.Scripts;

/// <summary>The boot controller: sets up the local profile, starts the services behind the splash and moves on to the main menu once.</summary>
public class CloudSaving : Component
{
    public const string VersionKey = "Game_version";
    public const string GuideKey = "Game_guide";
    public const string FirstVideoKey = "Game_firstvideo";
    public const string DiamondsKey = "Game_diamonds";
    public const string DoggiesRightsKey = "Game_DoggiesRights";
    public const string DragonsRightsKey = "Game_DragonsRights";
    public const string EskimosRightsKey = "Game_EskimosRights";
    public const string PinguinsRightsKey = "Game_PinguinsRights";
    public const string RabbitsRightsKey = "Game_RabbitsRights";
    public const string SkyDiamondRightsKey = "Game_SkyDiamondRights";
    public const string PurpleHazeRightsKey = "Game_PurpleHazeRights";

    /// <summary>Requested when the boot moves on; no scene has this name, the main menu runs in "Main".</summary>
    public const string MainSceneRequest = "MainScene";

    /// <summary>The scene object that carries the entrance component.</summary>
    public GameObject EntranceController = null!;
    public float splashDuration;
    public bool servicesReady;
    public bool splashDone;

    private Task? _services;
    private bool _bootFailed;
    private bool _movedOn;
    private readonly TaskCompletionSource _profileReady = new(TaskCreationOptions.RunContinuationsAsynchronously);

    /// <summary>Completes once the local profile is set up: the cloud loader merges the record into it, never under it.</summary>
    public Task LocalProfileReady => _profileReady.Task;

    /// <summary>The boot has moved on to the main menu (the entrance may close).</summary>
    public bool MovedOn => _movedOn;

    /// <summary>Creates the whole key set on the first run, or loads every key into the game state.</summary>
    public void SetupLocalProfile() => SetupLocalProfile(World.Prefs);

    /// <summary>The same on a given store, for a run that starts before any scene holds this component.</summary>
    public static void SetupLocalProfile(PreferenceStore prefs)
    {
        if (!prefs.HasKey(VersionKey))
        {
            // the game state's defaults already equal these first-run values
            prefs.SetFloat(VersionKey, 1.0f);
            prefs.SetInt(GuideKey, 1);
            prefs.SetInt(FirstVideoKey, 0);
            prefs.SetInt(DiamondsKey, 0);
            foreach (var item in Content.Catalogue.Current.Unlocks) prefs.SetInt(item.ProfileKey, 0);
            return;
        }
        TheVariables.version = prefs.GetFloat(VersionKey);
        TheVariables.guide = prefs.GetInt(GuideKey);
        TheVariables.firstvideo = prefs.GetInt(FirstVideoKey);
        TheVariables.diamonds = prefs.GetInt(DiamondsKey);
        foreach (var item in Content.Catalogue.Current.Unlocks) item.SetRights(prefs.GetInt(item.ProfileKey));
    }

    protected override void OnStart()
    {
        KeepAliveAcrossLoads();
        SetupLocalProfile();
        CloudProfile.RestorePendingMarks(World.Prefs);
        CloudProfile.Of(World);
        _profileReady.TrySetResult();
        splashDuration = EntranceController.RequireComponent<EntranceController>().splashDuration;
        _services = InitializeServicesAndLoadData();
        RunAsync(SplashTimer, nameof(SplashTimer));
        RunAsync(AwaitServices, nameof(InitializeServicesAndLoadData));
    }

    protected override void OnUpdate()
    {
        if (_movedOn || !splashDone) return;
        // a boot whose services failed goes on from the local profile; its error is already in the log
        if (!servicesReady && !_bootFailed) return;
        _movedOn = true;
        if (EntranceController.IsDestroyed) return;
        // the flow only relies on ending in "Main": a request for a scene that does not exist would only log an error
        if (World.Scenes.Contains(MainSceneRequest)) World.LoadScene(MainSceneRequest);
        EntranceController.GetComponent<EntranceController>()?.CloseEntrance();
    }

    public async Task SplashTimer()
    {
        await World.DelayUnscaled(splashDuration);
        splashDone = true;
    }

    /// <summary>Starts the services, signs in anonymously and loads the owned content.</summary>
    public async Task InitializeServicesAndLoadData()
    {
        await World.RequireService<IPlatformServices>().StartAsync();
        var auth = World.RequireService<IAuthenticationService>();
        try { await auth.SignInAnonymouslyAsync(); }
        catch
        {
            ProfileEvents.SignIn(World, ProfileEvents.Anonymous, ok: false, auth.PlayerId);
            throw;
        }
        ProfileEvents.SignIn(World, ProfileEvents.Anonymous, ok: true, auth.PlayerId);
        await CloudProfile.Of(World).LoadContentAsync();
    }

    private async Task AwaitServices()
    {
        try { await _services!; }
        catch
        {
            _bootFailed = true;
            throw;
        }
        servicesReady = true;
    }
}
