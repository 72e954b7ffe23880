/*
 * Builds the art of TeamArt directly, with no world behind it, and measures the results through
 * ShapeBounds. Figures are checked for shape count, height and mirrored limbs, colours and
 * portraits for being distinct between teams. The theories run over the ids from Teams, which adds
 * one more id to the listed ones, so fallback art must meet the same rules as the real teams.
 * Portraits are the one thing expected to be kept between calls, so a repeated request must give
 * the same image object.
 */
using System.Numerics;
using Thudsphere.Engine;
using Thudsphere.Game.Content.Art;

namespace Thudsphere.Tests.Art;

/// <summary>Characters, team colours and portraits.</summary>
public class TeamArtTests
{
    public static TheoryData<string> Teams()
    {
        var data = new TheoryData<string>();
        foreach (var id in TeamArt.TeamIds) data.Add(id);
        data.Add("martians");
        return data;
    }

    [Theory]
    [MemberData(nameof(Teams))]
    public void Character_is_a_small_upright_figure_with_body_head_shadow_and_eyes_in_front(string teamId)
    {
        for (int slot = 0; slot < TeamArt.Slots; slot++)
        {
            var root = TeamArt.BuildCharacter(teamId, slot);
            var shapes = ShapeBounds.All(root);

            // The figure comes back as a detached tree: World is still null, so placing it in a
            // world is left to the caller.
            Assert.Equal("Visual", root.Name);
            Assert.Null(root.World);
            Assert.InRange(shapes.Count, 8, 14);
            Assert.All(shapes, s => Assert.InRange(s.Detail, 4, 12));
            Assert.Contains(shapes, s => s.Part == PartRole.Body && s.CastsShadow);
            Assert.Contains(shapes, s => s.Part == PartRole.Head);
            Assert.DoesNotContain(shapes, s => s.Part == PartRole.Static || s.IsStatic);

            var (min, max) = ShapeBounds.Of(root);
            // The origin lies at the feet. A figure two units tall but built around its centre
            // would have a min.Y of -1 and fail here.
            Assert.InRange(min.Y, -0.02f, 0.08f);
            Assert.InRange(max.Y, 1.8f, 2.7f);

            // Eyes are found by the "Eye" name prefix, so renaming those shapes breaks this check.
            // Forward is +Z.
            var eyes = shapes.Where(s => s.GameObject.Name.StartsWith("Eye", StringComparison.Ordinal)).ToList();
            Assert.InRange(eyes.Count, 2, 3);
            Assert.All(eyes, e => Assert.True(e.GameObject.Transform.Position.Z > 0.2f, $"{teamId} eye behind the face"));
        }
    }

    [Theory]
    [MemberData(nameof(Teams))]
    public void Left_limbs_are_on_the_characters_left_which_is_minus_x(string teamId)
    {
        var shapes = ShapeBounds.All(TeamArt.BuildCharacter(teamId, 0));
        // Assert.All passes on an empty sequence and 0 equals 0, so a figure without ears or wings
        // gets through this loop.
        foreach (var (left, right) in new[] { (PartRole.ArmLeft, PartRole.ArmRight), (PartRole.LegLeft, PartRole.LegRight),
                     (PartRole.EarLeft, PartRole.EarRight), (PartRole.WingLeft, PartRole.WingRight) })
        {
            Assert.All(shapes.Where(s => s.Part == left), s => Assert.True(s.GameObject.Transform.Position.X < 0, $"{teamId} {left}"));
            Assert.All(shapes.Where(s => s.Part == right), s => Assert.True(s.GameObject.Transform.Position.X > 0, $"{teamId} {right}"));
            Assert.Equal(shapes.Count(s => s.Part == left), shapes.Count(s => s.Part == right));
        }
        // One left leg and one right arm are enough to ask for, as the equal counts above then
        // guarantee the opposite limbs.
        Assert.Contains(shapes, s => s.Part == PartRole.LegLeft);
        Assert.Contains(shapes, s => s.Part == PartRole.ArmRight);
    }

    [Fact]
    public void Team_members_differ_but_one_slot_always_builds_the_same()
    {
        // Joins the material colours in shape order, so only colour tells two members apart here;
        // a different shape in the same colours would count as equal.
        static string Colours(GameObject root) => string.Join(",", ShapeBounds.All(root).Select(s => s.Material.Color));
        foreach (var id in TeamArt.TeamIds)
        {
            var looks = Enumerable.Range(0, TeamArt.Slots).Select(slot => Colours(TeamArt.BuildCharacter(id, slot))).ToList();
            Assert.Equal(TeamArt.Slots, looks.Distinct().Count());
            // Slots wrap around: with four slots, slot 6 would have to look like slot 2.
            Assert.Equal(looks[2], Colours(TeamArt.BuildCharacter(id, 2 + TeamArt.Slots)));
        }
    }

    [Fact]
    public void Team_colours_are_distinct_and_unknown_teams_get_neutral_grey()
    {
        Assert.Equal(TeamArt.TeamIds.Length, TeamArt.TeamIds.Select(TeamArt.TeamColor).Distinct().Count());
        var grey = TeamArt.TeamColor("nobody");
        // Grey means neighbouring channels less than 12 apart: (120, 125, 130) passes, (120, 140,
        // 130) does not.
        Assert.True(Math.Abs(grey.R - grey.G) < 12 && Math.Abs(grey.G - grey.B) < 12);
        Assert.DoesNotContain(grey, TeamArt.TeamIds.Select(TeamArt.TeamColor));
        // A null team and a negative slot must still give a figure with shapes, not an exception.
        Assert.NotEmpty(ShapeBounds.All(TeamArt.BuildCharacter(null!, -1)));
    }

    [Fact]
    public void Portraits_are_round_filled_badges_cached_per_member_and_distinct_per_team()
    {
        var first = TeamArt.TeamIds.Select(id => TeamArt.Portrait(id, 0)).ToList();
        foreach (var p in first)
        {
            Assert.Equal((128, 128), (p.Width, p.Height));
            // A circle filling its square covers pi / 4, about 0.785, of it. The clear corner and
            // the opaque centre below rule out other shapes with the same coverage.
            Assert.InRange(ShapeBounds.Coverage(p), 0.7f, 0.82f);
            Assert.Equal(0, p.Get(2, 2).A);
            Assert.Equal(255, p.Get(64, 64).A);
        }
        for (int i = 0; i < first.Count; i++)
            for (int j = i + 1; j < first.Count; j++)
                Assert.True(ShapeBounds.Difference(first[i], first[j]) > 8, $"{TeamArt.TeamIds[i]} vs {TeamArt.TeamIds[j]}");

        // Same object, not just same pixels: this proves the cache, and the next line that the
        // slot is part of its key.
        Assert.Same(first[3], TeamArt.Portrait(TeamArt.TeamIds[3], 0));
        Assert.NotSame(first[3], TeamArt.Portrait(TeamArt.TeamIds[3], 1));
        Assert.True(ShapeBounds.Difference(first[3], TeamArt.Portrait(TeamArt.TeamIds[3], 1)) > 0.2);
        Assert.True(ShapeBounds.Coverage(TeamArt.Portrait("nobody", 0)) > 0.7f);
    }
}
