/*
 * Checks the leg of a chase that leads to an outer spot instead of an opponent: how the spot is
 * drawn, what crossing a spot does to a player's status, and when target selection falls back to a
 * spot. The tests share a pattern: begin a match through the fixture, set statuses, targets and
 * queued random draws by hand, then call an order or run frames. Results are read from the player,
 * its navigation destination and the event log. Queued draws must be in place before the order
 * that consumes them.
 */
using System.Numerics;
using Thudsphere.Game.Rules;
using Thudsphere.Game.Scripts;

namespace Thudsphere.Tests.Match;

public sealed class OuterSpotTests
{
    /// <summary>
    /// The spots are offered in turn, with one draw for each: up to 0.25 takes spot 0, then up to
    /// 0.5 spot 1, then up to 0.75 spot 2. For 0.9, 0.51, 0.75 the first two draws refuse and the
    /// third accepts, giving spot 2. The fourth draw is made but cannot change the result: 1 and 0
    /// both end at spot 3.
    /// </summary>
    [Theory]
    [InlineData(new[] { 0f }, 0)]
    [InlineData(new[] { 0.25f }, 0)]
    [InlineData(new[] { 0.26f, 0.5f }, 1)]
    [InlineData(new[] { 0.9f, 0.51f, 0.75f }, 2)]
    [InlineData(new[] { 0.9f, 0.9f, 0.9f, 1f }, 3)]
    [InlineData(new[] { 1f, 1f, 1f, 0f }, 3)]
    public void Four_chained_draws_pick_the_spot(float[] draws, int spot)
    {
        using var f = MatchFixture.Create().Begin();
        var me = f.Enemy(3);
        // Draws are counted as a difference, so those made while the match was set up do not
        // matter.
        int drawn = f.Random.Drawn;
        f.Random.Enqueue(draws);
        me.SelectOuterSpot();

        Assert.Equal(draws.Length, f.Random.Drawn - drawn);
        Assert.Same(f.Game.OuterSpots[spot], me.targetguy);
        Assert.Equal(PlayerStatus.Chasing, me.Playerstatus);
        Assert.Equal(f.Game.OuterSpots[spot].Transform.Position, me.nav.Destination);
        var e = f.EventsNamed("order").Last();
        Assert.Equal(("SelectOuterSpot", spot), (e.GetProperty("order").GetString(), e.GetProperty("spot").GetInt32()));
        Assert.Equal(f.Game.OuterSpots[spot].Name, e.GetProperty("target").GetString());
    }

    [Theory]
    [InlineData(PlayerStatus.Chasing, ControlType.Auto)]
    [InlineData(PlayerStatus.RunforExit, ControlType.Auto)]
    [InlineData(PlayerStatus.ChasingSpeedOn, ControlType.Auto)]
    [InlineData(PlayerStatus.Chasing, ControlType.Manual)]
    public void A_player_crossing_an_outer_spot_must_choose_its_next_leg(string status, string control)
    {
        using var f = MatchFixture.Create().Begin();
        f.PressStart();
        var me = control == ControlType.Manual ? f.Team(0) : f.Team(2);
        me.Playerstatus = status;
        // The target is spot 1 while the player is put on spot 0, so the reaction must come from
        // crossing any outer spot, not only the one it was heading for.
        me.targetguy = f.Game.OuterSpots[1];
        me.Transform.Position = f.Game.OuterSpots[0].Transform.Position;
        f.Host.RunFrames(1);

        if (control == ControlType.Manual)
        {
            // a manual player then waits there for a hit or a switch
            f.Host.RunFrames(30);
            Assert.Equal(PlayerStatus.SelectingTarget, me.Playerstatus);
        }
        else Assert.Equal(PlayerStatus.TargetSelected, me.Playerstatus);
        // Exactly one event may exist, even after the manual player has stood on the spot for 31
        // frames: the entry is logged, not the stay.
        var e = f.EventsNamed("outerspot").Single();
        Assert.Equal(me.GameObject.Name, e.GetProperty("player").GetString());
    }

    [Fact]
    public void An_ai_player_sent_to_a_spot_reaches_it_and_chooses_again()
    {
        using var f = MatchFixture.Create().Begin();
        f.PressStart();
        var me = f.Team(3);
        f.Random.Enqueue(0f);
        me.SelectOuterSpot();
        // The limit is 900 frames; the status leaves Chasing on entering the spot's volume, which
        // is why the distance below is checked to within 4 units and not as an exact position.
        f.Host.RunUntil(() => me.Playerstatus != PlayerStatus.Chasing, 60 * 15, "reach the spot");
        Assert.Equal(PlayerStatus.TargetSelected, me.Playerstatus);
        Assert.True(Vector3.Distance(me.Transform.Position, f.Game.OuterSpots[0].Transform.Position) < 4f);
    }

    [Fact]
    public void When_no_counted_opponent_qualifies_the_leg_goes_to_an_outer_spot_and_the_next_one_to_an_opponent()
    {
        using var f = MatchFixture.Create().Begin();
        f.PressStart();
        var me = f.Team(1);
        // Opponent 2 is ruled out as the one struck last and the other four for having no hits
        // left, so nobody qualifies although the count of opponents is unchanged.
        me.lasthit = f.Enemy(2).GameObject.Name;
        foreach (var i in new[] { 0, 1, 3, 4 }) f.Enemy(i).hitsleft = 0;
        // 0.3 is above 0.25 and refuses spot 0; 0.2 is within 0.5 and accepts spot 1.
        f.Random.Enqueue(0.3f, 0.2f); // outer spot draws: element 1

        me.SelectTarget();

        Assert.Same(f.Game.OuterSpots[1], me.targetguy);
        Assert.Equal(PlayerStatus.Chasing, me.Playerstatus);
        Assert.True(me.Outertarget);
        Assert.Equal("SelectOuterSpot", f.EventsNamed("order").Last().GetProperty("order").GetString());

        // the following leg is an opponent leg: the one struck last, now that only it is counted
        TheVariables.enemiesleft = 1;
        // One frame in SelectingTarget is enough to clear Outertarget; the new order itself
        // follows some frames later, hence the wait below.
        me.Playerstatus = PlayerStatus.SelectingTarget;
        f.Host.RunFrames(1);
        Assert.False(me.Outertarget);
        f.Host.RunUntil(() => me.Playerstatus == PlayerStatus.Chasing, 120, "next order");
        Assert.Same(f.Game.OpponentPlaying[2], me.targetguy);
    }

    [Fact]
    public void Without_any_opponent_and_without_an_earlier_target_the_leg_goes_to_an_outer_spot()
    {
        using var f = MatchFixture.Create(opponent: null).Begin();
        var me = f.Team(1);
        Assert.Null(me.targetguy);
        me.SelectTarget();
        // No draw is queued here, so any of the outer spots is a valid outcome.
        Assert.Contains(me.targetguy!, f.Game.OuterSpots);
        Assert.Equal(PlayerStatus.Chasing, me.Playerstatus);
    }
}
