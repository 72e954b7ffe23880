namespace Thudsphere.Game;

/// <summary>One played match, for the run's summary line.</summary>
public sealed record MatchResult(string Status, string WinningTeam, int PlayersLeft, int EnemiesLeft, double MatchSeconds);

/// <summary>What a run did, which the host prints when it stops; the autoplay bot marks it finished.</summary>
public sealed class RunSummary
{
    public List<MatchResult> Results { get; } = new();

    /// <summary>The run has done what it was asked (for example all its matches); the host stops.</summary>
    public bool Finished { get; set; }
}
