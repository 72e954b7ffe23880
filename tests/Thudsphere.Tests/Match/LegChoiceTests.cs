/*
 * Checks how a computer-run player picks its next leg, an opponent or an outer spot, and how long
 * it waits before setting off. A test puts the player in SelectingTarget and queues the random
 * draws in the order they are used: the kind of leg, when one is drawn, then the delay. One frame
 * makes the choice and sets Outertarget; the order is carried out later, when the status becomes
 * Chasing.
 */
using Thudsphere.Game.Rules;
using Thudsphere.Game.Scripts;

namespace Thudsphere.Tests.Match;

public sealed class LegChoiceTests
{
    private static MatchFixture Started(out PlayerController p)
    {
        var f = MatchFixture.Create().Begin();
        f.PressStart();
        p = f.Team(1);
        return f;
    }

    /// <summary>
    /// Filters by player because others write orders to the same log; it throws if this player has
    /// none.
    /// </summary>
    private static string LastOrder(MatchFixture f, PlayerController p) =>
        f.EventsNamed("order").Last(e => e.GetProperty("player").GetString() == p.GameObject.Name).GetProperty("order").GetString()!;

    [Theory]
    [InlineData(0f, true)]
    [InlineData(0.6f, true)]
    [InlineData(0.61f, false)]
    [InlineData(1f, false)]
    public void After_an_opponent_leg_a_draw_up_to_point_six_sends_the_next_leg_to_an_outer_spot(float draw, bool outer)
    {
        using var f = Started(out var p);
        p.Playerstatus = PlayerStatus.SelectingTarget;
        // The first value picks the leg and the second is the delay, kept at 0 for the shortest
        // wait. The limit is inclusive: 0.6 still gives an outer spot, 0.61 an opponent.
        f.Random.Enqueue(draw, 0f);

        f.Host.RunFrames(1);
        Assert.Equal(PlayerStatus.TargetSelected, p.Playerstatus);
        Assert.Equal(outer, p.Outertarget);

        f.Host.RunUntil(() => p.Playerstatus == PlayerStatus.Chasing, 60, "order carried out");
        Assert.Equal(outer, f.Game.OuterSpots.Contains(p.targetguy!));
        Assert.Equal(outer ? "SelectOuterSpot" : "SelectTarget", LastOrder(f, p));
        Assert.Equal(p.targetguy!.Transform.Position, p.nav.Destination);
    }

    [Fact]
    public void After_an_outer_leg_the_next_leg_goes_to_an_opponent_without_a_draw_for_it()
    {
        using var f = Started(out var p);
        // Outertarget records the kind of the last leg, so setting it stands for an outer leg just
        // run.
        p.Outertarget = true;
        p.Playerstatus = PlayerStatus.SelectingTarget;
        int drawn = f.Random.Drawn;
        f.Random.Enqueue(0f);

        f.Host.RunFrames(1);
        Assert.Equal(1, f.Random.Drawn - drawn); // only the delay
        Assert.False(p.Outertarget);
        f.Host.RunUntil(() => p.Playerstatus == PlayerStatus.Chasing, 60, "order carried out");
        Assert.Equal(Tags.Enemy, p.targetguy!.Tag);
    }

    [Fact]
    public void Outer_legs_never_follow_each_other_even_when_every_draw_asks_for_one()
    {
        using var f = Started(out var p);
        // Zeros ask for an outer spot whenever the leg is drawn, so the alternation comes from
        // Outertarget alone.
        f.Random.Enqueue(Enumerable.Repeat(0f, 64).ToArray());
        var outerLegs = new List<bool>();
        for (int leg = 0; leg < 6; leg++)
        {
            p.Playerstatus = PlayerStatus.SelectingTarget;
            f.Host.RunFrames(1);
            f.Host.RunUntil(() => p.Playerstatus == PlayerStatus.Chasing, 60, "order carried out");
            outerLegs.Add(f.Game.OuterSpots.Contains(p.targetguy!));
        }
        Assert.Equal([true, false, true, false, true, false], outerLegs);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(0.5f)]
    [InlineData(1f)]
    public void The_order_follows_half_a_second_plus_a_second_draw_later(float delay)
    {
        using var f = Started(out var p);
        p.Playerstatus = PlayerStatus.SelectingTarget;
        f.Random.Enqueue(0.9f, delay);
        f.Host.RunFrames(1);
        double chosenAt = f.World.Time.TimeAsDouble;
        f.Host.RunUntil(() => p.Playerstatus == PlayerStatus.Chasing, 120, "order carried out");
        double waited = f.World.Time.TimeAsDouble - chosenAt;
        // The wait is 0.5 s plus the draw, with two and a half frames of tolerance: a draw of 0.5
        // must land between 1.0 and about 1.04 s.
        Assert.InRange(waited, 0.5 + delay, 0.5 + delay + 2.5 / 60);
    }
}
