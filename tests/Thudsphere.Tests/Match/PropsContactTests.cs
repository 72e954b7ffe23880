/*
 * Checks what happens when a player steps on a speed pad or a sticky patch: who is affected, how
 * its speed changes, and how the effect ends after five seconds. The helpers start a match, find a
 * prop, and teleport a player onto it for one frame so that physics reports the entry; the tests
 * then advance time to just before and just after the end. AI players are judged by their
 * navigation speed and destination, manual ones by animation speed and RunSpeed. Sounds and "prop"
 * events serve as the count of times a prop took effect.
 */
using System.Numerics;
using Thudsphere.Engine;
using Thudsphere.Engine.CharacterControl;
using Thudsphere.Game.Rules;
using Thudsphere.Game.Scripts;

namespace Thudsphere.Tests.Match;

public sealed class PropsContactTests
{
    /// <summary>A started match with every AI player held still; the test wakes the ones it needs.</summary>
    private static MatchFixture Started()
    {
        var f = MatchFixture.Create().Begin();
        f.PressStart();
        return f;
    }

    /// <summary>
    /// Any kind other than "speed" yields a sticky patch. First throws if the scene holds no such
    /// prop.
    /// </summary>
    private static ChaseProp FirstProp(MatchFixture f, string kind)
    {
        var props = new List<ChaseProp>();
        f.World.FindComponents(props);
        return kind == "speed" ? props.OfType<Speedprop>().First() : props.OfType<Stuckprop>().First();
    }

    private static int PropSounds(ChaseProp prop) => prop.GameObject.GetComponent<AudioSource>()!.PlayCount;

    /// <summary>
    /// Flattens each event to "kind:player", so one comparison covers the number of effects, their
    /// kind and who got them.
    /// </summary>
    private static List<string> PropEvents(MatchFixture f) =>
        f.EventsNamed("prop").Select(e => e.GetProperty("kind").GetString() + ":" + e.GetProperty("player").GetString()).ToList();

    /// <summary>Puts the player's feet on the prop and lets physics see the entry.</summary>
    private static void StepOnto(MatchFixture f, PlayerController player, ChaseProp prop)
    {
        // The player must have been off the prop in the frame before, since only a fresh entry
        // triggers it.
        player.Transform.Position = prop.Transform.Position;
        f.Host.RunFrames(1);
    }

    /// <summary>
    /// Sets the status by hand because a prop acts only on a player that is exactly Chasing, and
    /// hands back the target so that a test can move it during the effect.
    /// </summary>
    private static PlayerController ChasingAi(MatchFixture f, out PlayerController target)
    {
        var me = f.Team(3);
        target = f.Enemy(1);
        me.Playerstatus = PlayerStatus.Chasing;
        me.targetguy = target.GameObject;
        // these tests are about the effects alone: bumps into obstacles on the way would interrupt the run
        me.PlayerBubble.GetComponent<Thudsphere.Engine.Physics.SphereCollider>()!.Enabled = false;
        return me;
    }

    /// <summary>
    /// Covers players already under an effect as well as those hit, leaving or finished. The
    /// lower-case "chasing" row shows that the status is compared case-sensitively.
    /// </summary>
    [Theory]
    [InlineData("speed", PlayerStatus.ChasingSpeedOn)]
    [InlineData("speed", PlayerStatus.ChasingStuckOn)]
    [InlineData("speed", PlayerStatus.TargetSelected)]
    [InlineData("speed", PlayerStatus.GotHit)]
    [InlineData("speed", PlayerStatus.HitStadium)]
    [InlineData("speed", PlayerStatus.RunforExit)]
    [InlineData("speed", PlayerStatus.SelectingTarget)]
    [InlineData("speed", PlayerStatus.DoneDone)]
    [InlineData("stuck", PlayerStatus.ChasingSpeedOn)]
    [InlineData("stuck", PlayerStatus.ChasingStuckOn)]
    [InlineData("stuck", PlayerStatus.TargetSelected)]
    [InlineData("stuck", PlayerStatus.GotHit)]
    [InlineData("stuck", PlayerStatus.SelectExit)]
    [InlineData("stuck", PlayerStatus.GameDone)]
    [InlineData("stuck", "chasing")]
    public void A_prop_leaves_a_player_alone_unless_it_is_exactly_Chasing(string kind, string status)
    {
        using var f = Started();
        var me = f.Team(0); // the manual player: its step changes none of these statuses
        var prop = FirstProp(f, kind);
        me.Playerstatus = status;
        StepOnto(f, me, prop);
        // Two further frames on the prop, so that a reaction arriving late would be caught too.
        f.Host.RunFrames(2);

        Assert.Equal(status, me.Playerstatus);
        Assert.Equal(0, PropSounds(prop));
        Assert.Empty(PropEvents(f));
        Assert.Equal(1f, me.PlayerAnim.Speed);
        Assert.Equal(1f, me.GameObject.GetComponent<MovementBehaviour>()!.RunSpeed);
    }

    /// <summary>
    /// The factor applies to the player's own speed: a pad gives 1.5 times that value, a patch half
    /// of it.
    /// </summary>
    [Theory]
    [InlineData("speed", 1.5f, PlayerStatus.ChasingSpeedOn)]
    [InlineData("stuck", 0.5f, PlayerStatus.ChasingStuckOn)]
    public void An_ai_player_runs_at_its_changed_speed_toward_where_its_target_stood_then_chases_again_after_five_seconds(
        string kind, float factor, string running)
    {
        using var f = Started();
        var me = ChasingAi(f, out var target);
        var prop = FirstProp(f, kind);
        // Lets one ordinary chase step set the destination to the target's old position, so the
        // later check can tell that the effect took a new reading.
        f.Host.RunFrames(1);
        // the target has moved since the last chase step; the effect takes its position of that moment
        var stood = new Vector3(8, 0, -4);
        target.Transform.Position = stood;
        StepOnto(f, me, prop);

        Assert.Equal(running, me.Playerstatus);
        Assert.Equal(factor * me.speed, me.nav.Speed, 4);
        Assert.False(me.nav.IsStopped);
        Assert.Equal(stood, me.nav.Destination);
        Assert.Equal(1, PropSounds(prop));
        Assert.Equal([kind + ":" + me.GameObject.Name], PropEvents(f));

        // the target moves on; the effect keeps heading for the old spot
        target.Transform.Position = new Vector3(5, 0, 9);
        // 4.9 seconds here and 0.15 more below come to 5.05, which brackets the five-second end
        // closely from both sides.
        f.RunSeconds(4.9f);
        Assert.Equal(running, me.Playerstatus);
        Assert.Equal(stood, me.nav.Destination);
        Assert.Equal(factor * me.speed, me.nav.Speed, 4);

        f.RunSeconds(0.15f);
        Assert.Equal(PlayerStatus.Chasing, me.Playerstatus);
        Assert.Equal(me.speed, me.nav.Speed);
        // The destination is refreshed by the chase step, not by the end of the effect, so one
        // frame has to pass before it follows the target again.
        f.Host.RunFrames(1);
        Assert.Equal(target.Transform.Position, me.nav.Destination);
    }

    [Theory]
    [InlineData("speed", PlayerStatus.ChasingSpeedOn)]
    [InlineData("stuck", PlayerStatus.ChasingStuckOn)]
    public void An_ai_player_whose_effect_was_cut_short_by_a_hit_keeps_its_status_when_the_effect_ends(string kind, string running)
    {
        using var f = Started();
        var me = ChasingAi(f, out _);
        StepOnto(f, me, FirstProp(f, kind));
        Assert.Equal(running, me.Playerstatus);
        // Holds the changed speed for either kind; for a sticky patch it is the slower one.
        float boosted = me.nav.Speed;

        me.Playerstatus = PlayerStatus.GotHit;
        f.RunSeconds(5.1f);
        Assert.Equal(PlayerStatus.GotHit, me.Playerstatus);
        // The end of the effect restores the speed only along with the status. A player that is no
        // longer in the running status keeps both as they are.
        Assert.Equal(boosted, me.nav.Speed);
    }

    [Fact]
    public void A_manual_player_on_a_speed_pad_animates_faster_for_five_seconds()
    {
        using var f = Started();
        var me = f.Team(0);
        var move = me.GameObject.GetComponent<MovementBehaviour>()!;
        StepOnto(f, me, FirstProp(f, "speed"));
        Assert.Equal(PlayerStatus.ChasingSpeedOn, me.Playerstatus);
        Assert.Equal(me.speedfactormanual, me.PlayerAnim.Speed);
        Assert.Equal(1.75f, me.speedfactormanual);
        // For a manual player the boost works through the animation speed alone, and RunSpeed
        // stays at 1.
        Assert.Equal(1f, move.RunSpeed);

        f.RunSeconds(4.9f);
        Assert.Equal(1.75f, me.PlayerAnim.Speed);
        f.RunSeconds(0.15f);
        Assert.Equal(PlayerStatus.Chasing, me.Playerstatus);
        Assert.Equal(1f, me.PlayerAnim.Speed);
        Assert.Equal(1f, move.RunSpeed);
    }

    [Fact]
    public void A_manual_player_on_a_sticky_patch_runs_slower_for_five_seconds_at_the_same_animation_speed()
    {
        using var f = Started();
        var me = f.Team(0);
        var move = me.GameObject.GetComponent<MovementBehaviour>()!;
        // A value other than 1 makes the check at the end meaningful: a reset of the animation
        // speed to 1 would show.
        me.PlayerAnim.Speed = 1.3f;
        StepOnto(f, me, FirstProp(f, "stuck"));
        Assert.Equal(PlayerStatus.ChasingStuckOn, me.Playerstatus);
        Assert.Equal(0.5f, move.RunSpeed);

        f.RunSeconds(4.9f);
        Assert.Equal(0.5f, move.RunSpeed);
        f.RunSeconds(0.15f);
        Assert.Equal(PlayerStatus.Chasing, me.Playerstatus);
        Assert.Equal(1f, move.RunSpeed);
        Assert.Equal(1.3f, me.PlayerAnim.Speed);
    }

    /// <summary>
    /// The two effects have separate timers. The boost starts at 0 and ends at about 5 seconds; the
    /// slow-down starts at about 1 and ends at about 6. The boost's end puts RunSpeed back to 1
    /// whatever the status, but changes the status only if it is still ChasingSpeedOn.
    /// </summary>
    [Fact]
    public void The_end_of_a_manual_boost_also_ends_a_slow_down_that_started_after_the_boost_was_cut_short()
    {
        using var f = Started();
        var me = f.Team(0);
        var move = me.GameObject.GetComponent<MovementBehaviour>()!;
        StepOnto(f, me, FirstProp(f, "speed"));
        Assert.Equal(PlayerStatus.ChasingSpeedOn, me.Playerstatus);

        // something (a hit and its end) puts the player back to plain chasing one second in
        f.RunSeconds(1);
        // Chasing has to be restored before the next step, or the patch would ignore the player.
        me.Playerstatus = PlayerStatus.Chasing;
        StepOnto(f, me, FirstProp(f, "stuck"));
        Assert.Equal(PlayerStatus.ChasingStuckOn, me.Playerstatus);
        Assert.Equal(0.5f, move.RunSpeed);

        f.RunSeconds(4f); // the boost's end comes due
        Assert.Equal(PlayerStatus.ChasingStuckOn, me.Playerstatus);
        Assert.Equal(1f, move.RunSpeed);
        Assert.Equal(1f, me.PlayerAnim.Speed);

        f.RunSeconds(1.1f); // and then the slow-down's own end
        Assert.Equal(PlayerStatus.Chasing, me.Playerstatus);
        Assert.Equal(1f, move.RunSpeed);
    }

    [Fact]
    public void A_manual_player_handed_to_the_ai_during_its_boost_keeps_the_faster_animation()
    {
        using var f = Started();
        var me = f.Team(0);
        StepOnto(f, me, FirstProp(f, "speed"));
        // Control passes to another player while the boost's timer is still running. When it comes
        // due, the player is no longer manual, so the animation speed is not put back.
        f.Game.Player2();
        Assert.Equal(ControlType.Auto, me.controltype);

        f.RunSeconds(5.1f);
        Assert.Equal(1.75f, me.PlayerAnim.Speed);
    }

    [Fact]
    public void A_player_standing_on_a_pad_is_boosted_once_and_again_only_after_stepping_off_and_back_on()
    {
        using var f = Started();
        var me = f.Team(0);
        var pad = FirstProp(f, "speed");
        StepOnto(f, me, pad);
        f.RunSeconds(5.1f);
        Assert.Equal(PlayerStatus.Chasing, me.Playerstatus);
        // After 5.1 seconds on the pad the player is Chasing again and would qualify, yet the
        // sound count is still 1: staying inside does not trigger the pad a second time.
        Assert.Equal(1, PropSounds(pad));

        me.Transform.Position = new Vector3(0, 0, 15);
        // This frame lets physics notice that the player has left; without it the next step would
        // not count as a new entry.
        f.Host.RunFrames(1);
        StepOnto(f, me, pad);
        Assert.Equal(PlayerStatus.ChasingSpeedOn, me.Playerstatus);
        Assert.Equal(2, PropSounds(pad));
        Assert.Equal(2, PropEvents(f).Count);
    }
}
