namespace Thudsphere.Game.Rules;

/// <summary>What a press on a team card does, decided from the choices so far and what the user owns.</summary>
public static class TeamChoice
{
    public enum Outcome
    {
        /// <summary>The other side already has this team: a team cannot play itself.</summary>
        Refused,

        /// <summary>Not owned (and, for an opponent, no pass): the store opens.</summary>
        Locked,
        Chosen,

        /// <summary>The team was the choice already: pressing it again clears the choice.</summary>
        Cleared,
    }

    public static Outcome Own(string team, bool owned, string? yourTeam, string? opponentTeam)
    {
        if (opponentTeam == team) return Outcome.Refused;
        if (!owned) return Outcome.Locked;
        return yourTeam != team ? Outcome.Chosen : Outcome.Cleared;
    }

    /// <summary>An opponent the user does not own may still be chosen once with the first visit's pass.</summary>
    public static Outcome Opponent(string team, bool owned, bool pass, string? yourTeam, string? opponentTeam)
    {
        if (yourTeam == team) return Outcome.Refused;
        if (!owned && !pass) return Outcome.Locked;
        return opponentTeam != team ? Outcome.Chosen : Outcome.Cleared;
    }

    /// <summary>The first visit's drawn opponent among the paid teams: a number from 0 to 99, in equal bands.</summary>
    public static int DrawnPaidTeam(int number, int paidTeams) => Math.Min(number * paidTeams / 100, paidTeams - 1);
}
