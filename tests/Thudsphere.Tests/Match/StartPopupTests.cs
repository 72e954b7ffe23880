/*
 * Drives the opening of a match and the hand-over of control between team members through a real
 * GameController held by MatchFixture. A test creates the fixture, may plant values in the static
 * TheVariables to imitate what an earlier match left behind, then calls Begin to bring up the
 * match and PressStart to leave the pop-up. Planting comes before Begin so that the start-up code
 * meets the leftovers. Until the start button is pressed the time scale is 0, so frames run while
 * match time stands still.
 */
using System.Numerics;
using Thudsphere.Engine;
using Thudsphere.Engine.CharacterControl;
using Thudsphere.Game.Rules;
using Thudsphere.Game.Scripts;

namespace Thudsphere.Tests.Match;

public sealed class StartPopupTests
{
    [Fact]
    public void The_start_pop_up_holds_match_time_until_the_start_button_is_pressed()
    {
        using var f = MatchFixture.Create().Begin();
        var ambient = f.Game.GameObject.GetComponent<AudioSource>()!;
        Assert.True(f.Game.StartPopup.ActiveInHierarchy);
        Assert.Equal(0f, f.World.Time.TimeScale);
        double frozenAt = f.World.Time.TimeAsDouble;
        // Five seconds of frames add nothing to match time while the scale is 0, so the next check
        // can demand exact equality instead of a tolerance.
        f.RunSeconds(5);
        Assert.Equal(frozenAt, f.World.Time.TimeAsDouble);
        Assert.True(f.World.Find("VictoryCamera") is not null, "the victory camera waits with match time");
        Assert.False(ambient.IsPlaying);

        f.PressStart();

        Assert.False(f.Game.StartPopup.ActiveSelf);
        Assert.Equal(1f, f.World.Time.TimeScale);
        Assert.True(ambient.IsPlaying);
        Assert.True(f.Game.GameTheme.IsPlaying);
        Assert.Same(f.Game.SwitchingPlayer, f.Game.GameEffect.Clip);
    }

    [Fact]
    public void The_victory_camera_goes_off_two_seconds_of_match_time_after_the_start()
    {
        using var f = MatchFixture.Create().Begin();
        f.PressStart();
        // The two checks sit at 1.9 and 2.1 seconds, a tenth either side of the two-second limit,
        // so rounding to whole frames cannot tip the result.
        f.RunSeconds(1.9f);
        Assert.True(f.Game.VictoryCamera.ActiveSelf);
        f.RunSeconds(0.2f);
        Assert.False(f.Game.VictoryCamera.ActiveSelf);
    }

    [Fact]
    public void Starting_hands_the_last_matchs_slot_back_to_the_ai_and_slot_zero_to_the_user()
    {
        using var f = MatchFixture.Create();
        TheVariables.currentplayer = 3;
        f.Begin();
        f.PressStart();

        var me = f.Team(0);
        Assert.Equal(0, TheVariables.currentplayer);
        Assert.Equal((ControlType.Manual, PlayerStatus.Chasing), (me.controltype, me.Playerstatus));
        Assert.True(Ring(me, "Green"));
        var previous = f.Team(3);
        Assert.Equal((ControlType.Auto, PlayerStatus.SelectingTarget), (previous.controltype, previous.Playerstatus));
        Assert.True(Ring(previous, "White"));
        // Each ring is a separate object, so the white one being on does not prove that the green
        // one went off.
        Assert.False(Ring(previous, "Green"));
    }

    [Fact]
    public void A_match_after_one_that_ended_in_the_far_view_starts_in_the_far_view()
    {
        using var f = MatchFixture.Create();
        TheVariables.CamView = 1;
        f.Begin();
        f.PressStart();
        var orbit = f.Team(0).PlayerCamera.GetComponent<OrbitCamera>()!;
        Assert.Equal(new Vector3(0, 10, -40), orbit.CamOffset);
        // Comparing both offsets catches a start that sets one of them and leaves the other at the
        // near view.
        Assert.Equal(orbit.CamOffset, orbit.TargetCamOffset);
        Assert.False(orbit.CustomOffset);
        Assert.True(f.Game.ZoomInImg.ActiveSelf);
        Assert.False(f.Game.ZoomOutImg.ActiveSelf);
    }

    [Fact]
    public void Picking_another_team_member_swaps_control_and_rings()
    {
        using var f = MatchFixture.Create().Begin();
        f.PressStart();
        // The request methods count from one and the slots from zero, so Player3 selects slot 2.
        f.Game.Player3();

        var now = f.Team(2);
        Assert.Equal((ControlType.Manual, PlayerStatus.Chasing, 2), (now.controltype, now.Playerstatus, TheVariables.currentplayer));
        Assert.True(now.PlayerCamera.ActiveSelf);
        Assert.Same(now.PlayerCamera, f.Game.PlayerCamera);
        // Manual and AI movement exclude each other: the player under control has navigation off
        // and root motion on, and the one given up has the reverse.
        Assert.False(now.nav.Enabled);
        Assert.True(now.PlayerAnim.ApplyRootMotion);
        Assert.True(now.GameObject.GetComponent<MovementBehaviour>()!.Enabled);
        Assert.Null(now.targetguy);
        Assert.True(Ring(now, "Green"));

        var before = f.Team(0);
        Assert.Equal((ControlType.Auto, PlayerStatus.SelectingTarget), (before.controltype, before.Playerstatus));
        Assert.False(before.PlayerCamera.ActiveSelf);
        Assert.True(before.nav.Enabled);
        Assert.False(before.PlayerAnim.ApplyRootMotion);
        Assert.True(Ring(before, "White"));
    }

    [Fact]
    public void Requests_for_empty_slots_or_out_of_play_do_nothing_not_even_the_sound()
    {
        using var f = MatchFixture.Create().Begin();
        f.PressStart();
        int sounds = f.Game.GameEffect.PlayCount;
        // Player6 and Player7 ask for slots 5 and 6, which hold nobody in a team of five.
        f.Game.Player6();
        f.Game.Player7();
        f.Team(1).hitsleft = 0;
        f.Game.Player2();
        // The decided status is set last. Set any earlier, it could hide whether the empty slots
        // and the member without hits are refused for their own reasons.
        TheVariables.status = MatchStatus.GameOverWin;
        f.Game.Player3();
        Assert.Equal(sounds, f.Game.GameEffect.PlayCount);
        Assert.Equal(0, TheVariables.currentplayer);
    }

    [Fact]
    public void Autostart_presses_start_on_the_first_frame_of_every_match_scene()
    {
        using var f = MatchFixture.Create();
        var starter = f.World.CreateObject("AutoStarter").AddComponent<AutoStarter>();
        f.Begin();
        Assert.False(f.Game.StartPopup.ActiveSelf);
        Assert.Equal(1f, f.World.Time.TimeScale);
        Assert.Equal(1, f.StartButton.Presses);

        f.World.LoadScene("GameStadium4");
        // Two frames let the scene change and the new scene's first frame pass before the new
        // controller is looked up.
        f.Host.RunFrames(2);
        var next = f.World.FindComponent<GameController>()!;
        Assert.NotSame(f.Game, next);
        Assert.False(next.StartPopup.ActiveSelf);
        Assert.Equal(1f, f.World.Time.TimeScale);
        Assert.False(starter.IsDestroyed);
    }

    /// <summary>
    /// An unknown ring name makes FindChild's result unusable and the test fails there, so a
    /// misspelling cannot pass as a ring that is off.
    /// </summary>
    private static bool Ring(PlayerController p, string ring) => p.IconBtn!.FindChild(ring)!.ActiveSelf;
}
