/*
 * Follows a player that has lost its bubble from picking an exit to standing still beyond play.
 * The usual path is DestroyBubble, SelectExit, RunforExit and DoneDone, with the early steps a
 * frame apart, so the tests set one of these states by hand and count frames. Further cases cover
 * the fallback for a player left chasing without a bubble, and the handover of control when the
 * user's own player goes out. Head counts and the current slot are read from the static
 * TheVariables.
 */
using System.Numerics;
using Thudsphere.Engine;
using Thudsphere.Engine.Physics;
using Thudsphere.Game.Content;
using Thudsphere.Game.Rules;
using Thudsphere.Game.Scripts;

namespace Thudsphere.Tests.Match;

public sealed class ExitPathTests
{
    private static MatchFixture Started()
    {
        var f = MatchFixture.Create().Begin();
        f.PressStart();
        return f;
    }

    /// <summary>
    /// The body collider is turned into a trigger while a player runs out, so it no longer blocks
    /// others physically.
    /// </summary>
    private static SphereCollider Body(PlayerController p) => p.GameObject.GetComponent<SphereCollider>()!;

    [Fact]
    public void A_player_without_its_bubble_runs_out_through_its_own_exit_and_stops_there()
    {
        using var f = Started();
        var me = f.Enemy(1);
        var exit = f.World.Find("ExitOponent")!;
        me.hitsleft = 0;
        me.Playerstatus = PlayerStatus.SelectExit;

        f.Host.RunFrames(1);
        Assert.Equal(PlayerStatus.RunforExit, me.Playerstatus);
        Assert.Same(exit, me.targetguy);
        Assert.True(Body(me).IsTrigger);
        Assert.Equal(exit.Transform.Position, me.nav.Destination);
        var order = f.EventsNamed("order").Last();
        Assert.Equal((PlayerStatus.SelectExit, "ExitOponent"), (order.GetProperty("order").GetString(), order.GetProperty("target").GetString()));

        // The exit is chosen on the first frame; the faster pace, 1.5 times the player's speed,
        // and the running pose are checked after the second.
        f.Host.RunFrames(1);
        Assert.Equal(1.5f * me.speed, me.nav.Speed);
        Assert.True(me.PlayerAnim.GetBool(CharacterPoses.Running));
        f.RunSeconds(0.7f);
        Assert.Same(me.RunningOut, me.PlayerSound.Clip);
        Assert.True(me.PlayerSound.IsPlaying);

        f.Host.RunUntil(() => me.Playerstatus == PlayerStatus.DoneDone, 60 * 10, "reach the exit");
        Assert.Null(me.targetguy);
        Assert.Null(me.targetexit);
        Assert.True(me.nav.IsStopped);
        Assert.False(me.PlayerAnim.GetBool(CharacterPoses.Running));
        Assert.Equal("Idle", me.PlayerAnim.State);
        Assert.Equal(me.GameObject.Name, f.EventsNamed("exit").Single().GetProperty("player").GetString());
        // Exact equality over two more seconds shows that the agent has really stopped, not merely
        // slowed down.
        var stoppedAt = me.Transform.Position;
        f.RunSeconds(2);
        Assert.Equal(stoppedAt, me.Transform.Position);
    }

    [Fact]
    public void Either_exit_takes_a_running_out_player_and_ignores_everyone_else()
    {
        using var f = Started();
        var runner = f.Team(1);
        var walker = f.Team(2);
        var exit = f.World.Find("ExitOponent")!;
        runner.Playerstatus = PlayerStatus.RunforExit;
        runner.targetguy = exit;
        walker.Playerstatus = PlayerStatus.Chasing;
        walker.targetguy = exit;
        // Both players stand at the same point, one unit from the same exit, and have it as
        // target, so status alone decides who is taken. The runner is a team player at the
        // opponents' exit, so the side does not matter either.
        runner.Transform.Position = walker.Transform.Position = exit.Transform.Position + new Vector3(-1, 0, 0);

        f.Host.RunFrames(2);

        Assert.Equal(PlayerStatus.DoneDone, runner.Playerstatus);
        Assert.Equal(PlayerStatus.Chasing, walker.Playerstatus);
        Assert.Same(exit, walker.targetguy);
    }

    [Fact]
    public void The_safety_net_sends_a_destroyed_player_that_still_chases_to_its_exit()
    {
        using var f = Started();
        var sink = f.LogLines;
        var me = f.Team(3);
        me.hitsleft = 0;
        // Builds the state that the fallback looks for: no hits, bubble hidden, still Chasing. One
        // frame must redirect the player and log it, without passing through DestroyBubble.
        me.PlayerBubble.SetActive(false);
        me.Playerstatus = PlayerStatus.Chasing;
        me.targetguy = f.Game.OpponentPlaying[0];

        f.Host.RunFrames(1);

        Assert.Equal(PlayerStatus.RunforExit, me.Playerstatus);
        Assert.Same(me.targetexit, me.targetguy);
        Assert.Equal(f.World.Find("ExitTeam")!.Transform.Position, me.nav.Destination);
        Assert.True(Body(me).IsTrigger);
        Assert.True(sink.Contains(LogLevel.Information, "Player Killed but not running for exit"));
        f.Host.RunUntil(() => me.Playerstatus == PlayerStatus.DoneDone, 60 * 15, "reach the exit");
    }

    /// <summary>
    /// Each row breaks one of the three conditions and keeps the other two: a hit left, a bubble
    /// still shown, or a status other than Chasing.
    /// </summary>
    [Theory]
    [InlineData(1, false, PlayerStatus.Chasing)]
    [InlineData(0, true, PlayerStatus.Chasing)]
    [InlineData(0, false, PlayerStatus.TargetSelected)]
    public void The_safety_net_acts_only_on_a_chaser_with_no_hits_and_no_bubble(int hits, bool bubbleShown, string status)
    {
        using var f = Started();
        var me = f.Team(3);
        me.hitsleft = hits;
        me.PlayerBubble.SetActive(bubbleShown);
        me.Playerstatus = status;
        me.targetguy = f.Game.OuterSpots[2];
        f.Host.RunFrames(1);
        Assert.NotEqual(PlayerStatus.RunforExit, me.Playerstatus);
        Assert.False(f.LogLines.Contains(LogLevel.Information, "Player Killed"));
    }

    [Fact]
    public void A_player_whose_bubble_is_destroyed_loses_a_head_turns_its_icon_red_and_runs_out()
    {
        using var f = Started();
        var me = f.Enemy(4);
        me.hitsleft = 0;
        me.Playerstatus = PlayerStatus.DestroyBubble;
        int outSounds = f.Game.GameEffect2.PlayCount;

        f.Host.RunFrames(1);
        Assert.Equal(4, TheVariables.enemiesleft);
        Assert.Equal(5, TheVariables.playersleft);
        Assert.False(me.PlayerHitSpot.ActiveSelf);
        Assert.True(me.IconBtn!.FindChild("Red")!.ActiveSelf);
        Assert.False(me.IconBtn.FindChild("White")!.ActiveSelf);
        Assert.Equal(outSounds + 1, f.Game.GameEffect2.PlayCount);
        Assert.Same(f.Game.PlayerX, f.Game.GameEffect2.Clip);

        f.Host.RunFrames(1);
        Assert.Equal(PlayerStatus.RunforExit, me.Playerstatus);
        // By now the bubble has finished popping and is hidden; the count is read again because
        // the end of the pop must not take a second head.
        f.RunSeconds(0.65f);
        Assert.False(me.PlayerBubble.ActiveSelf);
        Assert.Equal(4, TheVariables.enemiesleft);
    }

    [Fact]
    public void When_the_controlled_player_loses_its_bubble_the_lowest_live_slot_takes_over()
    {
        using var f = Started();
        var me = f.Team(0);
        // Slots 0, 1 and 2 have no hits, so the lowest live slot is 3. Only slot 0 is put in
        // DestroyBubble, which is why playersleft drops to 4 and not to 2: an empty hitsleft alone
        // costs no head here.
        f.Team(2).hitsleft = 0;
        me.hitsleft = 0;
        f.Team(1).hitsleft = 0;
        me.Playerstatus = PlayerStatus.DestroyBubble;

        f.Host.RunFrames(1);

        Assert.Equal(4, TheVariables.playersleft);
        Assert.Equal(3, TheVariables.currentplayer);
        Assert.Equal(ControlType.Manual, f.Team(3).controltype);
        Assert.Equal((ControlType.Auto, PlayerStatus.SelectExit), (me.controltype, me.Playerstatus));
        Assert.True(me.IconBtn!.FindChild("Red")!.ActiveSelf);
        f.Host.RunFrames(1);
        Assert.Equal(PlayerStatus.RunforExit, me.Playerstatus);
    }
}
