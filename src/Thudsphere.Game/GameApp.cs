using Thudsphere.Engine;
using Thudsphere.Game.Content;

namespace Thudsphere.Game;

/// <summary>Builds a world for a run: its services, its scenes and the first scene.</summary>
public static class GameApp
{
    public const string FirstScene = "Entrance";
    public const string ProfileFileName = "profile.json";

    /// <summary>The game's own folder under the platform's data folder.</summary>
    public const string DataFolderName = "Thudsphere";

    public static string DefaultDataDir() => DataFolder.Default(DataFolderName);

    /// <summary>
    /// Starts, on a thread of its own, the one-time set-up a start needs before its first frame and that is not bound to
    /// the game thread: the catalogue (the command line names its stadiums), the log's console stream, the readers of the
    /// settings and the profile, the cloud store's database types, and <paramref name="native"/>, the host's own (a
    /// driver to load). It reads and writes no file, so it can run from the very start, beside the command line and the
    /// window's opening. The game thread only starts one thread: the pool's first use and a folder check took it 6–9 ms.
    /// </summary>
    public static Task WarmUp(Action? native = null) => OnThreadOfItsOwn("warm-up", () =>
    {
        // the host's part at once, beside the rest: a driver's loading holds the loader for tens of milliseconds, and the
        // game thread loads the window library before it opens the window
        var host = native is null ? Task.CompletedTask : OnThreadOfItsOwn("warm-up: native", native);
        // in the order the game thread comes to them: the command line needs the catalogue within milliseconds, the data
        // folder's claim the settings, the log the console, the world the rest
        _ = Catalogue.Current;
        SettingsStore.PrepareReading();
        _ = Console.Error;
        // the pool's first use sets it up: here rather than when the game thread first hands it work
        ThreadPool.UnsafeQueueUserWorkItem(static _ => { }, null);
        PreferenceStore.PrepareReading();
        _ = new Cloud.SqliteDatabase(Path.Combine(Path.GetTempPath(), "thudsphere-warm-up.db")).Path;
        host.GetAwaiter().GetResult();
    });

    private static Task OnThreadOfItsOwn(string name, Action work)
    {
        var done = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        new Thread(Run) { IsBackground = true, Name = name }.Start();
        return done.Task;

        void Run()
        {
            try
            {
                work();
                done.SetResult();
            }
            catch (Exception e)
            {
                done.SetException(e);
            }
        }
    }

    /// <summary>Every scene the game has, by name.</summary>
    public static void RegisterScenes(SceneRegistry scenes)
    {
        scenes.Register("Entrance", EntranceScene.Build);
        scenes.Register("Main", MainScene.Build);
        scenes.Register("Options", OptionsScene.Build);
        scenes.Register("Author", AuthorScene.Build);
        scenes.Register("Online", OnlineScene.Build);
        MatchScene.Register(scenes);
    }

    /// <summary>The game's scenes, in a registry of their own (a host adds its own before checking a scene name).</summary>
    public static SceneRegistry Scenes()
    {
        var scenes = new SceneRegistry();
        RegisterScenes(scenes);
        return scenes;
    }

    /// <summary>What a run takes from its data folder before its world is made: the folder's lock, and the settings a window opens with.</summary>
    public sealed record FolderClaim(DataFolderLock Lock, SettingsStore Settings);

    /// <summary>Locks the data folder and reads the settings; <see cref="Create"/> then builds the world on them.</summary>
    /// <exception cref="DataFolderInUseException">Another run holds the folder.</exception>
    public static FolderClaim Claim(GameOptions options, Log log)
    {
        var dataDir = options.DataDir ?? DefaultDataDir();
        Directory.CreateDirectory(dataDir);
        // a second run on the same folder is refused before it reads anything, so two never write over each other
        var folderLock = DataFolderLock.Acquire(dataDir);
        try
        {
            return new FolderClaim(folderLock, new SettingsStore(Path.Combine(dataDir, SettingsStore.FileName), MatchActions.Register(new InputBindings()), log));
        }
        catch
        {
            folderLock.Dispose();
            throw;
        }
    }

    /// <summary>A world with the game's scenes (or those given), the log in the data folder and the profile store; on the folder <paramref name="claim"/> took, or taken now.</summary>
    public static World Create(GameOptions options, Log log, IPlatform platform, SceneRegistry? scenes = null, FolderClaim? claim = null)
    {
        var dataDir = options.DataDir ?? DefaultDataDir();
        var random = options.Seed is { } seed ? new SeededRandom(seed) : SeededRandom.FromClock();
        claim ??= Claim(options, log);
        var folderLock = claim.Lock;
        World world;
        try
        {
            var prefs = new PreferenceStore(Path.Combine(dataDir, ProfileFileName), log, options.ProfileFiles);
            world = new World(random, log, prefs, platform);
            prefs.WriteBehind(world.Work);
        }
        catch
        {
            folderLock.Dispose();
            throw;
        }
        world.Own(folderLock);
        if (options.EventsPath is { } events)
            world.Events = new EventLog(world.Time, new FileStream(events, FileMode.Create, FileAccess.Write, FileShare.Read));
        world.SetService(claim.Settings);
        world.SetService(new RunSummary());
        world.SetService(options);
        Services.PlatformServices.Install(world, ServiceSettingsOf(options, dataDir));
        Services.Advertising.HouseAdvertService.Install(world, options);
        SaveNoticePanel.Build(world);
        if (scenes is null) RegisterScenes(world.Scenes);
        else world.Scenes.AddAll(scenes);
        ApplyMatchSetup(options, world.Random);
        var replay = Replays.MatchReplay.Install(world, keepAll: options.RecordPath is not null);
        if (options.Autostart) world.CreateObject("AutoStarter").AddComponent<Scripts.AutoStarter>();
        if (options.Replay is { Count: > 0 } recorded)
        {
            // the bot that played the recorded matches plays them again, with the same orders
            if (recorded[0].Pilot is { } pilot)
                world.CreateObject("MatchPilot").AddComponent(new Autoplay.MatchPilot
                {
                    Matches = pilot.Matches, MaxSeconds = pilot.MaxSeconds, LeavesEnding = pilot.LeavesEnding,
                });
            replay.PlayFile(recorded);
        }
        else if (options.Online is { } online)
        {
            // online, the bot steers this process's own player only; the host starts the match, not the menus
            if (online.Host is not null) Online.MatchHost.Install(world, online, localPerson: !options.Headless || options.Autoplay);
            else Online.MatchClient.Install(world, online);
            world.SetService(online);
            if (options.Autoplay)
                world.CreateObject("MatchPilot").AddComponent(new Autoplay.MatchPilot { Matches = 1, MaxSeconds = options.MaxSeconds });
        }
        else if (options.Autoplay)
        {
            // a run that starts in the menus goes round them with the menus' bot, which also leaves each ending pop-up
            // a run that starts at the online screen plays the match its lobby starts, and no menus
            bool throughMenus = StadiumOfScene(options.Scene) is null && options.Scene != "Online";
            world.CreateObject("MatchPilot").AddComponent(new Autoplay.MatchPilot
            {
                Matches = Math.Max(1, options.Matches), MaxSeconds = options.MaxSeconds, LeavesEnding = throughMenus,
            });
            if (throughMenus) world.CreateObject(Autoplay.MenuPilot.ObjectName).AddComponent<Autoplay.MenuPilot>();
        }
        return world;
    }

    /// <summary>The services of a run: in-process, or a client of the server the options name.</summary>
    public static Services.ServiceSettings ServiceSettingsOf(GameOptions options, string dataDir)
    {
        Uri? cloud = null;
        if (!string.IsNullOrEmpty(options.CloudUrl))
        {
            if (!Uri.TryCreate(options.CloudUrl, UriKind.Absolute, out cloud) || (cloud.Scheme != Uri.UriSchemeHttp && cloud.Scheme != Uri.UriSchemeHttps))
                throw new ArgumentException($"--cloud wants an http:// or https:// address, not \"{options.CloudUrl}\".");
            if (!cloud.AbsoluteUri.EndsWith('/')) cloud = new Uri(cloud.AbsoluteUri + "/");
        }
        string? password = null;
        if (options.Account is not null)
        {
            password = Environment.GetEnvironmentVariable(GameOptions.PasswordVariable);
            if (string.IsNullOrEmpty(password))
                throw new ArgumentException($"--account needs the account's password in the environment variable {GameOptions.PasswordVariable}.");
        }
        return new Services.ServiceSettings
        {
            DataDir = dataDir, Offline = options.Offline, CloudUrl = cloud, AccountName = options.Account, AccountPassword = password,
        };
    }

    /// <summary>The match set-up from the command line, written as the options screen would.</summary>
    public static void ApplyMatchSetup(GameOptions options, IRandomSource random)
    {
        if (options.Team is { } team) Scripts.TheVariables.yourteam = team;
        if (options.Opponent is { } opponent) Scripts.TheVariables.opponentteam = opponent;
        // a run that goes straight to a match with no opponent named meets one of the paid teams, as a first visit would
        else if (StadiumOfScene(options.Scene) is not null && Scripts.TheVariables.opponentteam is null)
        {
            var paid = Content.Catalogue.Current.PaidTeams;
            Scripts.TheVariables.opponentteam = paid[random.Range(0, paid.Count)].Id;
        }
        if (options.Stadium is { } stadium) Scripts.TheVariables.stadium = stadium;
        // a run that goes straight to a match scene plays that stadium, so its restart and its money save follow it
        else if (StadiumOfScene(options.Scene) is { } played) Scripts.TheVariables.stadium = played;
    }

    /// <summary>The stadium number of a match scene's name, as the options screen maps them; null for other scenes.</summary>
    public static int? StadiumOfScene(string scene) => Content.Catalogue.Current.StadiumOfScene(scene)?.Number;

    /// <summary>What the boot does for the cloud, for runs that start past it: start the services and sign in.</summary>
    private static async Task SignInInBackground(World world)
    {
        await world.RequireService<Engine.Services.IPlatformServices>().StartAsync();
        var auth = world.RequireService<Engine.Services.IAuthenticationService>();
        if (!auth.IsSignedIn) await auth.SignInAnonymouslyAsync();
    }

    /// <summary>The options of a run that plays a replay file: its first match's scene, with no bot of its own.</summary>
    public static GameOptions ForReplay(GameOptions options, IReadOnlyList<Replays.MatchRecording> matches) => options with
    {
        Scene = matches[0].Scene,
        Replay = matches,
        Autoplay = false,
        // the start pop-up pressed by the run itself is pressed again; a person's press is in the input
        Autostart = matches[0].Autostart,
        RecordPath = null,
    };

    /// <summary>Writes the run's recorded matches where <see cref="GameOptions.RecordPath"/> says; false (and logged) when it could not.</summary>
    public static bool SaveRecording(World world, GameOptions options)
    {
        if (options.RecordPath is not { } path || Replays.MatchReplay.Of(world) is not { } replay) return true;
        try
        {
            replay.FinishMatch();
            Replays.ReplayFile.Write(path, replay.Recorded);
            world.Log.Info($"Recorded {replay.Recorded.Count} match(es) to {path}.");
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            world.Log.Error($"Could not write the recording to {path}: {e.Message}");
            return false;
        }
    }

    /// <summary>Starts the run in its first scene.</summary>
    public static void Start(World world, GameOptions options)
    {
        // the entrance's boot loads the profile; a run that skips it still needs the profile loaded first
        if (options.Scene != FirstScene)
        {
            Scripts.CloudSaving.SetupLocalProfile(world.Prefs);
            Scripts.CloudProfile.RestorePendingMarks(world.Prefs);
            world.RunAsync(() => SignInInBackground(world), "service start");
        }
        world.LoadSceneNow(options.Scene);
    }
}
