/*
 * Drives a started match to the point where a player has no hits left and checks what follows: one
 * head off its side, one "eliminated" event, the pop of the bubble and the run to the exit. Cases
 * either make contacts through the fixture or set hitsleft and Playerstatus by hand, then step the
 * host and read the head counts held in the static TheVariables. A contact has lowered hitsleft by
 * the time the call returns, while the head goes when a later frame steps the player in
 * DestroyBubble, so the frames run before a check matter.
 */
using System.Numerics;
using Thudsphere.Engine;
using Thudsphere.Game.Rules;
using Thudsphere.Game.Scripts;

namespace Thudsphere.Tests.Match;

public sealed class EliminationTests
{
    /// <summary>
    /// The hits given are exactly what the contacts take: 20 for an opponent's hit spot, 2 for an
    /// opponent's bubble. The third row makes both contacts, so 22 - 20 - 2 = 0.
    /// </summary>
    [Theory]
    [InlineData("main hit", 20)]
    [InlineData("casual hit", 2)]
    [InlineData("casual hit while stopped by a main hit", 22)]
    [InlineData("struck again while the bubble pops", 2)]
    public void Every_way_of_running_out_of_hits_costs_the_side_exactly_one_head(string how, int hits)
    {
        using var f = MatchFixture.Started();
        var me = f.Team(1);
        me.hitsleft = hits;
        var striker = f.Enemy(2);
        if (how.StartsWith("main", StringComparison.Ordinal) || how.StartsWith("casual hit while", StringComparison.Ordinal))
            f.Contact(me.PlayerBubble, striker.PlayerHitSpot);
        if (how.StartsWith("casual", StringComparison.Ordinal) || how.StartsWith("struck", StringComparison.Ordinal))
            f.Contact(me.PlayerBubble, f.Enemy(3).PlayerBubble);
        Assert.Equal(0, me.hitsleft);

        if (how == "main hit")
        {
            // A main hit holds the player in GotHit for about two seconds before the head is
            // taken: still five heads at 1.9 s, four at 2.1 s. A casual hit needs just one frame.
            f.RunSeconds(1.9f);
            Assert.Equal((PlayerStatus.GotHit, 5), (me.Playerstatus, TheVariables.playersleft));
            f.RunSeconds(0.2f);
        }
        else f.Host.RunFrames(1);
        Assert.Equal(4, TheVariables.playersleft);
        if (how == "struck again while the bubble pops")
        {
            // After 0.2 s the bubble is still shown although the head is gone, so a further
            // contact is possible; it must not pull the player back out of its run.
            f.RunSeconds(0.2f);
            Assert.True(me.PlayerBubble.ActiveSelf);
            string running = me.Playerstatus;
            f.Contact(me.PlayerBubble, f.Enemy(4).PlayerHitSpot);
            Assert.Equal(running, me.Playerstatus);
        }

        f.RunSeconds(3f);
        Assert.Equal(4, TheVariables.playersleft);
        Assert.Equal(5, TheVariables.enemiesleft);
        Assert.Single(f.EventsNamed("eliminated"));
        Assert.False(me.PlayerBubble.ActiveSelf);
        Assert.Contains(me.Playerstatus, new[] { PlayerStatus.RunforExit, PlayerStatus.OutOfGame, PlayerStatus.DoneDone });
    }

    [Fact]
    public void A_player_emptied_during_its_interruption_leaves_at_once_and_the_late_clearing_only_shows_its_hit_spot()
    {
        using var f = MatchFixture.Started();
        var me = f.Enemy(1);
        // 22 hits cover the main hit (20) and the casual one (2) that lands during the
        // interruption, so the player goes straight to DestroyBubble without waiting for the
        // interruption to end.
        me.hitsleft = 22;
        f.Contact(me.PlayerBubble, f.Team(2).PlayerHitSpot);
        f.Contact(me.PlayerBubble, f.Team(3).PlayerBubble);
        Assert.Equal((0, PlayerStatus.DestroyBubble), (me.hitsleft, me.Playerstatus));
        f.Host.RunFrames(2);
        Assert.Equal((PlayerStatus.RunforExit, 4), (me.Playerstatus, TheVariables.enemiesleft));
        Assert.False(me.PlayerHitSpot.ActiveSelf);

        // it reaches its exit before the clearing comes due, and stays out
        f.RunSeconds(2f);
        Assert.True(me.PlayerHitSpot.ActiveSelf);
        Assert.Equal(f.Team(2).GameObject.Name, me.hitby);
        f.Host.RunFrames(3);
        Assert.Equal((PlayerStatus.DoneDone, 4), (me.Playerstatus, TheVariables.enemiesleft));
    }

    [Fact]
    public void The_bubble_pops_with_a_sound_and_a_spray_that_flies_out_fades_and_stays_where_it_burst()
    {
        using var f = MatchFixture.Started();
        var me = f.Enemy(3);
        var bubble = me.PlayerBubble.GetComponent<BubleController>()!;
        var burst = bubble.DestructionFX!;
        var spray = burst.GetComponent<BubbleBurst>()!;
        me.hitsleft = 0;
        me.Playerstatus = PlayerStatus.DestroyBubble;

        f.Host.RunFrames(1);
        Assert.False(burst.ActiveSelf);
        // The burst is not yet shown one frame after the pop begins, but is within the next 0.3 s.
        // Position, alpha and ring size are sampled here for comparison 0.35 s later.
        f.RunSeconds(0.3f);
        Assert.Same(bubble.BreakBubble, bubble.BubbleEffect.Clip);
        Assert.True(bubble.BubbleEffect.IsPlaying);
        Assert.True(burst.ActiveInHierarchy);
        var where = burst.Transform.Position;
        float alpha = spray.Look.Color.A;
        float ring = spray.Ring.Transform.LocalScale.X;

        f.RunSeconds(0.35f);
        Assert.False(me.PlayerBubble.ActiveSelf);
        Assert.True(burst.ActiveInHierarchy);
        Assert.True(spray.Ring.Transform.LocalScale.X > ring);
        Assert.True(spray.Look.Color.A < alpha);
        Assert.True(Vector3.Distance(where, burst.Transform.Position) < 1e-3f);
        Assert.True(Vector3.Distance(where, me.PlayerBubble.Transform.Position) > 0.1f, "the player has run on meanwhile");

        f.RunSeconds(spray.Duration);
        Assert.False(burst.ActiveSelf);
    }

    [Fact]
    public void A_destroyed_bubble_is_written_to_the_event_log_with_both_head_counts()
    {
        using var f = MatchFixture.Started();
        // The enemy is marked first, yet the team's event is expected first. Each event carries
        // the counts at its own moment: 4 and 5, then 4 and 4.
        f.Enemy(0).hitsleft = 0;
        f.Enemy(0).Playerstatus = PlayerStatus.DestroyBubble;
        f.Team(4).hitsleft = 0;
        f.Team(4).Playerstatus = PlayerStatus.DestroyBubble;
        f.Host.RunFrames(1);
        var events = f.EventsNamed("eliminated").Select(e => (e.GetProperty("player").GetString()!, e.GetProperty("side").GetString()!,
            e.GetProperty("playersleft").GetInt32(), e.GetProperty("enemiesleft").GetInt32()));
        // the user's team was spawned first, so its players step first
        Assert.Equal(new[] { (f.Team(4).GameObject.Name, Tags.Team, 4, 5), (f.Enemy(0).GameObject.Name, Tags.Enemy, 4, 4) }, events);
    }
}
