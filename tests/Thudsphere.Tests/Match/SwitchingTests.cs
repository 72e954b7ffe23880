/*
 * Covers how control moves between team members during a running match, and how keys and gamepad
 * buttons reach the same operations. Most tests begin from MatchFixture.Started, with slot 0 under
 * control, then set hits or statuses directly, cause one event and read the outcome from the
 * players, the static TheVariables and the recorded events. Tests of the start pop-up use Create
 * and Begin instead, so that the match is still waiting. The two Tap helpers turn a key or pad
 * button into a full press and release spread over two frames.
 */
using System.Numerics;
using Thudsphere.Engine;
using Thudsphere.Engine.CharacterControl;
using Thudsphere.Game.Content;
using Thudsphere.Game.Rules;
using Thudsphere.Game.Scripts;

namespace Thudsphere.Tests.Match;

public sealed class SwitchingTests
{
    private static bool Ring(PlayerController p, string ring) => p.IconBtn!.FindChild(ring)!.ActiveSelf;

    /// <summary>
    /// The position in each array is the slot. In the second case slots 2 and 4 both live and 2
    /// wins for being lower, whatever the hits; the third shows that a single hit is enough to
    /// count as live.
    /// </summary>
    [Theory]
    [InlineData(new[] { 100, 100, 100, 100, 100 }, 0)]
    [InlineData(new[] { 0, 0, 40, 0, 10 }, 2)]
    [InlineData(new[] { 0, 0, 0, 0, 1 }, 4)]
    public void The_live_team_member_in_the_lowest_slot_takes_over(int[] hits, int expected)
    {
        using var f = MatchFixture.Started();
        // With slot 3 as the current one, the all-live case separates a search from slot 0, which
        // gives 0, from a search onwards from the current slot, which would give 4.
        TheVariables.currentplayer = 3;
        for (int i = 0; i < 5; i++) f.Team(i).hitsleft = hits[i];
        f.Game.SwitchToLivePlayer();
        Assert.Equal(expected, TheVariables.currentplayer);
        Assert.Equal(ControlType.Manual, f.Team(expected).controltype);
        Assert.Equal(f.Team(expected).GameObject.Name, f.EventsNamed("control").Last().GetProperty("player").GetString());
    }

    [Fact]
    public void With_nobody_left_with_hits_nobody_takes_over_and_nothing_sounds()
    {
        using var f = MatchFixture.Started();
        for (int i = 0; i < 5; i++) f.Team(i).hitsleft = 0;
        // Both baselines are taken after the hits are emptied, so the comparison covers the switch
        // request alone.
        int sounds = f.Game.GameEffect.PlayCount;
        int controls = f.EventsNamed("control").Count();
        f.Game.SwitchToLivePlayer();
        Assert.Equal(sounds, f.Game.GameEffect.PlayCount);
        Assert.Equal(controls, f.EventsNamed("control").Count());
        Assert.Equal((ControlType.Manual, 0), (f.Team(0).controltype, TheVariables.currentplayer));
    }

    [Fact]
    public void When_the_last_live_member_loses_its_bubble_it_stays_under_manual_control_and_counts_once()
    {
        using var f = MatchFixture.Started();
        // Assigning 0 empties these four without eliminating them, so the head count still stands
        // at 5 and the single contact below must bring it to exactly 4.
        for (int i = 1; i < 5; i++) f.Team(i).hitsleft = 0;
        var me = f.Team(0);
        me.hitsleft = 2;
        f.Contact(me.PlayerBubble, f.Enemy(1).PlayerBubble);
        // Three frames give a repeated count the chance to show up: a loss counted on each frame
        // would leave fewer than 4.
        f.Host.RunFrames(3);
        Assert.Equal((ControlType.Manual, PlayerStatus.SelectExit, 4), (me.controltype, me.Playerstatus, TheVariables.playersleft));
        Assert.True(Ring(me, "Red"));
    }

    [Fact]
    public void Switching_away_from_a_player_emptied_by_a_main_hit_still_pops_its_bubble_and_counts_its_head()
    {
        using var f = MatchFixture.Started();
        var me = f.Team(0);
        // far from its exit, so it is still running there when the hit's hold ends
        var exit = f.World.Find("ExitTeam")!.Transform.Position;
        // Negating X and Z mirrors the exit through the origin while the player keeps its own
        // height. An exit at X 30, Z 40 would put the player at X -30, Z -40, a hundred units
        // away.
        me.Transform.Position = new Vector3(-exit.X, me.Transform.Position.Y, -exit.Z);
        // Touching a hit spot costs at least these 20, and the count is expected to end at exactly
        // 0.
        me.hitsleft = 20;
        f.Contact(me.PlayerBubble, f.Enemy(2).PlayerHitSpot);
        Assert.Equal((0, PlayerStatus.GotHit), (me.hitsleft, me.Playerstatus));
        f.RunSeconds(0.5f);

        f.Game.Player2();
        Assert.Equal((ControlType.Auto, 1), (me.controltype, TheVariables.currentplayer));
        Assert.True(Ring(me, "Red"));

        f.RunSeconds(3f);
        Assert.Equal(4, TheVariables.playersleft);
        // The head count and the event list are checked together, so an elimination that ran twice
        // would show in at least one of them.
        Assert.Single(f.EventsNamed("eliminated"));
        Assert.False(me.PlayerBubble.ActiveSelf);
        // Losing a player that has already been given up must not move control again, so slot 1
        // stays current.
        Assert.Equal(1, TheVariables.currentplayer);
    }

    [Fact]
    public void Tapping_the_player_already_under_control_restarts_it_without_giving_it_up()
    {
        using var f = MatchFixture.Started();
        var me = f.Team(0);
        var orbit = me.PlayerCamera.GetComponent<OrbitCamera>()!;
        // Every piece of state that the restart has to clear is first put wrong: the camera offset
        // and its custom flag, the pose, the target and the status. The offset differs from the
        // near view's (0, 5, -15), so a missing reset is visible.
        orbit.CamOffset = new Vector3(0, 7, -20);
        orbit.CustomOffset = true;
        me.PlayerAnim.SetTrigger(CharacterPoses.Hit1);
        me.targetguy = f.Enemy(0).GameObject;
        me.Playerstatus = PlayerStatus.HitStadium;
        int sounds = f.Game.GameEffect.PlayCount;

        f.Game.Player1();

        // Picking the current player again still counts as a switch and plays the switching sound
        // once.
        Assert.Equal(sounds + 1, f.Game.GameEffect.PlayCount);
        Assert.Same(f.Game.SwitchingPlayer, f.Game.GameEffect.Clip);
        Assert.Equal("Idle", me.PlayerAnim.State);
        Assert.Null(me.targetguy);
        Assert.Equal((ControlType.Manual, PlayerStatus.Chasing), (me.controltype, me.Playerstatus));
        Assert.Equal(new Vector3(0, 5, -15), orbit.CamOffset);
        Assert.False(orbit.CustomOffset);
        Assert.True(Ring(me, "Green"));
        Assert.False(me.nav.Enabled);
    }

    [Fact]
    public void The_view_button_toggles_near_and_far_while_playing_and_only_clicks_once_decided()
    {
        using var f = MatchFixture.Started();
        var orbit = f.Team(0).PlayerCamera.GetComponent<OrbitCamera>()!;
        f.Game.ChangeView();
        Assert.Equal(1, TheVariables.CamView);
        Assert.Equal(new Vector3(0, 10, -40), orbit.CamOffset);
        Assert.Equal(orbit.CamOffset, orbit.TargetCamOffset);
        Assert.True(f.Game.ZoomInImg.ActiveSelf);
        Assert.False(f.Game.ZoomOutImg.ActiveSelf);
        f.Game.ChangeView();
        Assert.Equal((0, new Vector3(0, 5, -15)), (TheVariables.CamView, orbit.CamOffset));
        Assert.True(f.Game.ZoomOutImg.ActiveSelf);

        // Once the match is decided the button still clicks, but the view and the camera offset
        // stay as they were.
        TheVariables.status = MatchStatus.GameOverWin;
        int clicks = f.Game.GameEffect.PlayCount;
        f.Game.ChangeView();
        Assert.Equal((0, new Vector3(0, 5, -15)), (TheVariables.CamView, orbit.CamOffset));
        Assert.Equal(clicks + 1, f.Game.GameEffect.PlayCount);
        // Either of two click clips may be chosen, so the test accepts both.
        Assert.Contains(f.Game.GameEffect.Clip, new[] { f.Game.Clickbtn, f.Game.Clickbtn2 });
    }

    /// <summary>
    /// All cases start from slot 0. Right skips the emptied slot 1 and lands on 2; left wraps round
    /// to slot 4, or to 3 when slot 4 has no hits.
    /// </summary>
    [Theory]
    [InlineData(PadButton.RightShoulder, new[] { 100, 0, 100, 100, 100 }, 2)]
    [InlineData(PadButton.LeftShoulder, new[] { 100, 100, 100, 100, 100 }, 4)]
    [InlineData(PadButton.LeftShoulder, new[] { 100, 100, 100, 100, 0 }, 3)]
    public void The_shoulder_buttons_take_over_the_next_or_previous_live_team_mate(PadButton pad, int[] hits, int expected)
    {
        using var f = MatchFixture.Started();
        for (int i = 0; i < 5; i++) f.Team(i).hitsleft = hits[i];
        Tap(f, pad);
        Assert.Equal(expected, TheVariables.currentplayer);
        Assert.Equal(ControlType.Manual, f.Team(expected).controltype);
    }

    [Theory]
    [InlineData(Key.Escape)]
    [InlineData(Key.P)]
    public void Escape_or_p_pauses_and_resumes(Key key)
    {
        using var f = MatchFixture.Started();
        Tap(f, key);
        Assert.True(f.Game.PausePopup.ActiveSelf);
        Assert.Equal(0f, f.World.Time.TimeScale);
        // Input has to be handled while the time scale is 0, otherwise the second tap could never
        // resume the match.
        Tap(f, key);
        Assert.False(f.Game.PausePopup.ActiveSelf);
        Assert.Equal(1f, f.World.Time.TimeScale);
    }

    [Fact]
    public void The_start_button_on_the_gamepad_pauses_and_resumes()
    {
        using var f = MatchFixture.Started();
        Tap(f, PadButton.Start);
        Assert.True(f.Game.PausePopup.ActiveSelf);
        Tap(f, PadButton.Start);
        Assert.False(f.Game.PausePopup.ActiveSelf);
    }

    [Fact]
    public void V_changes_the_view_and_number_keys_do_nothing_behind_the_pause()
    {
        using var f = MatchFixture.Started();
        Tap(f, Key.V);
        Assert.Equal(1, TheVariables.CamView);
        Tap(f, Key.P);
        // In play this key would ask for slot 2. Behind the pause both it and V are ignored, so
        // the view remains at the 1 set by the first V.
        Tap(f, Key.D3);
        Tap(f, Key.V);
        Assert.Equal((0, 1), (TheVariables.currentplayer, TheVariables.CamView));
    }

    [Theory]
    [InlineData(Key.Enter)]
    [InlineData(Key.Space)]
    public void Enter_or_space_starts_the_match_from_the_start_pop_up(Key key)
    {
        using var f = MatchFixture.Create().Begin();
        Tap(f, key);
        Assert.False(f.Game.StartPopup.ActiveSelf);
        Assert.Equal(1f, f.World.Time.TimeScale);
        Assert.Equal(1, f.StartButton.Presses);
    }

    [Fact]
    public void Space_presses_the_focused_button_instead_when_one_has_the_focus()
    {
        using var f = MatchFixture.Create().Begin();
        // Tab moves the focus until the rules button has it. The limit of five taps keeps the loop
        // from running forever, and the assertion after it reports a button that was never
        // reached.
        for (int i = 0; i < 5 && f.World.UI.Focused?.Operation != nameof(GameController.ShowRules); i++) Tap(f, Key.Tab);
        Assert.Equal(nameof(GameController.ShowRules), f.World.UI.Focused?.Operation);
        Tap(f, Key.Space);
        Assert.True(f.Game.RulesPopup.ActiveSelf);
        Assert.Equal(0, f.StartButton.Presses);
        Assert.True(f.Game.StartPopup.ActiveSelf);
    }

    [Fact]
    public void A_on_the_gamepad_starts_the_match()
    {
        using var f = MatchFixture.Create().Begin();
        Tap(f, PadButton.South);
        Assert.False(f.Game.StartPopup.ActiveSelf);
    }

    [Fact]
    public void R_in_the_ending_pop_up_plays_again()
    {
        using var f = MatchFixture.Started();
        Tap(f, Key.R);
        f.RunSeconds(1.1f);
        // The count is read after the R pressed during play has had 1.1 seconds to act, so the one
        // extra load expected at the end belongs to the R pressed in the pop-up.
        int loads = f.World.SceneLoads;
        // Clearing the enemy count lets the match reach its own ending, and the wait is capped at
        // 720 frames so that a missing pop-up fails the test.
        TheVariables.enemiesleft = 0;
        f.Host.RunUntil(() => f.Game.EndingPopup.ActiveSelf, 12 * 60, "the ending pop-up");
        Tap(f, Key.R);
        f.RunSeconds(1.1f);
        Assert.Equal(loads + 1, f.World.SceneLoads);
        Assert.Equal(MatchStatus.Playing, TheVariables.status);
    }

    /// <summary>
    /// The frame after the press lets the game see the key down, and the frame after the release
    /// lets it see the key up. Without the second, another tap of the same key might not register
    /// as a new press.
    /// </summary>
    internal static void Tap(MatchFixture f, Key key)
    {
        f.World.Input.Press(key);
        f.Host.RunFrames(1);
        f.World.Input.Release(key);
        f.Host.RunFrames(1);
    }

    internal static void Tap(MatchFixture f, PadButton pad)
    {
        f.World.Input.SetPad(pad, true);
        f.Host.RunFrames(1);
        f.World.Input.SetPad(pad, false);
        f.Host.RunFrames(1);
    }
}
