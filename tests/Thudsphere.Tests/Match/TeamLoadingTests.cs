/*
 * Verifies what Begin sets up before the start button is pressed: ten players in their slots with
 * tags, names, icons and positions, one of them manual, plus the start line, the music clip and
 * the reset counters. Most tests choose the teams or the scripted random draws when creating the
 * fixture, call Begin, and compare the controller's lists slot by slot. Draws are used up in
 * order, the first for the opponents' creation order and the second for the music, so a test about
 * the second has to supply both.
 */
using Thudsphere.Engine;
using Thudsphere.Engine.CharacterControl;
using Thudsphere.Engine.UI;
using Thudsphere.Game.Content;
using Thudsphere.Game.Rules;
using Thudsphere.Game.Scripts;

namespace Thudsphere.Tests.Match;

public sealed class TeamLoadingTests
{
    [Fact]
    public void Slot_zero_of_the_users_team_is_the_one_manual_player_and_the_other_nine_run_under_ai()
    {
        // The AI is left running here because the last check in the loop depends on each AI player
        // having acted in its first frame.
        using var f = MatchFixture.Create(holdAi: false).Begin();

        var manual = f.AllPlayers.Where(p => p.controltype == ControlType.Manual).ToList();
        // Comparing the whole filtered list, taken from both sides, proves that slot 0 is manual
        // and that nobody else is.
        Assert.Equal([f.Team(0)], manual);
        var me = f.Team(0);
        Assert.True(me.PlayerAnim.ApplyRootMotion);
        Assert.False(me.nav.Enabled);
        Assert.True(me.PlayerCamera.ActiveSelf);
        Assert.Same(me.PlayerCamera, f.Game.PlayerCamera);
        Assert.Equal(new System.Numerics.Vector3(0, 5, -15), me.PlayerCamera.GetComponent<OrbitCamera>()!.CamOffset);
        Assert.Equal(PlayerStatus.Chasing, me.Playerstatus);

        foreach (var ai in f.AllPlayers.Where(p => p != me))
        {
            Assert.Equal(ControlType.Auto, ai.controltype);
            Assert.False(ai.PlayerAnim.ApplyRootMotion);
            Assert.True(ai.nav.Enabled);
            Assert.False(ai.PlayerCamera.ActiveSelf);
            Assert.False(ai.GameObject.GetComponent<MovementBehaviour>()!.Enabled);
            Assert.False(ai.GameObject.GetComponent<BehaviourManager>()!.Enabled);
            // the start step made it "SelectingTarget", and its first frame chose a leg
            Assert.Equal(PlayerStatus.TargetSelected, ai.Playerstatus);
        }
    }

    [Fact]
    public void Every_player_carries_its_sides_tags_type_and_icon()
    {
        using var f = MatchFixture.Create().Begin();
        for (int i = 0; i < 5; i++)
        {
            var team = f.Team(i);
            Assert.Equal((Tags.Team, Tags.Team, Tags.TeamBubble, Tags.TeamHitSpot), (team.GameObject.Tag, team.type, team.PlayerBubble.Tag, team.PlayerHitSpot.Tag));
            Assert.Same(f.Game.YourTeamIcons[i], team.IconBtn);
            var enemy = f.Enemy(i);
            Assert.Equal((Tags.Enemy, Tags.Enemy, Tags.EnemyBubble, Tags.EnemyHitSpot), (enemy.GameObject.Tag, enemy.type, enemy.PlayerBubble.Tag, enemy.PlayerHitSpot.Tag));
            Assert.Same(f.Game.OpponentsIcons[i], enemy.IconBtn);
            Assert.Same(f.World.Find("ExitTeam"), team.targetexit);
            Assert.Same(f.World.Find("ExitOponent"), enemy.targetexit);
        }
        Assert.All(f.AllPlayers, p => Assert.Equal(PlayerTemplates.HitsCapacity, p.hitsleft));
        // The lists have eleven places but a team fills slots 0 to 4, so code that walks them has
        // to expect null from slot 5 on.
        Assert.Null(f.Game.YourTeamPlaying[5]);
        Assert.Equal(11, f.Game.YourTeamPlaying.Count);
        Assert.Equal(11, f.Game.OpponentPlaying.Count);
    }

    [Fact]
    public void Names_stay_distinct_when_both_sides_field_the_same_team_and_bubbles_and_hit_spots_follow_them()
    {
        // With the same team on both sides, the side prefix is all that separates the names of two
        // players in the same slot. Names take the form side, team id, slot.
        using var f = MatchFixture.Create(yourTeam: "aliens1", opponent: "aliens1").Begin();
        var names = f.AllPlayers.Select(p => p.GameObject.Name).ToList();
        Assert.Equal(10, names.Distinct().Count());
        Assert.Equal("Team_aliens1_2", f.Team(2).GameObject.Name);
        Assert.Equal("Enemy_aliens1_2", f.Enemy(2).GameObject.Name);

        var bubble = f.Enemy(2).PlayerBubble.GetComponent<BubleController>()!;
        Assert.Equal("Enemy_aliens1_2_Bubble", bubble.GameObject.Name);
        // The bubble refers to its player by name, so this text has to match the player object's
        // name exactly.
        Assert.Equal(("Enemy_aliens1_2", Tags.Enemy), (bubble.ThePlayerName, bubble.PlayerType));
        Assert.Same(bubble.NormalBubble, bubble.GameObject.GetComponent<ShapeRenderer>()!.Material);
        var spot = f.Team(4).PlayerHitSpot.GetComponent<HitSpotController>()!;
        Assert.Equal("Team_aliens1_4_HitSpot", spot.GameObject.Name);
        Assert.Equal(("Team_aliens1_4", Tags.Team), (spot.ThePlayerName, spot.PlayerType));
    }

    /// <summary>
    /// The comparison is strict: 0.51 gives ascending order, while 0.5 itself already falls to the
    /// reverse.
    /// </summary>
    [Theory]
    [InlineData(0.9f, true)]
    [InlineData(0.51f, true)]
    [InlineData(0.5f, false)]
    [InlineData(0.1f, false)]
    public void Opponents_are_created_in_slot_order_above_one_half_and_in_reverse_otherwise(float draw, bool ascending)
    {
        using var f = MatchFixture.Create(draws: [draw, 0.5f]);
        var created = new List<int>();
        var real = f.Game.Rabbits;
        // Each rabbit template is wrapped so that the object it builds also carries a probe
        // knowing its slot. Creating the object then appends that slot to the shared list, which
        // records the real order. The swap has to precede Begin, which does the spawning.
        f.Game.Rabbits = real.Select((t, i) => new Template("probe" + i, () =>
        {
            var o = t.Build();
            o.AddComponent(new CreationProbe(i, created));
            return o;
        })).ToList();
        f.Begin();

        Assert.Equal(ascending ? [0, 1, 2, 3, 4] : [4, 3, 2, 1, 0], created);
        // The order of creation must not leak into placement: in both directions slot i holds the
        // object from template i, standing at position i.
        for (int i = 0; i < 5; i++)
        {
            var player = f.Game.OpponentPlaying[i]!;
            Assert.Equal(i, player.GetComponent<CreationProbe>()!.Slot);
            Assert.Equal(f.Game.OpponentPosition[i].Transform.Position, player.Transform.Position);
            Assert.Equal(f.Game.OpponentPosition[i].Transform.Rotation, player.Transform.Rotation);
            Assert.Equal(f.Game.YourTeamPosition[i].Transform.Position, f.Game.YourTeamPlaying[i]!.Transform.Position);
        }
    }

    [Fact]
    public void Icons_show_both_teams_portraits_by_slot()
    {
        // Two different teams are used so that portraits taken from the wrong side would be
        // noticed.
        using var f = MatchFixture.Create(yourTeam: "doggies", opponent: "ninjas").Begin();
        for (int i = 0; i < 5; i++)
        {
            Assert.Same(f.Game.DoggiesIcons[i], Portrait(f.Game.YourTeamIcons[i]));
            Assert.Same(f.Game.NinjasIcons[i], Portrait(f.Game.OpponentsIcons[i]));
        }
        Assert.Equal("Enemy_ninjas_0", f.Enemy(0).GameObject.Name);
    }

    /// <summary>
    /// The display name is looked up, not derived from the id: eskimos becomes Inuits and aliens1
    /// becomes Aliens. An id without a name gives null, which joins the line as nothing, so
    /// skeletons against doggies reads " VS Doggies" with its leading blank.
    /// </summary>
    [Theory]
    [InlineData("eskimos", "dragons", "Inuits", "Dragons", "Inuits VS Dragons")]
    [InlineData("aliens1", "pinguins", "Aliens", "Pinguins", "Aliens VS Pinguins")]
    [InlineData("rabbits", "ninjas", "Rabbits", null, "Rabbits VS ")]
    [InlineData("skeletons", "doggies", null, "Doggies", " VS Doggies")]
    public void Display_names_come_from_the_team_ids_and_join_the_start_line(string team, string opponent, string? teamName, string? opponentName, string line)
    {
        using var f = MatchFixture.Create(yourTeam: team, opponent: opponent).Begin();
        Assert.Equal(teamName, f.Game.teamname);
        Assert.Equal(opponentName, f.Game.opponentname);
        Assert.Equal(line, f.Game.StartTxt.Text);
    }

    [Fact]
    public void The_start_resets_status_and_head_counts_whatever_the_last_match_left()
    {
        using var f = MatchFixture.Create();
        // These leftovers all differ from a fresh match. Status and both head counts must be
        // overwritten, while the 42 diamonds must survive and appear on screen.
        TheVariables.status = MatchStatus.GameOver;
        TheVariables.playersleft = 0;
        TheVariables.enemiesleft = 3;
        TheVariables.diamonds = 42;
        f.Begin();
        Assert.Equal((MatchStatus.Playing, 5, 5), (TheVariables.status, TheVariables.playersleft, TheVariables.enemiesleft));
        Assert.Equal("42", f.Game.Diamonds.Text);
        // Single also fails if the start reports its status more than once.
        Assert.Equal(MatchStatus.Playing, f.EventsNamed("status").Single().GetProperty("status").GetString());
    }

    [Fact]
    public void An_unset_opponent_spawns_nobody_and_the_start_still_completes()
    {
        // Without an opponent id the opposing slots all stay null, and the rest of the start has
        // to cope with that.
        using var f = MatchFixture.Create(opponent: null).Begin();
        Assert.All(f.Game.OpponentPlaying, Assert.Null);
        Assert.True(f.Game.StartPopup.ActiveSelf);
        Assert.Equal("Aliens VS ", f.Game.StartTxt.Text);
    }

    [Theory]
    [InlineData(0.9f, "theme1")]
    [InlineData(0.5f, "theme2")]
    public void The_music_is_chosen_at_the_start_and_not_played_yet(float draw, string clip)
    {
        // The leading 0.9 is spent on the opponents' creation order, so the theory's value is the
        // one that decides the music.
        using var f = MatchFixture.Create(draws: [0.9f, draw]).Begin();
        Assert.Same(clip == "theme1" ? f.Game.GameTheme1 : f.Game.GameTheme2, f.Game.GameTheme.Clip);
        Assert.False(f.Game.GameTheme.IsPlaying);
    }

    private static Picture? Portrait(GameObject icon) =>
        icon.GetComponent<PlayerIcon_Controller>()!.Iconimg.GetComponent<UIImage>()!.Picture;

    /// <summary>
    /// Slot is assigned during construction, before the component is attached, so it already holds
    /// its value when OnCreate adds it to the list.
    /// </summary>
    private sealed class CreationProbe(int slot, List<int> created) : Component
    {
        public int Slot { get; } = slot;
        protected internal override void OnCreate() => created.Add(Slot);
    }
}
