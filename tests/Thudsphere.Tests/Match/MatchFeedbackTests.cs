/*
 * Plays short matches on the fixture and reads back what the steered player's marker and the hit
 * feedback show. Both components sit on the scene object named SteeredMarker. Each test starts a
 * match, changes one thing through the players or the game controller, runs a frame or more so
 * that the components can react, and then compares labels, flashes, countdown text or positions.
 * The last test uses the victory camera instead and checks its opening view and its results view.
 */
using Thudsphere.Engine;
using Thudsphere.Engine.UI;
using Thudsphere.Game.Scripts;

namespace Thudsphere.Tests.Match;

/// <summary>The steered player's marker and what a hit shows, read from the match as it plays.</summary>
public sealed class MatchFeedbackTests
{
    private static SteeredMarker Marker(MatchFixture f) => f.World.Find("SteeredMarker")!.GetComponent<SteeredMarker>()!;
    private static HitFeedback Feedback(MatchFixture f) => f.World.Find("SteeredMarker")!.GetComponent<HitFeedback>()!;

    [Fact]
    public void The_marker_and_the_hit_spot_drawn_through_follow_the_steered_player_and_only_it()
    {
        using var f = MatchFixture.Started();
        f.Host.RunFrames(2);
        var marker = Marker(f);
        Assert.Same(f.Team(0).GameObject, marker.Marked);
        Assert.True(marker.Arrow.GetComponent<ShapeRenderer>()!.ShowsThrough);
        Assert.True(f.Team(0).PlayerHitSpot.GetComponent<ShapeRenderer>()!.ShowsThrough);

        // The method's number counts from one, so Player3 steers the player in slot 2.
        f.Game.Player3();
        f.Host.RunFrames(2);
        Assert.Same(f.Team(2).GameObject, marker.Marked);
        Assert.True(f.Team(2).PlayerHitSpot.GetComponent<ShapeRenderer>()!.ShowsThrough);
        Assert.False(f.Team(0).PlayerHitSpot.GetComponent<ShapeRenderer>()!.ShowsThrough);
        var feet = f.Team(2).Transform.Position;
        // Only the ground position has to match, to three decimals; the ring's height is left
        // open.
        Assert.Equal(feet.X, marker.Ring.Transform.Position.X, 3);
        Assert.Equal(feet.Z, marker.Ring.Transform.Position.Z, 3);
        Assert.True(marker.Arrow.Transform.Position.Y > feet.Y + 3f);
    }

    [Fact]
    public void A_main_hit_on_the_steered_player_floats_its_cost_flashes_and_counts_the_stun_down_to_its_end()
    {
        using var f = MatchFixture.Started();
        f.Host.RunFrames(2);
        var fx = Feedback(f);
        f.Team(0).GotMainHit(f.Enemy(0).GameObject.Name, 1);
        f.Host.RunFrames(1);
        // The label starts with the minus sign U+2212, not the keyboard hyphen, so a search for
        // "-20" would find nothing.
        Assert.Contains(fx.CostLabels, l => l.GameObject.ActiveSelf && l.Text == "\u221220");
        Assert.Contains(fx.Flashes, o => o.ActiveSelf);
        Assert.Equal("Stunned 2.0", fx.CountdownText);

        // 1.15 of the 2.0 seconds leave about 0.85, shown as 0.9. One more second passes the end,
        // where the text must become null instead of staying at zero.
        f.RunSeconds(1.15f);
        Assert.Equal("Stunned 0.9", fx.CountdownText);
        f.RunSeconds(1.0f);
        Assert.Null(fx.CountdownText);    // the interruption is over: the keys steer again
        Assert.DoesNotContain(fx.CostLabels, l => l.GameObject.ActiveSelf);
    }

    [Theory]
    [InlineData("ChasingSpeed", "Speed 5.0", "SpeedTrail")]
    [InlineData("ChasingStuck", "Slowed 5.0", "StuckGoo")]
    public void A_prop_on_the_steered_player_shows_its_look_and_counts_down(string status, string countdown, string look)
    {
        using var f = MatchFixture.Started();
        f.Host.RunFrames(2);
        // The status is written directly, with no prop in play, so the countdown and the look must
        // both follow from the status alone.
        f.Team(0).Playerstatus = status;
        f.Host.RunFrames(2);
        Assert.Equal(countdown, Feedback(f).CountdownText);
        Assert.Contains(f.World.AllComponents, c => c is ShapeRenderer s && s.GameObject.Name == look && s.GameObject.ActiveSelf);
    }

    [Fact]
    public void A_casual_hit_floats_the_casual_cost_without_a_stun()
    {
        using var f = MatchFixture.Started();
        f.Host.RunFrames(2);
        f.Team(0).GotCasualHit(f.Enemy(1).GameObject.Name);
        f.Host.RunFrames(1);
        var fx = Feedback(f);
        Assert.Contains(fx.CostLabels, l => l.GameObject.ActiveSelf && l.Text == "\u22122");
        Assert.Null(fx.CountdownText);
    }

    [Fact]
    public void The_opening_looks_across_the_pitch_at_both_teams_and_the_results_at_the_podium()
    {
        using var f = MatchFixture.Started();
        f.Host.RunFrames(1);
        var camera = f.Game.VictoryCamera.Transform;
        var forward = camera.Forward;
        // The dot product measures how far a player lies along the view direction, so a player
        // behind the camera would give a negative number and fail.
        foreach (var p in f.AllPlayers)
        {
            // every player lies ahead of the opening view
            Assert.True(System.Numerics.Vector3.Dot(p.Transform.Position - camera.Position, forward) > 10f);
        }
        Assert.True(camera.Position.Y > 10f);

        // Setting the status and switching the camera on by hand skips the decision and its delay;
        // the next frame moves the camera to the podium view.
        TheVariables.status = "GameOver";
        f.Game.VictoryCamera.SetActive(true);
        f.Host.RunFrames(1);
        Assert.Equal(new System.Numerics.Vector3(0, 4.5f, Thudsphere.Game.Content.MatchScene.PodiumZ - 13f), camera.Position);
    }
}
