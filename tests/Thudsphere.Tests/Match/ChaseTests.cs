/*
 * Checks how a player in a chasing status steers: where its navigation heads, how fast, and what
 * ends the chase. The Chasing helper starts a match and puts one team player straight into pursuit
 * of one enemy; each test then changes the target, the hits or the status and steps the frames. A
 * plain chase reads the target's position anew each frame, while the boost and slow-down statuses
 * keep the position they began with until their time is up.
 */
using System.Numerics;
using Thudsphere.Game.Content;
using Thudsphere.Game.Rules;
using Thudsphere.Game.Scripts;

namespace Thudsphere.Tests.Match;

public sealed class ChaseTests
{
    /// <summary>
    /// Status and target are set by hand after the start, so the tests do not depend on how a
    /// target gets selected. The caller owns the returned fixture and must dispose it.
    /// </summary>
    private static MatchFixture Chasing(out PlayerController me, out PlayerController target)
    {
        var f = MatchFixture.Create().Begin();
        f.PressStart();
        me = f.Team(4);
        target = f.Enemy(2);
        me.Playerstatus = PlayerStatus.Chasing;
        me.targetguy = target.GameObject;
        return f;
    }

    [Fact]
    public void The_chase_renews_the_destination_every_frame_so_it_follows_a_moving_opponent()
    {
        using var f = Chasing(out var me, out var target);
        // Navigation is stopped first, so the frame must both set the destination and get the
        // player moving again.
        me.nav.Stop();
        f.Host.RunFrames(1);
        Assert.Equal(target.Transform.Position, me.nav.Destination);
        Assert.False(me.nav.IsStopped);
        Assert.Equal(me.speed, me.nav.Speed);
        Assert.True(me.PlayerAnim.GetBool(CharacterPoses.Running));

        target.Transform.Position = new Vector3(3, 0, -9);
        f.Host.RunFrames(1);
        Assert.Equal(new Vector3(3, 0, -9), me.nav.Destination);
        float before = Vector3.Distance(me.Transform.Position, target.Transform.Position);
        f.RunSeconds(1);
        // The gap must shrink by more than 4 units within the second, which shows real movement
        // and not just a new destination.
        Assert.True(Vector3.Distance(me.Transform.Position, target.Transform.Position) < before - 4f);
    }

    [Fact]
    public void An_opponent_out_of_hits_ends_the_chase_on_the_next_frame_even_with_its_bubble_intact()
    {
        using var f = Chasing(out var me, out var target);
        f.Host.RunFrames(1);
        // Only the hits are emptied; the bubble stays active, so the count alone ends the chase.
        // Selection then takes one frame per status: SelectingTarget, then TargetSelected.
        target.hitsleft = 0;
        f.Host.RunFrames(1);
        Assert.True(target.PlayerBubble.ActiveSelf);
        Assert.Equal(PlayerStatus.SelectingTarget, me.Playerstatus);
        f.Host.RunFrames(1);
        Assert.Equal(PlayerStatus.TargetSelected, me.Playerstatus);
    }

    [Theory]
    [InlineData("OuterSpot3")]
    [InlineData("ExitTeam")]
    public void A_chase_to_a_place_goes_on_whatever_any_players_hits(string place)
    {
        using var f = Chasing(out var me, out _);
        var spot = f.World.Find(place)!;
        me.targetguy = spot;
        // Every other player is out of hits, so a chase that wrongly applied the hits rule to a
        // place would stop here.
        foreach (var p in f.AllPlayers) if (p != me) p.hitsleft = 0;
        f.Host.RunFrames(3);
        Assert.Equal(PlayerStatus.Chasing, me.Playerstatus);
        Assert.Equal(spot.Transform.Position, me.nav.Destination);
    }

    [Fact]
    public void A_chaser_with_no_target_chooses_a_new_leg_instead_of_standing_still()
    {
        using var f = Chasing(out var me, out _);
        me.targetguy = null;
        f.Host.RunFrames(1);
        Assert.Equal(PlayerStatus.SelectingTarget, me.Playerstatus);
    }

    /// <summary>
    /// Each row gives the requested status, the running status it becomes after one frame, and the
    /// factor on the player's own speed.
    /// </summary>
    [Theory]
    [InlineData(PlayerStatus.ChasingSpeed, PlayerStatus.ChasingSpeedOn, 1.5f)]
    [InlineData(PlayerStatus.ChasingStuck, PlayerStatus.ChasingStuckOn, 0.5f)]
    public void A_boost_or_slow_down_heads_for_where_the_target_stood_and_ends_after_five_seconds(string status, string running, float factor)
    {
        using var f = Chasing(out var me, out var target);
        // a lane clear of the obstacles, whose bubble contacts would interrupt the run
        me.Transform.LocalPosition = new Vector3(-10, 0, -14);
        target.Transform.LocalPosition = new Vector3(10, 0, -14);
        var stoodAt = target.Transform.Position;
        me.Playerstatus = status;
        f.Host.RunFrames(1);
        Assert.Equal(running, me.Playerstatus);
        Assert.Equal(factor * me.speed, me.nav.Speed);
        // Moving the target after the run has begun tells a stored destination from a followed
        // one. Once the five seconds are over, the destination is the target's new position and
        // the speed is normal again.
        target.Transform.Position = new Vector3(0, 0, 15);
        f.Host.RunFrames(5);
        Assert.Equal(stoodAt, me.nav.Destination);

        f.RunSeconds(5.05f);
        Assert.Equal(PlayerStatus.Chasing, me.Playerstatus);
        Assert.Equal(me.speed, me.nav.Speed);
        Assert.Equal(target.Transform.Position, me.nav.Destination);
    }
}
