/*
 * Checks the placing and make-up of speed pads, sticky patches and the diamond in the match
 * scenes. Two tests build a scene through the fixture and inspect its objects and the layout data;
 * the third runs a whole seeded AI match without a display and reads the event file it leaves
 * behind. Positions on the ground are handled as Vector2, with the world's Z held in Y. The scene
 * list comes from the match layouts, so a layout added there is tested as well.
 */
using System.Numerics;
using System.Text.Json;
using Thudsphere.Engine;
using Thudsphere.Engine.Hosting;
using Thudsphere.Engine.Physics;
using Thudsphere.Game.Rules;
using Thudsphere.Game;
using Thudsphere.Game.Content;
using Thudsphere.Game.Content.Art;
using Thudsphere.Game.Scripts;

namespace Thudsphere.Tests.Match;

public sealed class PropsLayoutTests : IDisposable
{
    public static TheoryData<string> Scenes => new(MatchLayouts.All.Select(l => l.SceneName));

    /// <summary>
    /// A fresh name for each test instance keeps runs apart when they write their event file and
    /// data.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "thudsphere-props-" + Guid.NewGuid().ToString("N"));

    private static Vector2 Ground(GameObject o) => new(o.Transform.Position.X, o.Transform.Position.Z);

    /// <summary>Ground distance from a point to the footprint of a (turned) obstacle box.</summary>
    private static float DistanceToBox(GameObject obstacle, Vector2 point)
    {
        // The point is taken into the box's own axes, so the box's turn needs no further care.
        // Within the half size an axis adds nothing, and a point inside gives 0. With a 4 by 4 box
        // and a local point at (5, 6) the excess is 3 and 4, and the distance 5.
        var box = obstacle.GetComponent<BoxCollider>()!;
        var local = obstacle.Transform.InverseTransformPoint(new Vector3(point.X, 0, point.Y)) - box.Center;
        float dx = MathF.Max(0, MathF.Abs(local.X) - box.Size.X / 2);
        float dz = MathF.Max(0, MathF.Abs(local.Z) - box.Size.Z / 2);
        return MathF.Sqrt(dx * dx + dz * dz);
    }

    [Theory]
    [MemberData(nameof(Scenes))]
    public void Every_stadium_has_at_least_two_speed_pads_and_two_sticky_patches_each_with_its_volume_sound_and_look(string scene)
    {
        using var f = MatchFixture.Create(scene);
        var pads = new List<Speedprop>();
        var patches = new List<Stuckprop>();
        f.World.FindComponents(pads);
        f.World.FindComponents(patches);
        Assert.True(pads.Count >= 2, $"{pads.Count} speed pads");
        Assert.True(patches.Count >= 2, $"{patches.Count} sticky patches");

        // Pairs each prop with the clip its kind must play, so that one loop can check both kinds.
        foreach (var (prop, clip) in pads.Select(p => ((ChaseProp)p, SoundBank.SpeedProp)).Concat(patches.Select(p => ((ChaseProp)p, SoundBank.StuckProp))))
        {
            var volume = prop.GameObject.GetComponent<SphereCollider>()!;
            Assert.True(volume.IsTrigger);
            // at body height, so that a player's body sphere reaches it and nothing at ground level does by accident
            Assert.Equal(PlayerTemplates.BodyHeight, volume.WorldCenter.Y, 3);
            Assert.Same(clip, prop.GameObject.GetComponent<AudioSource>()!.Clip);
            Assert.NotNull(prop.GameObject.GetComponentInChildren<ShapeRenderer>());
        }
        Assert.Single(f.World.AllComponents.OfType<DiamondController>());
    }

    [Theory]
    [MemberData(nameof(Scenes))]
    public void Props_and_the_diamond_keep_clear_of_obstacles_spots_exits_spawns_the_podium_and_each_other(string scene)
    {
        using var f = MatchFixture.Create(scene);
        var layout = MatchProps.For(scene)!;
        // Each entry is a centre and a radius. The checks below add a margin to the radius, so the
        // gap is measured from the item's edge.
        var items = layout.SpeedPads.Select(p => (p, MatchProps.SpeedPadRadius))
            .Concat(layout.StickyPatches.Select(p => (p, MatchProps.StickyPatchRadius)))
            .Append((layout.Diamond, 1.8f))
            .ToList();
        var obstacles = f.World.Objects.Where(o => o.Tag == Tags.StadiumProp && o.GetComponent<BoxCollider>() is not null).ToList();
        // Without this, a scene whose obstacles were not found would pass the obstacle check with
        // nothing compared.
        Assert.NotEmpty(obstacles);

        foreach (var (at, radius) in items)
        {
            string where = $"{scene} {at}";
            foreach (var o in obstacles) Assert.True(DistanceToBox(o, at) >= radius + 0.4f, $"{where} on {o.Name}");
            foreach (var spot in MatchScene.OuterSpotPositions)
                Assert.True(Vector2.Distance(at, new Vector2(spot.X, spot.Z)) >= radius + MatchScene.OuterSpotRadius + 2f, where);
            // The exits lie on the X axis, one on each side, hence the two signs and a second
            // coordinate of 0.
            foreach (var x in new[] { -MatchScene.ExitX, MatchScene.ExitX })
                Assert.True(Vector2.Distance(at, new Vector2(x, 0)) >= radius + MatchScene.ExitRadius + 2f, where);
            foreach (var z in MatchScene.SpawnZ)
                foreach (var x in new[] { -MatchScene.SpawnX, MatchScene.SpawnX })
                    Assert.True(Vector2.Distance(at, new Vector2(x, z)) >= radius + PlayerTemplates.BubbleRadius + 2f, where);
            // Y is the world's Z here. For the diamond, with radius 1.8, the limit is PodiumZ -
            // 3.9.
            Assert.True(at.Y <= MatchScene.PodiumZ - 1.1f - radius - 1f, where);
            foreach (var (other, r2) in items)
                if (other != at) Assert.True(Vector2.Distance(at, other) >= radius + r2 + 1f, $"{where} near {other}");
        }

        // and the scene builds them where the layout says
        var built = f.World.AllComponents.OfType<ChaseProp>().Select(p => Ground(p.GameObject)).ToHashSet();
        Assert.True(built.SetEquals(layout.SpeedPads.Concat(layout.StickyPatches)));
        Assert.Equal(layout.Diamond, Ground(f.World.AllComponents.OfType<DiamondController>().Single().GameObject));
    }

    [Theory]
    [MemberData(nameof(Scenes))]
    public void In_a_minute_of_an_ai_match_the_ai_players_run_over_both_kinds_of_prop(string scene)
    {
        // The match variables are static and outlive a world, so they are reset before a new one
        // is created.
        TheVariables.SetInitialValues();
        string events = Path.Combine(_dir, "events.jsonl");
        // The fixed seed makes the match repeatable. A change to movement, drawing order or layout
        // can alter the run enough that a kind of prop is no longer touched within the minute.
        var options = new GameOptions
        {
            Headless = true, Autostart = true, Scene = scene, Team = "aliens1", Opponent = "rabbits", Seed = 3, EventsPath = events, DataDir = _dir,
        };
        using (var world = GameApp.Create(options, new Log(), new RecordingPlatform()))
        {
            GameApp.Start(world, options);
            new HeadlessHost(world).RunSeconds(60);
            // Events must reach the file before it is read below, which also happens only after
            // the world has been disposed.
            world.Events.Flush();
        }
        var kinds = File.ReadAllLines(events).Select(l => JsonDocument.Parse(l).RootElement)
            .Where(e => e.GetProperty("event").GetString() == "prop")
            .Select(e => e.GetProperty("kind").GetString())
            .ToList();
        Assert.Contains("speed", kinds);
        Assert.Contains("stuck", kinds);
    }

    public void Dispose()
    {
        TestFiles.DeleteDirectory(_dir);
    }
}
