/*
 * Checks how players react once a match is decided and again when the results are shown. The tests
 * play the controller's part by writing TheVariables.status, and winningteam where the results
 * need it, then stepping one frame so that the players respond. The order matters: a GameOverWin
 * or GameOverLose frame turns players into GameDone, and the following GameOver frame splits them
 * into celebrating winners and losers in GameOver.
 */
using Thudsphere.Engine;
using Thudsphere.Engine.CharacterControl;
using Thudsphere.Engine.Physics;
using Thudsphere.Game.Content;
using Thudsphere.Game.Rules;
using Thudsphere.Game.Scripts;

namespace Thudsphere.Tests.Match;

public sealed class EndOfMatchTests
{
    private static MatchFixture Started()
    {
        var f = MatchFixture.Create().Begin();
        f.PressStart();
        return f;
    }

    [Theory]
    [InlineData(MatchStatus.GameOverWin, PlayerStatus.Celebrating, "Defeated")]
    [InlineData(MatchStatus.GameOverLose, "Defeated", PlayerStatus.Celebrating)]
    public void Once_decided_every_player_fires_its_end_trigger_by_tag_and_becomes_game_done(string status, string teamTrigger, string enemyTrigger)
    {
        using var f = Started();
        // Two players are put in mid-match states to show that the end overrides what a player was
        // doing.
        f.Team(1).Playerstatus = PlayerStatus.Chasing;
        f.Enemy(3).Playerstatus = PlayerStatus.RunforExit;
        TheVariables.status = status;

        f.Host.RunFrames(1);

        foreach (var p in f.AllPlayers)
        {
            Assert.Equal(PlayerStatus.GameDone, p.Playerstatus);
            Assert.Equal(p.GameObject.Tag == Tags.Team ? teamTrigger : enemyTrigger, p.PlayerAnim.LastTrigger);
            Assert.False(p.PlayerAnim.GetBool(CharacterPoses.Running));
        }
        // The trigger is fired once, on the frame that sees the decision; three more frames with
        // the same status must leave the count alone.
        int fired = f.Team(2).PlayerAnim.TriggerCount;
        f.Host.RunFrames(3);
        Assert.Equal(fired, f.Team(2).PlayerAnim.TriggerCount);
    }

    [Fact]
    public void A_player_with_neither_tag_gets_no_trigger_but_still_becomes_game_done()
    {
        using var f = Started();
        var odd = f.Enemy(0);
        // An empty tag matches neither side, so there is no trigger to choose, but the move to
        // GameDone does not depend on the tag.
        odd.GameObject.Tag = "";
        int fired = odd.PlayerAnim.TriggerCount;
        TheVariables.status = MatchStatus.GameOverWin;
        f.Host.RunFrames(1);
        Assert.Equal(PlayerStatus.GameDone, odd.Playerstatus);
        Assert.Equal(fired, odd.PlayerAnim.TriggerCount);
    }

    [Fact]
    public void At_the_results_the_controlled_player_of_the_losing_side_hands_over_to_the_victory_camera()
    {
        using var f = Started();
        f.RunSeconds(2.1f);
        Assert.False(f.Game.VictoryCamera.ActiveSelf);
        var me = f.Team(0);
        // The decided status needs its own frame before GameOver is written, because the handover
        // starts from players that are already GameDone. Team(0) is the controlled player and the
        // enemies win, so it is the loser that gives up its camera and movement.
        TheVariables.status = MatchStatus.GameOverLose;
        TheVariables.winningteam = Tags.Enemy;
        f.Host.RunFrames(1);
        TheVariables.status = MatchStatus.GameOver;
        f.Host.RunFrames(1);

        Assert.True(f.Game.VictoryCamera.ActiveSelf);
        Assert.True(f.Game.VictoryCamera.GetComponent<Camera>()!.Enabled);
        Assert.True(f.Game.VictoryCamera.GetComponent<AudioListener>()!.Enabled);
        Assert.False(me.PlayerCamera.ActiveSelf);
        Assert.False(me.GameObject.GetComponent<MovementBehaviour>()!.Enabled);
        Assert.False(me.GameObject.GetComponent<BehaviourManager>()!.Enabled);
        Assert.False(me.PlayerAnim.ApplyRootMotion);
        Assert.Equal((ControlType.Auto, PlayerStatus.GameOver), (me.controltype, me.Playerstatus));
        Assert.True(me.PlayerBubble.ActiveSelf);
        Assert.Equal(PlayerStatus.Celebrating, f.Enemy(1).Playerstatus);
    }

    [Fact]
    public void At_the_results_the_winners_drop_their_bubbles_and_celebrate_every_two_and_a_half_seconds()
    {
        using var f = Started();
        // the results are played by hand here, so the controller must not schedule its own
        f.Game.MatchResultsCall = true;
        TheVariables.status = MatchStatus.GameOverWin;
        TheVariables.winningteam = Tags.Team;
        f.Host.RunFrames(1);
        TheVariables.status = MatchStatus.GameOver;
        f.Host.RunFrames(1);

        var winner = f.Team(2);
        Assert.Equal(PlayerStatus.Celebrating, winner.Playerstatus);
        Assert.False(winner.PlayerBubble.ActiveSelf);
        Assert.Null(winner.targetguy);
        Assert.Null(winner.targetexit);
        Assert.True(winner.GameObject.GetComponent<RigidBody>()!.IsKinematic);
        Assert.Equal(0f, winner.nav.Speed);
        Assert.Equal(PlayerStatus.GameOver, f.Enemy(2).Playerstatus);
        Assert.True(f.Enemy(2).PlayerBubble.ActiveSelf);

        int fired = winner.PlayerAnim.TriggerCount;
        double resultsAt = f.World.Time.TimeAsDouble;
        f.Host.RunUntil(() => winner.PlayerAnim.TriggerCount > fired, 70, "first celebration");
        // The first celebration is due one second after the results, with a frame and a half of
        // tolerance at 60 frames a second (1.0 to 1.025 s). The next is due 2.5 s after that: not
        // yet at 2.4 s, done by 2.6 s.
        Assert.InRange(f.World.Time.TimeAsDouble - resultsAt, 1.0, 1.0 + 1.5 / 60);
        f.RunSeconds(2.4f);
        Assert.Equal(fired + 1, winner.PlayerAnim.TriggerCount);
        f.RunSeconds(0.2f);
        Assert.Equal(fired + 2, winner.PlayerAnim.TriggerCount);
    }

    [Theory]
    [InlineData(0.51f, "Victory")]
    [InlineData(0.5f, PlayerStatus.Celebrating)]
    public void Each_celebration_draws_victory_above_one_half(float draw, string trigger)
    {
        using var f = Started();
        var p = f.Team(1);
        // The queued value is what Celebrating draws. The comparison is strict: 0.51 gives
        // "Victory", while exactly 0.5 stays with the ordinary celebration.
        f.Random.Enqueue(draw);
        p.Celebrating();
        Assert.Equal(trigger, p.PlayerAnim.LastTrigger);
    }
}
