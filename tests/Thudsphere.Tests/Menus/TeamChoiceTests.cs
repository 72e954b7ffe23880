/*
 * Checks TeamChoice as plain functions of their arguments, with "rabbits" always the pressed card,
 * so the order of its rules can be tested without building a world.
 */
using Thudsphere.Game.Rules;
using static Thudsphere.Game.Rules.TeamChoice.Outcome;

namespace Thudsphere.Tests.Menus;

/// <summary>The team cards' rule on its own, without a screen.</summary>
public sealed class TeamChoiceTests
{
    /// <summary>
    /// The other side's team is refused first, even when owned; then an unowned team is locked, and
    /// a second press clears.
    /// </summary>
    [Theory]
    [InlineData(true, null, "rabbits", Refused)]
    [InlineData(false, null, null, Locked)]
    [InlineData(true, null, null, Chosen)]
    [InlineData(true, "aliens1", null, Chosen)]
    [InlineData(true, "rabbits", null, Cleared)]
    public void The_own_team_card(bool owned, string? yourTeam, string? opponent, TeamChoice.Outcome expected) =>
        Assert.Equal(expected, TeamChoice.Own("rabbits", owned, yourTeam, opponent));

    /// <summary>
    /// A pass stands in for ownership, for choosing and for clearing alike.
    /// </summary>
    [Theory]
    [InlineData(true, true, "rabbits", null, Refused)]
    [InlineData(false, false, null, null, Locked)]
    [InlineData(false, true, null, null, Chosen)]
    [InlineData(true, false, null, "doggies", Chosen)]
    [InlineData(false, true, null, "rabbits", Cleared)]
    public void The_opponent_card(bool owned, bool pass, string? yourTeam, string? opponent, TeamChoice.Outcome expected) =>
        Assert.Equal(expected, TeamChoice.Opponent("rabbits", owned, pass, yourTeam, opponent));

    /// <summary>
    /// Expected values equal number * paid / 100 rounded down, counted among paid teams only: 99 *
    /// 6 / 100 = 5.94 gives 5.
    /// </summary>
    [Theory]
    [InlineData(0, 5, 0)]
    [InlineData(19, 5, 0)]
    [InlineData(20, 5, 1)]
    [InlineData(99, 5, 4)]
    [InlineData(99, 6, 5)]
    [InlineData(50, 1, 0)]
    public void The_drawn_opponent_falls_in_equal_bands(int number, int paid, int expected) =>
        Assert.Equal(expected, TeamChoice.DrawnPaidTeam(number, paid));
}
