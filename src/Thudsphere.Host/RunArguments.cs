using Thudsphere.Engine;
using Thudsphere.Game.Content.Art;
using Thudsphere.Game;
using Thudsphere.Game.Content;
using Thudsphere.Game.Replays;

namespace Thudsphere.Host;

/// <summary>What the command line asked of a run, and the checks that turn a bad value into one line for the user.</summary>
public sealed record RunArguments
{
    public const int MinWindowSide = 160;
    public const int MaxWindowSide = 16384;

    public GameOptions Game { get; init; } = new();

    /// <summary>Stop after this many frames.</summary>
    public int? Frames { get; init; }

    /// <summary>Stop after this many seconds of unscaled frame time.</summary>
    public double? Seconds { get; init; }

    /// <summary>Window runs save the last frame drawn here as a PNG.</summary>
    public string? Screenshot { get; init; }

    /// <summary>What the run plays, mixed into a WAV file here (window and headless runs alike).</summary>
    public string? SoundOut { get; init; }

    public int Width { get; init; } = 1280;
    public int Height { get; init; } = 720;
    public bool Fullscreen { get; init; }

    /// <summary>--width or --height was given: the window opens at that size rather than the saved one.</summary>
    public bool WindowSizeGiven { get; init; }

    /// <summary>A replay file to play instead of a played run.</summary>
    public string? ReplayPath { get; init; }

    /// <summary>Headless runs: wall-clock seconds that tracked work without a timeout of its own may take.</summary>
    public double WorkTimeout { get; init; } = Engine.Hosting.HeadlessHost.DefaultWorkBound.TotalSeconds;

    public bool Headless => Game.Headless;

    /// <summary>Why the online options cannot be used (a bad address), found while reading them.</summary>
    public string? OnlineProblem { get; init; }

    /// <summary>Host this many online matches at once (a dedicated host), instead of one run.</summary>
    public int? MatchHost { get; init; }

    /// <summary>The folder for the profile and the log: the chosen one or the platform's usual place.</summary>
    public string DataDir => Game.DataDir ?? GameApp.DefaultDataDir();

    /// <summary>The first problem found, worded for standard error; null when the run can go ahead.</summary>
    public string? Validate(IEnumerable<string> scenes)
    {
        if (OnlineProblem is not null) return OnlineProblem;
        if (Game.Online is { Host: not null } and ({ Join: not null } or { RoomCode: not null })) return "--host and --join cannot be used together";
        if (Game.Online is not null && (ReplayPath is not null || Game.RecordPath is not null)) return "--host and --join cannot be used with --record or --replay";
        var known = new List<string>(scenes);
        if (!known.Contains(Game.Scene))
        {
            known.Sort(StringComparer.Ordinal);
            return $"unknown scene \"{Game.Scene}\"; scenes: {string.Join(", ", known)}";
        }
        if (Frames is < 0) return $"--frames must be 0 or more (got {Frames})";
        if (Seconds is { } s && (!double.IsFinite(s) || s < 0)) return $"--seconds must be 0 or more (got {s})";
        if (Game.Matches < 1) return $"--matches must be 1 or more (got {Game.Matches})";
        if (!float.IsFinite(Game.MaxSeconds) || Game.MaxSeconds <= 0) return $"--max-seconds must be more than 0 (got {Game.MaxSeconds})";
        if (!double.IsFinite(WorkTimeout) || WorkTimeout <= 0 || WorkTimeout > 3600) return $"--work-timeout must be more than 0 and at most 3600 (got {WorkTimeout})";
        if (Width is < MinWindowSide or > MaxWindowSide) return $"--width must be {MinWindowSide} to {MaxWindowSide} (got {Width})";
        if (Height is < MinWindowSide or > MaxWindowSide) return $"--height must be {MinWindowSide} to {MaxWindowSide} (got {Height})";
        if (CheckTeam("--team", Game.Team) is { } team) return team;
        if (CheckTeam("--opponent", Game.Opponent) is { } opponent) return opponent;
        if (Game.Stadium is { } number && CheckStadium(number) is { } stadium) return stadium;
        if (Screenshot is not null)
        {
            if (Headless) return "--screenshot needs a window; it cannot be used with --headless";
            if (!Screenshot.EndsWith(".png", StringComparison.OrdinalIgnoreCase)) return $"--screenshot must name a .png file (got \"{Screenshot}\")";
            if (CheckFileWritable("--screenshot", Screenshot, createFile: false) is { } shot) return shot;
        }
        if (SoundOut is not null)
        {
            if (!SoundOut.EndsWith(".wav", StringComparison.OrdinalIgnoreCase)) return $"--sound-out must name a .wav file (got \"{SoundOut}\")";
            if (CheckFileWritable("--sound-out", SoundOut, createFile: false) is { } sound) return sound;
        }
        if (Game.EventsPath is { } events && CheckFileWritable("--events", events, createFile: true) is { } ev) return ev;
        if (Game.RecordPath is { } record && CheckFileWritable("--record", record, createFile: false) is { } rec) return rec;
        if (ReplayPath is not null && Game.RecordPath is not null) return "--record and --replay cannot be used together";
        if (ReplayPath is not null && (Game.Autoplay || Game.Autostart)) return "--replay plays the recorded input; it cannot be used with --autoplay or --autostart";
        try { GameApp.ServiceSettingsOf(Game, DataDir); }
        catch (ArgumentException e) { return e.Message; }
        return CheckFolderWritable("--data-dir", DataDir);
    }

    /// <summary>The run's options with a replay file's matches loaded, or the reason the file cannot be played.</summary>
    public (RunArguments Arguments, string? Problem) WithReplay()
    {
        if (ReplayPath is not { } path) return (this, null);
        try
        {
            var matches = ReplayFile.Read(path);
            if (matches.Count == 0) return (this, $"--replay: \"{path}\" holds no match");
            return (this with { Game = GameApp.ForReplay(Game, matches) }, null);
        }
        catch (ReplayFileException e)
        {
            return (this, $"--replay: {e.Message}");
        }
    }

    private static string? CheckStadium(int number)
    {
        if (Catalogue.Current.Stadium(number) is not null) return null;
        var (low, high) = Catalogue.Current.StadiumRange;
        return $"--stadium must be {low} to {high} (got {number})";
    }

    private static string? CheckTeam(string option, string? team)
    {
        if (team is null || Array.IndexOf(TeamArt.TeamIds, team) >= 0) return null;
        return $"{option} \"{team}\" is not a team; teams: {string.Join(", ", TeamArt.TeamIds)}";
    }

    private static string? CheckFileWritable(string option, string path, bool createFile)
    {
        try
        {
            var full = Path.GetFullPath(path);
            if (Directory.Exists(full)) return $"{option}: \"{path}\" is a folder, not a file";
            var folder = Path.GetDirectoryName(full)!;
            if (CheckFolderWritable(option, folder) is { } problem) return problem;
            if (createFile)
            {
                // opened as the run will open it, without emptying a file that is already there
                using var probe = new FileStream(full, FileMode.OpenOrCreate, FileAccess.Write, FileShare.ReadWrite);
            }
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return $"{option}: cannot write \"{path}\": {e.Message}";
        }
    }

    private static string? CheckFolderWritable(string option, string folder)
    {
        try
        {
            Directory.CreateDirectory(folder);
            var probe = Path.Combine(folder, $".thudsphere-probe-{Environment.ProcessId}-{Guid.NewGuid():N}");
            using (new FileStream(probe, FileMode.CreateNew, FileAccess.Write, FileShare.None, 1, FileOptions.DeleteOnClose)) { }
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return $"{option}: cannot write to folder \"{folder}\": {e.Message}";
        }
    }
}
