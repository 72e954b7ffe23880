namespace Thudsphere.Game;

/// <summary>How a run is set up: what the command line chose.</summary>
public sealed record GameOptions
{
    public string Scene { get; init; } = GameApp.FirstScene;
    public long? Seed { get; init; }
    public string? DataDir { get; init; }
    public bool Headless { get; init; }

    /// <summary>Writes one JSON object per line for each event of the run.</summary>
    public string? EventsPath { get; init; }

    /// <summary>Presses the match's start button on the first frame it shows.</summary>
    public bool Autostart { get; init; }

    /// <summary>A bot plays the user's side through the on-screen controls.</summary>
    public bool Autoplay { get; init; }

    /// <summary>Matches the autoplay bot plays before the run ends.</summary>
    public int Matches { get; init; } = 1;

    /// <summary>Bound of an autoplay run, in unscaled frame time and in wall-clock time (both must pass it).</summary>
    public float MaxSeconds { get; init; } = 1800f;

    /// <summary>Set before the first scene loads, as the options screen would.</summary>
    public string? Team { get; init; }
    public string? Opponent { get; init; }
    public int? Stadium { get; init; }

    /// <summary>Every platform service call fails as with no network.</summary>
    public bool Offline { get; init; }

    /// <summary>The cloud server (an http or https URL); null runs the cloud in-process on the data folder.</summary>
    public string? CloudUrl { get; init; }

    /// <summary>A player account the run signs in to, created if new; its password is read from THUDSPHERE_PASSWORD.</summary>
    public string? Account { get; init; }

    public const string PasswordVariable = "THUDSPHERE_PASSWORD";

    /// <summary>Every advert load fails.</summary>
    public bool AdsFail { get; init; }

    /// <summary>The file steps of the profile's writes; null: the disk (tests put a failing one here).</summary>
    public Engine.IProfileFiles? ProfileFiles { get; init; }

    /// <summary>Writes the run's matches (set-up and every frame's input) to this file when the run ends.</summary>
    public string? RecordPath { get; init; }

    /// <summary>Hosting or joining an online match; null for a match played alone.</summary>
    public Online.OnlineOptions? Online { get; init; }

    /// <summary>The matches of a replay file, played back in place of the player's input; the run ends after the last.</summary>
    public IReadOnlyList<Replays.MatchRecording>? Replay { get; init; }
}
