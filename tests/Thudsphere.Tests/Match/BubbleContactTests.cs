/*
 * Checks what a touch does to a player in a running match: hits lost, status, effects, sounds,
 * remembered names and logged events. Each test starts a match through MatchFixture, brings one
 * part of a player into contact with another object, and reads the player and its controllers
 * back. Contact names the two objects directly, while the physics test places two players and lets
 * a frame find the touch. Several rules depend on earlier touches, so the order of contacts and
 * the seconds run between them are part of what is tested.
 */
using System.Numerics;
using Thudsphere.Engine;
using Thudsphere.Game.Rules;
using Thudsphere.Game.Scripts;

namespace Thudsphere.Tests.Match;

public sealed class BubbleContactTests
{
    private static PlayerController Side(MatchFixture f, string side, int slot) => side == Tags.Team ? f.Team(slot) : f.Enemy(slot);
    private static string Other(string side) => side == Tags.Team ? Tags.Enemy : Tags.Team;
    private static BubleController BubbleOf(PlayerController p) => p.PlayerBubble.GetComponent<BubleController>()!;

    /// <summary>
    /// Turns a theory row's wording into an object. The player under test is slot 1 of the given
    /// side, so "own hit spot" is that player's own part, while "own side" and "opponent" parts
    /// come from slot 2. An unknown wording throws, so a mistyped row fails instead of passing as
    /// untagged.
    /// </summary>
    private static GameObject Part(MatchFixture f, string side, string what) => what switch
    {
        "opponent hit spot" => Side(f, Other(side), 2).PlayerHitSpot,
        "opponent bubble" => Side(f, Other(side), 2).PlayerBubble,
        "opponent body" => Side(f, Other(side), 2).GameObject,
        "stadium prop" => f.Stray(Tags.StadiumProp),
        "own side hit spot" => Side(f, side, 2).PlayerHitSpot,
        "own side bubble" => Side(f, side, 2).PlayerBubble,
        "own hit spot" => Side(f, side, 1).PlayerHitSpot,
        "untagged" => f.Stray(""),
        _ => throw new ArgumentException(what),
    };

    /// <summary>
    /// Cost is taken from a full 100, so an opposing hit spot leaves 80 and an opposing bubble 98.
    /// Bumps is the expected growth of the effect's play count: a stadium prop changes the status
    /// without a bump or a cost, and an opposing bubble costs hits without changing the status from
    /// DoneDone.
    /// </summary>
    [Theory]
    [InlineData(Tags.Team, "opponent hit spot", 20, PlayerStatus.GotHit, 1)]
    [InlineData(Tags.Enemy, "opponent hit spot", 20, PlayerStatus.GotHit, 1)]
    [InlineData(Tags.Team, "opponent bubble", 2, PlayerStatus.DoneDone, 1)]
    [InlineData(Tags.Enemy, "opponent bubble", 2, PlayerStatus.DoneDone, 1)]
    [InlineData(Tags.Team, "stadium prop", 0, PlayerStatus.HitStadium, 0)]
    [InlineData(Tags.Enemy, "stadium prop", 0, PlayerStatus.HitStadium, 0)]
    [InlineData(Tags.Team, "opponent body", 0, PlayerStatus.DoneDone, 0)]
    [InlineData(Tags.Team, "own side hit spot", 0, PlayerStatus.DoneDone, 0)]
    [InlineData(Tags.Enemy, "own side bubble", 0, PlayerStatus.DoneDone, 0)]
    [InlineData(Tags.Team, "own hit spot", 0, PlayerStatus.DoneDone, 0)]
    [InlineData(Tags.Enemy, "untagged", 0, PlayerStatus.DoneDone, 0)]
    public void A_bubble_classifies_what_enters_it_by_tag(string side, string what, int cost, string status, int bumps)
    {
        using var f = MatchFixture.Started();
        var me = Side(f, side, 1);
        var bubble = BubbleOf(me);
        // Counts read before the contact, so the later checks measure only what this contact adds.
        int bumped = bubble.BubbleEffect.PlayCount, voiced = me.PlayerSound.PlayCount;

        f.Contact(me.PlayerBubble, Part(f, side, what));

        Assert.Equal(100 - cost, me.hitsleft);
        Assert.Equal(status, me.Playerstatus);
        Assert.Equal(bumped + bumps, bubble.BubbleEffect.PlayCount);
        Assert.Equal(voiced + (status == PlayerStatus.GotHit ? 1 : 0), me.PlayerSound.PlayCount);
        // The hit spot is switched off by a main hit and by nothing else in these rows; a stadium
        // contact leaves it on.
        Assert.Equal(status == PlayerStatus.GotHit, !me.PlayerHitSpot.ActiveSelf);
    }

    /// <summary>
    /// Follows one hits total through the protection period: 100 becomes 80 on the main hit, stays
    /// 80 while the same striker touches again, drops to 78 when another enemy's bubble bumps, and
    /// reaches 58 when the first striker hits again after two seconds.
    /// </summary>
    [Fact]
    public void A_main_hit_stops_the_player_for_two_seconds_and_only_bumps_while_its_striker_touches_again()
    {
        using var f = MatchFixture.Started();
        var me = f.Team(1);
        var striker = f.Enemy(2);
        // A target is set first, so that finding null afterwards proves the hit cleared it.
        me.targetguy = striker.GameObject;
        int bumps = BubbleOf(me).BubbleEffect.PlayCount;

        f.Contact(me.PlayerBubble, striker.PlayerHitSpot);
        Assert.Equal((80, striker.GameObject.Name), (me.hitsleft, me.hitby));
        Assert.True(me.nav.IsStopped);
        Assert.Null(me.targetguy);
        // Either trigger is accepted, so the test does not depend on which animation is chosen.
        Assert.Contains(me.PlayerAnim.LastTrigger, new[] { "Hit1", "Hit2" });

        // While hitby names the striker, neither its hit spot nor its bubble costs anything, but
        // both still play the bump effect. With the main hit that makes three bumps.
        f.Contact(me.PlayerBubble, striker.PlayerHitSpot);
        f.Contact(me.PlayerBubble, striker.PlayerBubble);
        Assert.Equal(80, me.hitsleft);
        Assert.Equal(bumps + 3, BubbleOf(me).BubbleEffect.PlayCount);
        // The protection covers the named striker only, so another enemy's bubble still costs its
        // 2.
        f.Contact(me.PlayerBubble, f.Enemy(3).PlayerBubble);
        Assert.Equal(78, me.hitsleft);

        // 1.9 s falls just short of the two seconds and the further 0.15 s just past them, which
        // pins the end of the stop from both sides.
        f.RunSeconds(1.9f);
        Assert.Equal(PlayerStatus.GotHit, me.Playerstatus);
        f.RunSeconds(0.15f);
        Assert.Equal("", me.hitby);
        Assert.True(me.PlayerHitSpot.ActiveSelf);
        Assert.NotEqual(PlayerStatus.GotHit, me.Playerstatus);
        // With hitby blank again the same striker is charged in full: 78 - 20 = 58.
        f.Contact(me.PlayerBubble, striker.PlayerHitSpot);
        Assert.Equal(58, me.hitsleft);
    }

    /// <summary>
    /// Slot 0 of the team is the manually controlled player. Both kinds of stop, by a hit and by
    /// the stadium, must end in Chasing after two seconds; root motion is checked off during each
    /// stop and back on after the first.
    /// </summary>
    [Fact]
    public void A_manual_player_loses_root_motion_while_stopped_and_gets_it_back_chasing()
    {
        using var f = MatchFixture.Started();
        var me = f.Team(0);
        f.Contact(me.PlayerBubble, f.Enemy(2).PlayerHitSpot);
        Assert.False(me.PlayerAnim.ApplyRootMotion);
        f.RunSeconds(2.05f);
        Assert.Equal(PlayerStatus.Chasing, me.Playerstatus);
        Assert.True(me.PlayerAnim.ApplyRootMotion);

        f.Contact(me.PlayerBubble, f.Stray(Tags.StadiumProp));
        Assert.Equal(PlayerStatus.HitStadium, me.Playerstatus);
        Assert.False(me.PlayerAnim.ApplyRootMotion);
        // Unlike a main hit, running into the stadium keeps the hit spot on and the hits at 80.
        Assert.True(me.PlayerHitSpot.ActiveSelf);
        f.RunSeconds(2.05f);
        Assert.Equal((PlayerStatus.Chasing, 80), (me.Playerstatus, me.hitsleft));
    }

    /// <summary>
    /// Only opposing parts are recorded, whether bubble or hit spot. The rows without a record
    /// expect null, meaning the names were never written; once a recorded touch expires, youhit
    /// becomes an empty string instead.
    /// </summary>
    [Theory]
    [InlineData(Tags.Team, "opponent bubble", true)]
    [InlineData(Tags.Enemy, "opponent hit spot", true)]
    [InlineData(Tags.Team, "own side bubble", false)]
    [InlineData(Tags.Enemy, "own side hit spot", false)]
    [InlineData(Tags.Team, "untagged", false)]
    public void A_hit_spot_records_the_opponent_it_touches(string side, string what, bool recorded)
    {
        using var f = MatchFixture.Started();
        var me = Side(f, side, 1);
        var part = Part(f, side, what);
        f.Contact(me.PlayerHitSpot, part);
        string? expected = recorded ? Side(f, Other(side), 2).GameObject.Name : null;
        Assert.Equal(expected, me.youhit);
        Assert.Equal(expected, me.lasthit);
    }

    /// <summary>
    /// A touch by the player's own hit spot puts the opponent's name in youhit, and while it stands
    /// there a bubble bump with that opponent is free. The first bump therefore leaves 100, and the
    /// one after the name is cleared leaves 98.
    /// </summary>
    [Fact]
    public void A_bump_with_the_opponent_the_hit_spot_touched_in_the_last_second_costs_nothing()
    {
        using var f = MatchFixture.Started();
        var me = f.Team(1);
        var them = f.Enemy(2);
        f.Contact(me.PlayerHitSpot, them.PlayerBubble);
        f.Contact(me.PlayerBubble, them.PlayerBubble);
        Assert.Equal(100, me.hitsleft);

        f.RunSeconds(0.5f);
        f.Contact(me.PlayerHitSpot, them.PlayerHitSpot);
        // the first touch's clearing also ends the second touch's window
        f.RunSeconds(0.55f);
        Assert.Equal("", me.youhit);
        // lasthit outlives youhit, so the charge that follows shows that the free bump depends on
        // youhit alone.
        Assert.Equal(them.GameObject.Name, me.lasthit);
        f.Contact(me.PlayerBubble, them.PlayerBubble);
        Assert.Equal(98, me.hitsleft);
    }

    /// <summary>
    /// A team hit spot remembers the enemy it struck last in LastHit and deals no damage to that
    /// same enemy until it has struck another. The first enemy goes 100, 80, 80, and then 60 once
    /// the second enemy has been struck in between.
    /// </summary>
    [Fact]
    public void A_team_hit_spot_striking_the_same_enemy_twice_running_deals_nothing_the_second_time()
    {
        using var f = MatchFixture.Started();
        var striker = f.Team(1);
        var spot = striker.PlayerHitSpot.GetComponent<HitSpotController>()!;
        var first = f.Enemy(2);
        var second = f.Enemy(3);

        f.Contact(first.PlayerBubble, striker.PlayerHitSpot);
        Assert.Equal((80, first.GameObject.Name), (first.hitsleft, spot.LastHit));
        // Waits out the two-second protection, so the free second strike can only be due to
        // LastHit.
        f.RunSeconds(2.05f);
        int voiced = first.PlayerSound.PlayCount;

        f.Contact(first.PlayerBubble, striker.PlayerHitSpot);
        Assert.Equal(80, first.hitsleft);
        // A strike without damage still stops the player, switches its hit spot off and plays its
        // sound; only impact and cost are 0 in the event.
        Assert.Equal(PlayerStatus.GotHit, first.Playerstatus);
        Assert.False(first.PlayerHitSpot.ActiveSelf);
        Assert.Equal(voiced + 1, first.PlayerSound.PlayCount);
        var noDamage = f.EventsNamed("hit").Last();
        Assert.Equal((0, 0), (noDamage.GetProperty("impact").GetInt32(), noDamage.GetProperty("cost").GetInt32()));

        // Striking a different enemy replaces the remembered name, which makes the first enemy
        // chargeable again.
        f.Contact(second.PlayerBubble, striker.PlayerHitSpot);
        Assert.Equal(second.GameObject.Name, spot.LastHit);
        f.RunSeconds(2.05f);
        f.Contact(first.PlayerBubble, striker.PlayerHitSpot);
        Assert.Equal(60, first.hitsleft);
    }

    /// <summary>
    /// The counterpart of the team rule: an enemy's hit spot leaves LastHit null, so two strikes by
    /// the same enemy, spaced past the protection, cost 20 each and leave 60.
    /// </summary>
    [Fact]
    public void An_enemy_hit_spot_costs_every_time_once_its_protection_is_over()
    {
        using var f = MatchFixture.Started();
        var me = f.Team(1);
        var striker = f.Enemy(2);
        f.Contact(me.PlayerBubble, striker.PlayerHitSpot);
        f.RunSeconds(2.05f);
        f.Contact(me.PlayerBubble, striker.PlayerHitSpot);
        Assert.Equal(60, me.hitsleft);
        Assert.Null(striker.PlayerHitSpot.GetComponent<HitSpotController>()!.LastHit);
    }

    /// <summary>
    /// The look follows the hits left after the deduction: 53 - 2 = 51 is normal, 52 - 2 = 50 and
    /// 27 - 2 = 25 are warning, 26 - 2 = 24 is danger. A deduction of 0 still updates the look, and
    /// 10 - 20 stops at 0 instead of going negative.
    /// </summary>
    [Theory]
    [InlineData(53, 2, "normal")]
    [InlineData(52, 2, "warning")]
    [InlineData(27, 2, "warning")]
    [InlineData(26, 2, "danger")]
    [InlineData(30, 0, "warning")]
    [InlineData(10, 20, "danger")]
    public void The_bubble_warns_at_fifty_hits_or_fewer_and_shows_danger_below_twenty_five(int before, int deduction, string look)
    {
        using var f = MatchFixture.Started();
        var me = f.Enemy(1);
        var bubble = BubbleOf(me);
        me.hitsleft = before;
        me.UpdateHitsLeft(deduction);
        Assert.Equal(Math.Max(0, before - deduction), me.hitsleft);
        var expected = look switch { "normal" => bubble.NormalBubble, "warning" => bubble.WarningBubble, _ => bubble.DangerBubble };
        Assert.Same(expected, me.PlayerBubble.GetComponent<ShapeRenderer>()!.Material);
    }

    [Fact]
    public void The_three_looks_differ_and_never_go_back_to_normal()
    {
        using var f = MatchFixture.Started();
        var me = f.Team(2);
        var bubble = BubbleOf(me);
        var colours = new[] { bubble.NormalBubble.Color, bubble.WarningBubble.Color, bubble.DangerBubble.Color };
        Assert.Equal(3, colours.Distinct().Count());
        // 100 - 80 = 20 brings on the danger look. Raising the hits to 90 and updating again must
        // not undo it, although 90 is well above the warning limit.
        me.UpdateHitsLeft(80);
        me.hitsleft = 90;
        me.UpdateHitsLeft(0);
        Assert.Same(bubble.DangerBubble, me.PlayerBubble.GetComponent<ShapeRenderer>()!.Material);
    }

    [Fact]
    public void A_hit_spot_that_runs_into_an_opposing_bubble_strikes_it_through_the_physics()
    {
        using var f = MatchFixture.Started();
        var striker = f.Team(1);
        var target = f.Enemy(2);
        // side by side on open ground, both facing +X: only the striker's hit spot reaches the other bubble
        striker.Transform.LocalPosition = new Vector3(-2, 0, 14);
        target.Transform.LocalPosition = new Vector3(1.3f, 0, 14);
        // A quarter turn about Y swings +Z round to +X, which points the striker at the target 3.3
        // units ahead and the target away from the striker.
        var east = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2);
        striker.Transform.LocalRotation = east;
        target.Transform.LocalRotation = east;

        f.Host.RunFrames(1);

        Assert.Equal((PlayerStatus.GotHit, 80, striker.GameObject.Name), (target.Playerstatus, target.hitsleft, target.hitby));
        // The strike goes one way: the target's hit spot faces away, so the striker keeps all its
        // hits.
        Assert.Equal(100, striker.hitsleft);
        Assert.Equal(target.GameObject.Name, striker.youhit);
        Assert.Equal(target.GameObject.Name, striker.PlayerHitSpot.GetComponent<HitSpotController>()!.LastHit);
        // Single also fails if the one frame logs more than one hit for the same touch.
        var hit = f.EventsNamed("hit").Single();
        Assert.Equal(("main", target.GameObject.Name, striker.GameObject.Name), (hit.GetProperty("kind").GetString(),
            hit.GetProperty("player").GetString(), hit.GetProperty("by").GetString()));
        Assert.Equal((1, 20, 80), (hit.GetProperty("impact").GetInt32(), hit.GetProperty("cost").GetInt32(), hit.GetProperty("hitsleft").GetInt32()));
    }

    /// <summary>
    /// Three contacts give three events in order: a bump made free by the hit spot's touch just
    /// before (cost 0, 100 left), a bump with another enemy (cost 2, 98 left), and a stadium hit
    /// with an empty "by" and no cost. The hit spot's own touch logs no hit.
    /// </summary>
    [Fact]
    public void Hits_are_written_to_the_event_log_with_what_they_cost()
    {
        using var f = MatchFixture.Started();
        var me = f.Team(1);
        var them = f.Enemy(2);
        f.Contact(me.PlayerHitSpot, them.PlayerBubble);
        f.Contact(me.PlayerBubble, them.PlayerBubble);
        f.Contact(me.PlayerBubble, f.Enemy(3).PlayerBubble);
        me.HitStadium();
        var hits = f.EventsNamed("hit").Select(e => (e.GetProperty("kind").GetString()!, e.GetProperty("by").GetString()!,
            e.GetProperty("cost").GetInt32(), e.GetProperty("hitsleft").GetInt32())).ToList();
        Assert.Equal(new[] { ("casual", them.GameObject.Name, 0, 100), ("casual", f.Enemy(3).GameObject.Name, 2, 98), ("stadium", "", 0, 98) }, hits);
    }
}
