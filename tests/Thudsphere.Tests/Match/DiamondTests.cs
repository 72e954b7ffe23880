/*
 * Checks the diamond's life in a match: hidden at the start, shown after a drawn delay, taken by
 * the right player, then hidden in two stages. Started fixes the random draws so the show time is
 * known, ShowNow runs until the diamond appears, and StandOn and StepAway move a player on and off
 * it. The tests then compare the balance in TheVariables with the stored preference, the HUD text,
 * the sound count and the event log. The balance and the stadium number are static, so they are
 * set or read through TheVariables and not through the fixture.
 */
using System.Numerics;
using Thudsphere.Engine;
using Thudsphere.Engine.UI;
using Thudsphere.Game.Rules;
using Thudsphere.Game.Scripts;

namespace Thudsphere.Tests.Match;

public sealed class DiamondTests
{
    private const float Frame = 1f / 60f;

    /// <summary>
    /// A started match in the given stadium. The first two draws go to the match start (opponent order, music),
    /// the third is the diamond's show time.
    /// </summary>
    private static MatchFixture Started(out DiamondController diamond, int stadium = 2, string scene = "GameStadium2", float showDraw = 0f)
    {
        var f = MatchFixture.Create(scene, draws: [0.5f, 0.5f, showDraw]);
        TheVariables.stadium = stadium;
        f.Begin();
        f.PressStart();
        diamond = f.World.FindComponent<DiamondController>()!;
        return f;
    }

    /// <summary>
    /// The limit of 15 s in frames lies beyond the latest show time of 14 s.
    /// </summary>
    private static void ShowNow(MatchFixture f, DiamondController diamond) =>
        f.Host.RunUntil(() => diamond.DiamondParent.ActiveSelf, 15 * 60, "diamond shown");

    /// <summary>
    /// Moving the player is not enough; the frame afterwards lets the contact be noticed.
    /// </summary>
    private static void StandOn(MatchFixture f, PlayerController player, DiamondController diamond)
    {
        player.Transform.Position = diamond.PickupPoint;
        f.Host.RunFrames(1);
    }

    /// <summary>
    /// A pick-up needs a new contact, so a player must leave the diamond and have a frame pass
    /// before it can touch it again.
    /// </summary>
    private static void StepAway(MatchFixture f, PlayerController player)
    {
        player.Transform.Position = new Vector3(-22, 0, -12);
        f.Host.RunFrames(1);
    }

    private static int Sounds(DiamondController diamond) => diamond.GameObject.GetComponent<AudioSource>()!.PlayCount;

    private static string Balance(MatchFixture f) => f.World.Find("DiamondsBalance")!.GetComponent<UIText>()!.Text;

    private static List<(string Action, int Value, int Diamonds)> DiamondEvents(MatchFixture f) =>
        f.EventsNamed("diamond").Select(e => (e.GetProperty("action").GetString()!, e.GetProperty("value").GetInt32(), e.GetProperty("diamonds").GetInt32())).ToList();

    [Fact]
    public void The_start_step_hides_the_group_and_the_effect_finds_the_balance_text_and_hands_its_object_to_the_match()
    {
        using var f = Started(out var diamond);
        Assert.Equal(1, diamond.diamondvalue);
        Assert.False(diamond.DiamondParent.ActiveSelf);
        Assert.False(diamond.DiamondEffect.ActiveSelf);
        Assert.True(diamond.DiamondChild.ActiveSelf);
        Assert.Same(f.World.Find("DiamondsBalance"), diamond.DiamondsTxt);
        Assert.Same(diamond.GameObject, f.Game.Diamond);
        Assert.False(diamond.IsTakeable);
    }

    /// <summary>
    /// The rows fit 3 plus the whole part of 12 times the draw, held to at most 14: 0.09 gives 1.08
    /// and so 4 s, 0.5 gives 9 s, 0.95 gives 11.4 and so 14 s, and a draw of 1 would give 15 but
    /// stays at 14.
    /// </summary>
    [Theory]
    [InlineData(0f, 3)]
    [InlineData(0.09f, 4)]
    [InlineData(0.5f, 9)]
    [InlineData(0.95f, 14)]
    [InlineData(1f, 14)]
    public void The_diamond_shows_after_a_whole_number_of_seconds_from_3_to_14_of_game_time(float draw, int seconds)
    {
        using var f = Started(out var diamond, showDraw: draw);
        // the start step ran on the first frame, before the start pop-up stopped the clock
        float due = Frame + seconds;
        f.Host.RunUntil(() => f.World.Time.Time >= due - 2 * Frame, 20 * 60);
        Assert.False(diamond.DiamondParent.ActiveSelf);
        ShowNow(f, diamond);
        // Allows one frame after the due time, since the diamond can only appear on a frame, plus
        // a little for rounding.
        Assert.InRange(f.World.Time.Time, due - 0.001f, due + Frame + 0.001f);
        Assert.True(diamond.IsTakeable);
        Assert.Equal([("shown", 1, 0)], DiamondEvents(f));
    }

    [Fact]
    public void The_show_time_waits_while_the_start_pop_up_holds_the_clock()
    {
        var f = MatchFixture.Create(draws: [0.5f, 0.5f, 0f]);
        using var _ = f;
        TheVariables.stadium = 2;
        f.Begin();
        // Five seconds would be more than enough for the 3 s delay drawn here if the clock were
        // running.
        f.RunSeconds(5);
        var diamond = f.World.FindComponent<DiamondController>()!;
        Assert.False(diamond.DiamondParent.ActiveSelf);
        f.PressStart();
        f.RunSeconds(3.05f);
        Assert.True(diamond.DiamondParent.ActiveSelf);
    }

    /// <summary>
    /// The stadium number decides, not the scene: GameStadium2 with number 1 shows nothing, while a
    /// GameStadium1 scene with number 0 does.
    /// </summary>
    [Theory]
    [InlineData("GameStadium1", 1, false)]
    [InlineData("GameStadium2", 1, false)]
    [InlineData("GameStadium1_nocrowd", 0, true)]
    [InlineData("GameStadium2", 2, true)]
    [InlineData("GameStadium3", 3, true)]
    [InlineData("GameStadium4", 4, true)]
    public void The_diamond_never_shows_in_stadium_1_and_shows_in_every_other(string scene, int stadium, bool shows)
    {
        using var f = Started(out var diamond, stadium, scene, showDraw: 1f);
        TheVariables.diamonds = 4;
        var me = f.Team(0);
        bool everShown = false;
        // The player waits on the spot from the start, so a diamond that appears is taken at once
        // and the balance goes from 4 to 5. The 16 s loop outlasts the 14 s delay.
        me.Transform.Position = diamond.PickupPoint;
        for (int i = 0; i < 16 * 60; i++)
        {
            f.Host.RunFrames(1);
            // Checked on every frame because the model is hidden again soon after the pick-up. The
            // model's own flag is on even while its group is hidden, so only the hierarchy state
            // tells whether it shows.
            everShown |= diamond.DiamondChild.ActiveInHierarchy;
        }
        Assert.Equal(shows, everShown);
        Assert.Equal(shows ? 5 : 4, TheVariables.diamonds);
        Assert.Equal(shows, f.World.Prefs.HasKey(CloudSaving.DiamondsKey));
        Assert.Equal(shows ? 2 : 0, DiamondEvents(f).Count);
    }

    [Fact]
    public void The_manual_player_of_the_users_team_takes_the_diamond_and_the_balance_goes_to_the_store_and_the_hud()
    {
        using var f = Started(out var diamond);
        TheVariables.diamonds = 5;
        ShowNow(f, diamond);
        StandOn(f, f.Team(0), diamond);

        Assert.Equal(6, TheVariables.diamonds);
        Assert.Equal(6, f.World.Prefs.GetInt(CloudSaving.DiamondsKey));
        Assert.Equal("6", Balance(f));
        // Paying out empties the diamond's value, which is why a later contact adds nothing; the
        // event still carries the 1 that was paid.
        Assert.Equal(0, diamond.diamondvalue);
        Assert.True(diamond.DiamondEffect.ActiveSelf);
        Assert.Equal(1, Sounds(diamond));
        Assert.False(diamond.IsTakeable);
        Assert.Equal([("shown", 1, 5), ("picked", 1, 6)], DiamondEvents(f));
        // marked at once, so leaving the match early still saves the pick-up
        Assert.True(TheVariables.SaveMoney);

        // These steps bracket the two hidings from both sides: the model goes about 0.5 s after
        // the pick-up and the whole group about 2 s after it. StandOn has already used one frame,
        // hence the allowance of two.
        f.RunSeconds(0.5f - 2 * Frame);
        Assert.True(diamond.DiamondChild.ActiveSelf);
        f.RunSeconds(3 * Frame);
        Assert.False(diamond.DiamondChild.ActiveSelf);
        Assert.True(diamond.DiamondParent.ActiveSelf);
        f.RunSeconds(1.5f - 2 * Frame);
        Assert.True(diamond.DiamondParent.ActiveSelf);
        f.RunSeconds(3 * Frame);
        Assert.False(diamond.DiamondParent.ActiveSelf);
    }

    [Fact]
    public void A_second_contact_adds_nothing_but_shows_the_effect_plays_the_sound_and_schedules_the_hiding_again()
    {
        using var f = Started(out var diamond);
        var me = f.Team(0);
        ShowNow(f, diamond);
        StandOn(f, me, diamond);
        Assert.Equal(1, TheVariables.diamonds);

        // At 0.2 s the model is still shown, so it can be touched a second time.
        f.RunSeconds(0.2f);
        StepAway(f, me);
        // Switched off by hand, so that finding it on again proves the second contact did it.
        diamond.DiamondEffect.SetActive(false);
        StandOn(f, me, diamond);
        float second = f.World.Time.Time;

        Assert.Equal(1, TheVariables.diamonds);
        Assert.Equal(1, f.World.Prefs.GetInt(CloudSaving.DiamondsKey));
        Assert.Equal("1", Balance(f));
        Assert.True(diamond.DiamondEffect.ActiveSelf);
        Assert.Equal(2, Sounds(diamond));
        Assert.Equal([("shown", 1, 0), ("picked", 1, 1), ("picked", 0, 1)], DiamondEvents(f));

        // the first pick-up's hiding runs first; the group shown again afterwards goes with the second's
        StepAway(f, me);
        f.Host.RunUntil(() => !diamond.DiamondParent.ActiveSelf, 3 * 60);
        // Showing the group again makes the second hiding visible; it must come 2 s after the
        // second contact, not after the first.
        diamond.DiamondParent.SetActive(true);
        f.Host.RunUntil(() => !diamond.DiamondParent.ActiveSelf, 3 * 60);
        Assert.InRange(f.World.Time.Time, second + 2f - 0.001f, second + 2f + Frame + 0.001f);
    }

    [Fact]
    public void The_pick_up_volume_belongs_to_the_shown_model_only()
    {
        using var f = Started(out var diamond, showDraw: 0f);
        var me = f.Team(0);
        StandOn(f, me, diamond);
        Assert.Equal(0, TheVariables.diamonds);

        // standing there when it appears counts as stepping onto it
        ShowNow(f, diamond);
        f.Host.RunFrames(1);
        Assert.Equal(1, TheVariables.diamonds);

        // once the model is hidden, nothing is left to touch, even with the group still shown
        f.RunSeconds(0.6f);
        StepAway(f, me);
        StandOn(f, me, diamond);
        Assert.True(diamond.DiamondParent.ActiveSelf);
        Assert.Equal(1, Sounds(diamond));
        Assert.Equal(2, DiamondEvents(f).Count);
    }

    [Fact]
    public void Once_the_match_hides_its_diamond_object_the_diamond_can_no_longer_be_taken()
    {
        using var f = Started(out var diamond);
        ShowNow(f, diamond);
        Assert.True(diamond.IsTakeable);
        // The match holds the diamond controller's own object, so switching it off takes the whole
        // diamond out of play.
        f.Game.Diamond!.SetActive(false);
        Assert.False(diamond.IsTakeable);
        StandOn(f, f.Team(0), diamond);
        Assert.Equal(0, TheVariables.diamonds);
        Assert.Equal(0, Sounds(diamond));
    }

    public enum Who { TeamAi, EnemyAi, EnemyUnderManualControl, FormerManualPlayer }

    /// <summary>
    /// Collecting needs both manual control and the user's team. The cases break one condition at a
    /// time: a team player under automatic control, an enemy under either kind of control, and a
    /// player who has just lost manual control.
    /// </summary>
    [Theory]
    [InlineData(Who.TeamAi)]
    [InlineData(Who.EnemyAi)]
    [InlineData(Who.EnemyUnderManualControl)]
    [InlineData(Who.FormerManualPlayer)]
    public void Nobody_but_the_manual_player_of_the_users_team_collects_it(Who who)
    {
        using var f = Started(out var diamond);
        PlayerController other;
        switch (who)
        {
            case Who.TeamAi: other = f.Team(2); break;
            case Who.EnemyAi: other = f.Enemy(2); break;
            case Who.EnemyUnderManualControl:
                other = f.Enemy(2);
                other.controltype = ControlType.Manual;
                break;
            default:
                other = f.Team(0);
                // Player2 passes manual control to another team player, which leaves slot 0 on
                // Auto.
                f.Game.Player2();
                Assert.Equal(ControlType.Auto, other.controltype);
                other.Playerstatus = PlayerStatus.DoneDone;
                break;
        }
        ShowNow(f, diamond);
        StandOn(f, other, diamond);
        f.Host.RunFrames(2);
        Assert.Equal(0, TheVariables.diamonds);
        Assert.Equal(1, diamond.diamondvalue);
        Assert.Equal(0, Sounds(diamond));
        Assert.False(f.World.Prefs.HasKey(CloudSaving.DiamondsKey));
        Assert.True(diamond.IsTakeable);

        // the one who may take it still can
        var manual = f.AllPlayers.Single(p => p.controltype == ControlType.Manual && p.GameObject.Tag == Tags.Team);
        StandOn(f, manual, diamond);
        Assert.Equal(1, TheVariables.diamonds);
    }
}
