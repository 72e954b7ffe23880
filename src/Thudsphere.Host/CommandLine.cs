/*
 * Turns the process's arguments into a RunArguments and hands it to the code that runs the game.
 * Run is the way in: it may start the window early, builds the command with Create, then either
 * reports the first parse error or invokes the command's action. That action reads the options,
 * has OnlineArguments check the network ones and calls the given delegate. A bad combination of
 * online options is no parse error: it travels as text in OnlineProblem, and the delegate is still
 * called.
 */
using System.CommandLine;
using Thudsphere.Game;

namespace Thudsphere.Host;

/// <summary>The executable's options, read into <see cref="RunArguments"/>.</summary>
public static class CommandLine
{
    /// <summary>
    /// The delegate's return value becomes the result of invoking the parsed command, and so the
    /// exit code that Run returns.
    /// </summary>
    public static RootCommand Create(Func<RunArguments, int> run)
    {
        // Each option object is also the key by which the action below reads its value. Its type
        // argument carries meaning: a nullable one without a default reads as null when the option
        // is absent, so "--seed 0" stays distinct from no seed at all.
        var headless = new Option<bool>("--headless") { Description = "Run without a window or sound, on a fixed 1/60 s step, as fast as the machine goes" };
        var scene = new Option<string>("--scene") { Description = "First scene to load", DefaultValueFactory = _ => GameApp.FirstScene, HelpName = "NAME" };
        var seed = new Option<long?>("--seed") { Description = "Seed of the game's random numbers (default: from the clock)", HelpName = "N" };
        var dataDir = new Option<string?>("--data-dir") { Description = "Folder for the profile and the log (default: the platform's data folder)", HelpName = "DIR" };
        var frames = new Option<int?>("--frames") { Description = "Stop after N frames", HelpName = "N" };
        var seconds = new Option<double?>("--seconds") { Description = "Stop after S seconds of unscaled frame time", HelpName = "S" };
        var screenshot = new Option<string?>("--screenshot") { Description = "Save the last frame drawn before stopping as a PNG (window runs)", HelpName = "PATH" };
        var soundOut = new Option<string?>("--sound-out") { Description = "Mix what the run plays into a WAV file, as the sound output would play it", HelpName = "FILE" };
        var width = new Option<int>("--width") { Description = "Window width", DefaultValueFactory = _ => 1280, HelpName = "W" };
        var height = new Option<int>("--height") { Description = "Window height", DefaultValueFactory = _ => 720, HelpName = "H" };
        var fullscreen = new Option<bool>("--fullscreen") { Description = "Start in fullscreen (F11 toggles)" };
        var events = new Option<string?>("--events") { Description = "Write one JSON object per line for each event of the run", HelpName = "PATH" };
        var autostart = new Option<bool>("--autostart") { Description = "Press the match's start button on the first frame it shows" };
        var autoplay = new Option<bool>("--autoplay") { Description = "A bot plays the user's side through the on-screen controls" };
        var matches = new Option<int>("--matches") { Description = "Matches the autoplay bot plays before the run ends", DefaultValueFactory = _ => 1, HelpName = "N" };
        var maxSeconds = new Option<float>("--max-seconds") { Description = "Bound of an autoplay run: it stops once S seconds have passed both in unscaled frame time and on the wall clock", DefaultValueFactory = _ => 1800f, HelpName = "S" };
        var team = new Option<string?>("--team") { Description = "The user's team id", HelpName = "ID" };
        var opponent = new Option<string?>("--opponent") { Description = "The opposing team id", HelpName = "ID" };
        var offline = new Option<bool>("--offline") { Description = "Every platform service call fails as with no network" };
        // Has no default factory, so that the action can see an absent option as null and only
        // then fall back to the environment variable.
        var cloud = new Option<string?>("--cloud") { Description = "The cloud server to use (default: env THUDSPHERE_CLOUD; none runs the cloud in the data folder)", HelpName = "URL" };
        var account = new Option<string?>("--account") { Description = "Sign the run in to this player account (created if new); the password comes from env THUDSPHERE_PASSWORD", HelpName = "NAME" };
        var adsFail = new Option<bool>("--ads-fail") { Description = "Every advert load fails" };
        var record = new Option<string?>("--record") { Description = "Write the run's matches (set-up and every frame's input) to FILE when it ends", HelpName = "FILE" };
        var replay = new Option<string?>("--replay") { Description = "Play the matches recorded in FILE, in the window or headless", HelpName = "FILE" };
        var workTimeout = new Option<double>("--work-timeout") { Description = "Headless: wall-clock seconds that a service call or file write may take before the run fails", DefaultValueFactory = _ => Engine.Hosting.HeadlessHost.DefaultWorkBound.TotalSeconds, HelpName = "S" };

        var host = new Option<string?>("--host") { Description = "Host an online match on [ADDRESS:]PORT (0.0.0.0 when no address)", HelpName = "[ADDRESS:]PORT" };
        var join = new Option<string?>("--join") { Description = "Join the online match hosted at ADDRESS:PORT, or listed on the cloud under a room CODE", HelpName = "ADDRESS:PORT|CODE" };
        var room = new Option<bool>("--room") { Description = "Hosting: list the match on the cloud under a room code (logged, and a \"room\" event)" };
        var players = new Option<int>("--players") { Description = "Hosting: start the match once N clients are ready", DefaultValueFactory = _ => 1, HelpName = "N" };
        var netLatency = new Option<int>("--net-latency") { Description = "Simulate this one-way delay in ms on this process's traffic", HelpName = "MS" };
        var netJitter = new Option<int>("--net-jitter") { Description = "Spread of the simulated delay in ms", HelpName = "MS" };
        // Any whole number parses here; the range and the need for --headless are checked in the
        // action.
        var matchHost = new Option<int?>("--match-host") { Description = "Headless: host N online matches at once, on consecutive ports from --host, for --seconds", HelpName = "N" };
        var netLoss = new Option<int>("--net-loss") { Description = "Simulate this share of packets lost, in percent", HelpName = "PERCENT" };

        // made last: a window run builds the catalogue it names on the pool meanwhile (GameApp.WarmUp)
        var stadium = new Option<int?>("--stadium") { Description = $"Stadium number, {Game.Content.Catalogue.Current.StadiumRange.Low} to {Game.Content.Catalogue.Current.StadiumRange.High}", HelpName = "N" };

        var root = new RootCommand("Thudsphere: two teams of five bump bubbles in a stadium until one side has nobody left.");
        // An option is recognised on the command line only once it is in this list; declaring it
        // above is not enough.
        Option[] all = [headless, scene, seed, dataDir, frames, seconds, screenshot, width, height, fullscreen,
            events, autostart, autoplay, matches, maxSeconds, team, opponent, stadium, offline, cloud, account, adsFail, workTimeout, record, replay, soundOut,
            host, join, room, players, netLatency, netJitter, netLoss, matchHost];
        foreach (var option in all) root.Options.Add(option);

        // Executed by Invoke, not while parsing; Run has by then returned on any parse error, so
        // the values read here have converted cleanly to their types.
        root.SetAction(parse =>
        {
            // Null means --match-host was not given, which the checks below rely on.
            int? farm = parse.GetValue(matchHost);
            var (online, onlineProblem) = OnlineArguments(parse.GetValue(host) ?? (farm is null ? null : "127.0.0.1:9100"), parse.GetValue(join),
                parse.GetValue(players), parse.GetValue(netLatency), parse.GetValue(netJitter), parse.GetValue(netLoss));
            // The ??= keeps an earlier, more exact complaint. If --host was given but malformed,
            // online is null here too, yet the user still reads the "--host: ..." problem instead
            // of being told to add --host.
            if (parse.GetValue(room))
            {
                if (online?.Host is null) onlineProblem ??= "--room lists a hosted match; add --host";
                else if (farm is not null) onlineProblem ??= "--room lists one match, not --match-host's many";
                else online = online with { OpenRoom = true };
            }
            // A null farm matches neither relational pattern, so runs without --match-host pass
            // by. 1 and 1000 are accepted, 0 and 1001 are not. Plain assignment lets these two
            // messages replace any problem found earlier.
            if (farm is < 1 or > 1000) onlineProblem = $"--match-host must be 1 to 1000 (got {farm})";
            else if (farm is not null && !parse.GetValue(headless)) onlineProblem = "--match-host runs headless; add --headless";
            // Called even when there is a problem. Online alone cannot tell: it is null for an
            // ordinary offline run, and it can be set beside a problem, as when --room is combined
            // with --join only.
            return run(new RunArguments
            {
                Game = new GameOptions
                {
                    Scene = parse.GetValue(scene) ?? GameApp.FirstScene,
                    Seed = parse.GetValue(seed),
                    DataDir = parse.GetValue(dataDir),
                    Headless = parse.GetValue(headless),
                    EventsPath = parse.GetValue(events),
                    Autostart = parse.GetValue(autostart),
                    Autoplay = parse.GetValue(autoplay),
                    Matches = parse.GetValue(matches),
                    MaxSeconds = parse.GetValue(maxSeconds),
                    Team = parse.GetValue(team),
                    Opponent = parse.GetValue(opponent),
                    Stadium = parse.GetValue(stadium),
                    Offline = parse.GetValue(offline),
                    CloudUrl = parse.GetValue(cloud) ?? Environment.GetEnvironmentVariable("THUDSPHERE_CLOUD"),
                    Account = parse.GetValue(account),
                    AdsFail = parse.GetValue(adsFail),
                    RecordPath = parse.GetValue(record),
                    Online = online,
                },
                OnlineProblem = onlineProblem,
                MatchHost = farm,
                ReplayPath = parse.GetValue(replay),
                Frames = parse.GetValue(frames),
                Seconds = parse.GetValue(seconds),
                Screenshot = parse.GetValue(screenshot),
                SoundOut = parse.GetValue(soundOut),
                Width = parse.GetValue(width),
                Height = parse.GetValue(height),
                Fullscreen = parse.GetValue(fullscreen),
                WindowSizeGiven = parse.GetResult(width) is not null || parse.GetResult(height) is not null,
                WorkTimeout = parse.GetValue(workTimeout),
            });
        });
        return root;
    }

    /// <summary>
    /// Returns the options or a problem, never both; both are null when no online run was asked
    /// for. Checks stop at the first failure, so the user is told of one problem at a time.
    /// </summary>
    private static (Game.Online.OnlineOptions?, string?) OnlineArguments(string? host, string? join, int players, int latency, int jitter, int loss)
    {
        // Without an end point the remaining network options have nothing to apply to and are not
        // checked.
        if (host is null && join is null) return (null, null);
        // Zero is allowed, although the option's default is 1.
        if (players is < 0 or > Game.Online.MatchState.Slots) return (null, $"--players must be 0 to {Game.Online.MatchState.Slots} (got {players})");
        // The jitter is bounded by the latency: 50 with 50 passes, 50 with 60 is refused, and a
        // latency of 0 permits only a jitter of 0.
        if (latency is < 0 or > 5000 || jitter < 0 || jitter > latency) return (null, "--net-latency must be 0 to 5000 and --net-jitter 0 to the latency");
        if (loss is < 0 or > 100) return (null, $"--net-loss must be 0 to 100 (got {loss})");
        System.Net.IPEndPoint? hostAt = null, joinAt = null;
        string? problem = null, code = null;
        // The parser is skipped when its option is absent, which leaves hostAt null; the same goes
        // for joinAt and code below. The parser's reason is prefixed with the option it concerns.
        if (host is not null && !Game.Online.OnlineOptions.TryParseEndPoint(host, false, out hostAt, out problem)) return (null, "--host: " + problem);
        if (join is not null && !Game.Online.OnlineOptions.TryParseJoin(join, out joinAt, out code, out problem)) return (null, "--join: " + problem);
        return (new Game.Online.OnlineOptions
        {
            Host = hostAt, Join = joinAt, RoomCode = code, Players = players, LatencyMs = latency, JitterMs = jitter, LossPercent = loss,
        }, null);
    }

    /// <summary>Parses and runs: a parse error is one line on standard error and the usage exit code.</summary>
    public static int Run(string program, string[] args, IWindowHost? window)
    {
        StartupProfile.Begin(program, args);
        // Decided from the raw arguments, because parsing has not happened yet; a parse error can
        // therefore still follow a window that was already prestarted.
        if (window is not null && StartupProfile.OpensWindow(args)) window.Prestart();
        var parsed = Create(run => RunHost.Run(run, window)).Parse(args);
        // Returning before Invoke keeps System.CommandLine from printing its own error report with
        // the help text; only the first error is shown.
        if (parsed.Errors.Count > 0)
        {
            Console.Error.WriteLine($"{program}: {Explain(parsed.Errors[0].Message)} (see --help)");
            return RunHost.UsageError;
        }
        // Also serves --help, which RootCommand brings along itself and which runs in place of the
        // action set in Create.
        return parsed.Invoke();
    }

    /// <summary>A parse error in the user's words: "a whole number" rather than a .NET type name.</summary>
    public static string Explain(string message)
    {
        (string Type, string Words)[] types =
        [
            ("System.Nullable`1[System.Int32]", "a whole number"), ("System.Nullable`1[System.Int64]", "a whole number"),
            ("System.Nullable`1[System.Double]", "a number"), ("System.Int32", "a whole number"),
            ("System.Int64", "a whole number"), ("System.Single", "a number"), ("System.Double", "a number"),
        ];
        // A message ending "as expected type 'System.Int32'" comes out ending "as a whole number".
        // The quotes are part of the search text, so the plain Int32 entry cannot match inside the
        // nullable form and the table's order does not matter. Other wording passes through
        // unchanged, so an option of a new numeric type needs its own entry.
        foreach (var (type, words) in types)
            message = message.Replace($"as expected type '{type}'", "as " + words, StringComparison.Ordinal);
        return message;
    }
}
