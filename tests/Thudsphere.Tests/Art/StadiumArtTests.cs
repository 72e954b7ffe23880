/*
 * Checks the generated scenery of each stadium look by building it in a bare world and measuring
 * its shapes with ShapeBounds. The dressing must carry the pitch, fill the stands and leave the
 * match camera's view open. Obstacles must fit the size they are given, and previews and names
 * must tell the stadiums apart.
 */
using System.Numerics;
using Thudsphere.Engine;
using Thudsphere.Game.Content.Art;

namespace Thudsphere.Tests.Art;

/// <summary>Stadium dressing, sight lines, obstacles and preview cards.</summary>
public class StadiumArtTests
{
    public static TheoryData<StadiumLook> Looks()
    {
        var data = new TheoryData<StadiumLook>();
        foreach (var look in Enum.GetValues<StadiumLook>()) data.Add(look);
        return data;
    }

    [Theory]
    [MemberData(nameof(Looks))]
    public void Dressing_is_static_lit_covers_the_pitch_and_fills_the_stands(StadiumLook look)
    {
        using var world = new World();
        StadiumArt.BuildDressing(world, look);

        var lights = new List<SceneLighting>();
        world.FindComponents(lights);
        // Exactly one lighting component is expected, so two sources of light settings cannot
        // compete.
        Assert.Single(lights);

        var shapes = new List<ShapeRenderer>();
        world.FindComponents(shapes);
        Assert.InRange(shapes.Count, 60, 260);
        // The object's name is passed as the message, so a failure tells which shape is not
        // static.
        Assert.All(shapes, s => Assert.True(s.IsStatic, s.GameObject.Name));

        // Something solid must lie under every corner and the centre of the pitch, top at ground level.
        foreach (var p in new[] { Vector3.Zero, new(29.5f, 0, 19.5f), new(-29.5f, 0, -19.5f), new(29.5f, 0, -19.5f) })
            Assert.Contains(shapes, s =>
            {
                var (min, max) = ShapeBounds.Of(s);
                // One opaque shape must hold the point within its footprint and have its top
                // within 0.02 of height zero; several shapes that only surround the point do not
                // count.
                return s.Material.Color.A == 255 && min.X <= p.X && max.X >= p.X && min.Z <= p.Z && max.Z >= p.Z && MathF.Abs(max.Y) < 0.02f;
            });

        var crowds = new List<CrowdRenderer>();
        world.FindComponents(crowds);
        if (look == StadiumLook.PlaygroundEmpty) Assert.Empty(crowds);
        else Assert.InRange(crowds.Single().Figures.Count, 150, 300);
    }

    [Theory]
    [MemberData(nameof(Looks))]
    public void Nothing_solid_blocks_the_match_cameras_view_of_a_player_at_the_pitch_edge(StadiumLook look)
    {
        using var world = new World();
        StadiumArt.BuildDressing(world, look);
        var shapes = new List<ShapeRenderer>();
        world.FindComponents(shapes);
        // Only opaque boxes count as blocking, and only if their narrower horizontal side exceeds
        // 0.6 and they rise above 0.05. Thin posts and the ground are therefore left out.
        var boxes = shapes.Where(s => s.Material.Color.A == 255).Select(ShapeBounds.Of)
            .Where(b => MathF.Min(b.Max.X - b.Min.X, b.Max.Z - b.Min.Z) > 0.6f && b.Max.Y > 0.05f).ToList();

        // Players near each edge, looking inward, with the camera behind them at the near (5 up, 15 back) and far (10, 40) offsets.
        foreach (var (player, inward) in new (Vector3, Vector3)[]
                 {
                     (new(0, 1.2f, -19), Vector3.UnitZ), (new(20, 1.2f, 19), -Vector3.UnitZ), (new(-20, 1.2f, -19), Vector3.UnitZ),
                     (new(29, 1.2f, 0), -Vector3.UnitX), (new(-29, 1.2f, 10), Vector3.UnitX),
                 })
            foreach (var (up, back) in new[] { (5f, 15f), (10f, 40f) })
            {
                // For the player at (0, 1.2, -19) looking along +Z, the near offset puts the
                // camera at (0, 6.2, -34) and the far one at (0, 11.2, -59).
                var camera = player - inward * back + new Vector3(0, up, 0);
                Assert.DoesNotContain(boxes, b => ShapeBounds.SegmentHits(camera, player, b.Min, b.Max));
            }
    }

    [Fact]
    public void Empty_playground_differs_from_the_full_one_only_by_its_crowd()
    {
        // Returns names with colours in the order found, so the comparison below also notices a
        // shape that moved in the sequence. ToList reads everything before the world is disposed.
        static List<string> Names(StadiumLook look)
        {
            using var world = new World();
            StadiumArt.BuildDressing(world, look);
            var shapes = new List<ShapeRenderer>();
            world.FindComponents(shapes);
            return shapes.Select(s => s.GameObject.Name + s.Material.Color).ToList();
        }
        Assert.Equal(Names(StadiumLook.Playground), Names(StadiumLook.PlaygroundEmpty));
        Assert.Equal(StadiumArt.DisplayName(StadiumLook.Playground), StadiumArt.DisplayName(StadiumLook.PlaygroundEmpty));
    }

    [Fact]
    public void Previews_and_names_tell_the_stadiums_apart()
    {
        var looks = Enum.GetValues<StadiumLook>();
        var previews = looks.Select(StadiumArt.Preview).ToList();
        // Previews must be opaque throughout, so nothing behind the card shows through.
        Assert.All(previews, p => Assert.Equal((256, 144, 1f), (p.Width, p.Height, ShapeBounds.Coverage(p))));
        // Each pair is compared once. The empty playground takes part too, so its preview must
        // differ from the full one by more than 2 of 255 on average, although both share a display
        // name.
        for (int i = 0; i < previews.Count; i++)
            for (int j = i + 1; j < previews.Count; j++)
                Assert.True(ShapeBounds.Difference(previews[i], previews[j]) > 2, $"{looks[i]} vs {looks[j]}");
        Assert.Same(previews[0], StadiumArt.Preview(looks[0]));

        // The empty playground is left out here because its display name equals that of the full
        // one.
        var named = new[] { StadiumLook.Playground, StadiumLook.SkyDiamonds, StadiumLook.PurpleHaze, StadiumLook.Fourth };
        Assert.Equal(named.Length, named.Select(StadiumArt.DisplayName).Distinct().Count());
        Assert.Equal("Sky Diamonds Stadium", StadiumArt.DisplayName(StadiumLook.SkyDiamonds));
    }

    [Theory]
    [MemberData(nameof(Looks))]
    public void Obstacles_stay_within_their_collider_size(StadiumLook look)
    {
        // A cube, a tall slab and a long low bar show whether the art follows each axis of the
        // size by itself.
        foreach (var size in new[] { new Vector3(2, 2, 2), new Vector3(1, 3, 6), new Vector3(8, 0.6f, 0.8f) })
        {
            var o = StadiumArt.Obstacle(look, size);
            var (min, max) = ShapeBounds.Of(o);
            var slack = new Vector3(0.1f);
            // The smaller of both vectors equals the limit only if min is not below it on any
            // axis. For a size of 2 the limit is -1.1: a min of -1.05 passes and -1.2 fails. This
            // also requires the obstacle to be centred on its origin.
            Assert.True(Vector3.Min(min, -size / 2 - slack) == -size / 2 - slack, $"{look} {size} min {min}");
            Assert.True(Vector3.Max(max, size / 2 + slack) == size / 2 + slack, $"{look} {size} max {max}");
            // The art must also fill at least 95 percent of the height, so a player does not bump
            // into a collider that stands well above what is drawn.
            Assert.True((max - min).Y > size.Y * 0.95f);
        }
    }
}
