/*
 * Checks how a player picks its next opponent: by distance and a random draw while several
 * opponents are counted, and by slot order once only one is. Arrange places the chooser and the
 * five opponents at known distances; the tests then mark opponents as struck last or out of hits,
 * queue a draw and call SelectTarget. TargetSlot turns the chosen object back into a slot number
 * for comparison. The head counts are static values that the tests set by hand, since changing an
 * opponent's hits does not change them.
 */
using System.Numerics;
using Thudsphere.Game.Rules;
using Thudsphere.Game.Scripts;

namespace Thudsphere.Tests.Match;

public sealed class SelectTargetTests
{
    /// <summary>The chooser stands at the origin; each opponent slot stands at the given distance along +Z.</summary>
    private static MatchFixture Arrange(out PlayerController me, params float[] distances)
    {
        var f = MatchFixture.Create().Begin();
        me = f.Team(1);
        me.Transform.Position = Vector3.Zero;
        for (int i = 0; i < 5; i++) f.Enemy(i).Transform.Position = new Vector3(0, 0, distances[i]);
        return f;
    }

    private static int? TargetSlot(MatchFixture f, PlayerController me)
    {
        // IndexOf gives -1 when the target is no opponent, such as an outer spot, and that becomes
        // null so it cannot be mistaken for a slot.
        int i = f.Game.OpponentPlaying.IndexOf(me.targetguy);
        return i < 0 ? null : i;
    }

    /// <summary>
    /// Slots 0 and 3 both stand at 5. The tie puts slot 3 first, so a draw of 0.6 takes it and 0.61
    /// takes slot 0 as the runner-up.
    /// </summary>
    [Theory]
    [InlineData(0.6f, 3)]
    [InlineData(0.61f, 0)]
    public void Of_two_equally_near_opponents_the_later_slot_ranks_nearest(float draw, int expected)
    {
        using var f = Arrange(out var me, 5, 20, 30, 5, 40);
        f.Random.Enqueue(draw);
        me.SelectTarget();
        Assert.Equal(expected, TargetSlot(f, me));
        Assert.Equal((PlayerStatus.Chasing, false), (me.Playerstatus, me.nav.IsStopped));
        Assert.Equal(me.targetguy!.Transform.Position, me.nav.Destination);
    }

    /// <summary>
    /// Slot 2 at distance 3 is nearest and slot 4 at 8 comes second. The limit of 0.6 itself still
    /// belongs to the nearest.
    /// </summary>
    [Theory]
    [InlineData(0.6f, 2)]
    [InlineData(0.61f, 4)]
    public void The_draw_picks_the_nearest_up_to_point_six_and_the_runner_up_above(float draw, int expected)
    {
        using var f = Arrange(out var me, 30, 25, 3, 20, 8);
        f.Random.Enqueue(draw);
        me.SelectTarget();
        Assert.Equal(expected, TargetSlot(f, me));
    }

    [Fact]
    public void The_opponent_struck_last_and_those_without_hits_are_never_chosen_while_two_or_more_are_counted()
    {
        // The two nearest are the ones ruled out, which leaves slots 2, 3 and 4 at 3, 30 and 40;
        // the draws then choose between slots 2 and 3.
        using var f = Arrange(out var me, 1, 2, 3, 30, 40);
        me.lasthit = f.Enemy(0).GameObject.Name;
        f.Enemy(1).hitsleft = 0; // still counted: its bubble stands
        f.Random.Enqueue(0.6f);
        me.SelectTarget();
        Assert.Equal(2, TargetSlot(f, me));

        f.Random.Enqueue(0.61f);
        me.SelectTarget();
        Assert.Equal(3, TargetSlot(f, me));
    }

    [Fact]
    public void A_single_qualifying_opponent_is_chosen_without_a_draw()
    {
        using var f = Arrange(out var me, 1, 2, 3, 4, 50);
        me.lasthit = f.Enemy(0).GameObject.Name;
        // With slot 0 struck last and slots 1 to 3 without hits, only slot 4 remains, although it
        // is by far the farthest.
        for (int i = 1; i < 4; i++) f.Enemy(i).hitsleft = 0;
        int drawn = f.Random.Drawn;
        me.SelectTarget();
        Assert.Equal(4, TargetSlot(f, me));
        Assert.Equal(drawn, f.Random.Drawn);
    }

    [Fact]
    public void With_one_opponent_counted_the_first_slot_with_hits_is_chased_even_if_it_was_struck_last()
    {
        using var f = Arrange(out var me, 1, 50, 2, 3, 4);
        // This count alone switches to the single-opponent rule. Distance and the last strike then
        // play no part: slot 1 wins at distance 50 because slot 0 has no hits.
        TheVariables.enemiesleft = 1;
        f.Enemy(0).hitsleft = 0;
        me.lasthit = f.Enemy(1).GameObject.Name;
        int drawn = f.Random.Drawn;
        me.SelectTarget();
        Assert.Equal(1, TargetSlot(f, me));
        Assert.Equal(drawn, f.Random.Drawn);
    }

    [Fact]
    public void With_one_opponent_counted_and_none_with_hits_the_earlier_target_stays()
    {
        using var f = Arrange(out var me, 1, 2, 3, 4, 5);
        TheVariables.enemiesleft = 1;
        foreach (var i in Enumerable.Range(0, 5)) f.Enemy(i).hitsleft = 0;
        // Must be set beforehand: the search finds nobody, and the player resumes chasing whatever
        // target it already had.
        me.targetguy = f.Game.OpponentPlaying[3];
        me.SelectTarget();
        Assert.Equal(3, TargetSlot(f, me));
        Assert.Equal(PlayerStatus.Chasing, me.Playerstatus);
    }

    [Fact]
    public void Enemy_players_choose_among_the_users_team_by_its_head_count()
    {
        using var f = MatchFixture.Create().Begin();
        var me = f.Enemy(2);
        me.Transform.Position = Vector3.Zero;
        for (int i = 0; i < 5; i++) f.Team(i).Transform.Position = new Vector3(10 + i, 0, 0);
        f.Team(0).Transform.Position = new Vector3(1, 0, 0);
        TheVariables.playersleft = 1;
        // A count of 0 on the enemies' own side shows that an enemy goes by playersleft and not by
        // this value.
        TheVariables.enemiesleft = 0;
        me.SelectTarget();
        Assert.Same(f.Game.YourTeamPlaying[0], me.targetguy);

        TheVariables.playersleft = 5;
        // With five counted the draw is back in use. Slot 0 at distance 1 is nearest, and 0.9 is
        // above 0.6, so the runner-up at 11, slot 1, is taken.
        f.Random.Enqueue(0.9f);
        me.SelectTarget();
        Assert.Same(f.Game.YourTeamPlaying[1], me.targetguy);
    }

    [Fact]
    public void The_order_is_written_to_the_event_log_with_the_targets_name()
    {
        using var f = Arrange(out var me, 5, 20, 30, 40, 50);
        me.SelectTarget();
        var e = f.EventsNamed("order").Last();
        Assert.Equal(me.GameObject.Name, e.GetProperty("player").GetString());
        Assert.Equal("SelectTarget", e.GetProperty("order").GetString());
        Assert.Equal("Enemy_rabbits_0", e.GetProperty("target").GetString());
        // The spot field belongs to outer spot orders, so a reader of the log can tell the two
        // kinds apart by it.
        Assert.False(e.TryGetProperty("spot", out _));
    }
}
