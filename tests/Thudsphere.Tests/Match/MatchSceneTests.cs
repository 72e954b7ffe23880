/*
 * Checks the match scenes and the player templates as built, mostly before any frame has run. The
 * first tests walk through the match layouts and look for the objects, components and clearances
 * that the game relies on, with the user's team on the negative X side and the opponents on the
 * positive one. Others check the icons, the key bindings and the pop-ups, and one plays a few
 * frames of keyboard input. The last builds a player from each team's templates and follows the
 * references between its parts.
 */
using System.Numerics;
using Thudsphere.Engine;
using Thudsphere.Engine.CharacterControl;
using Thudsphere.Engine.Navigation;
using Thudsphere.Engine.Physics;
using Thudsphere.Engine.UI;
using Thudsphere.Game.Rules;
using Thudsphere.Game;
using Thudsphere.Game.Content;
using Thudsphere.Game.Content.Art;
using Thudsphere.Game.Scripts;

namespace Thudsphere.Tests.Match;

public sealed class MatchSceneTests
{
    /// <summary>
    /// Taken from the layout list, so a layout added there runs through both scene theories without
    /// a change here.
    /// </summary>
    public static TheoryData<string> Scenes => new(MatchLayouts.All.Select(l => l.SceneName));

    [Fact]
    public void The_game_registers_all_five_match_scenes_each_with_its_own_layout()
    {
        var registry = new SceneRegistry();
        GameApp.RegisterScenes(registry);
        string[] names = ["GameStadium1", "GameStadium2", "GameStadium3", "GameStadium4", "GameStadium1_nocrowd"];
        Assert.All(names, n => Assert.True(registry.Contains(n), n));
        // Joining the obstacles into one string lets Distinct compare layouts by their contents
        // instead of by list reference.
        var layouts = MatchLayouts.All.Select(l => string.Join(";", l.Obstacles)).ToList();
        Assert.Equal(5, layouts.Distinct().Count());
        Assert.Equal(StadiumLook.PlaygroundEmpty, MatchLayouts.All.Single(l => l.SceneName == "GameStadium1_nocrowd").Look);
    }

    [Theory]
    [MemberData(nameof(Scenes))]
    public void Every_match_scene_holds_what_the_match_looks_up(string scene)
    {
        // Create runs no frame, so whatever is found below was put there by the scene builder.
        using var f = MatchFixture.Create(scene);
        var w = f.World;
        var gc = f.Game;
        Assert.Same(gc.GameObject, w.Find("GameController"));
        Assert.True(gc.GameObject.GetComponent<AudioSource>() is { Loop: true, Clip: not null });
        Assert.NotNull(w.Physics.Walls);

        Assert.Equal(5, gc.YourTeamPosition.Count);
        // The user's markers stand at negative X and face along positive X, and the opponents' are
        // the mirror image. A forward component above 0.99 allows a turn of about 8 degrees.
        Assert.All(gc.YourTeamPosition, m => Assert.True(m.Transform.Position.X < 0 && m.Transform.Forward.X > 0.99f));
        Assert.All(gc.OpponentPosition, m => Assert.True(m.Transform.Position.X > 0 && m.Transform.Forward.X < -0.99f));

        Assert.Equal(4, gc.OuterSpots.Count);
        Assert.All(gc.OuterSpots, s =>
        {
            Assert.NotNull(s.GetComponent<OuterSpotController>());
            Assert.True(s.GetComponent<SphereCollider>()!.IsTrigger);
            var p = s.Transform.Position;
            // Absolute values let one condition serve all four corners.
            Assert.True(MathF.Abs(p.X) > StadiumArt.HalfWidth * 0.7f && MathF.Abs(p.Z) > StadiumArt.HalfDepth * 0.6f, "near a corner");
        });
        // The lookup is by exact name, so the spelling "ExitOponent" has to stay the same in the
        // scene and here.
        foreach (var exit in new[] { w.Find("ExitTeam")!, w.Find("ExitOponent")! })
        {
            Assert.NotNull(exit.GetComponent<ExitSpot>());
            Assert.True(exit.GetComponent<SphereCollider>()!.IsTrigger);
        }
        Assert.True(w.Find("ExitTeam")!.Transform.Position.X < -StadiumArt.HalfWidth * 0.8f);
        Assert.True(w.Find("ExitOponent")!.Transform.Position.X > StadiumArt.HalfWidth * 0.8f);

        var victory = w.Find("VictoryCamera")!;
        Assert.Same(gc.VictoryCamera, victory);
        Assert.NotNull(victory.GetComponent<AudioListener>());
        // The players' own cameras have priority 0, as the template test below checks, so this one
        // has to be above that.
        Assert.True(victory.GetComponent<Camera>()!.Priority > 0);
        Assert.Equal(5, gc.VictoryPositions.Count);
        // Both directions have length one, so their dot product is the cosine of the angle between
        // them; above 0.99 the first podium place is within about 8 degrees of the view centre.
        var toPodium = Vector3.Normalize(gc.VictoryPositions[0].Transform.Position - victory.Transform.Position);
        Assert.True(Vector3.Dot(victory.Transform.Forward, toPodium) > 0.99f, "the victory camera looks at the podium");

        var props = w.Objects.Where(o => o.Tag == Tags.StadiumProp).ToList();
        Assert.NotEmpty(props);
        // Stadium props must be solid, unlike the outer spots and exits, which are triggers that
        // players pass through.
        Assert.All(props, o => Assert.False(o.GetComponent<BoxCollider>()!.IsTrigger));
        Assert.Same(gc.Diamonds, w.Find("DiamondsBalance")!.GetComponent<UIText>());
        Assert.NotNull(w.FindComponent<VirtualStick>());
        // The stick has to hang under the player controls so that hiding those at the results
        // takes it along.
        Assert.True(w.Find("Stick")!.GetComponent<UIRect>()!.GameObject.IsDescendantOf(gc.PlayerControls));
        Assert.NotNull(gc.ZoomInImg);
        Assert.NotNull(gc.ZoomOutImg);
    }

    [Theory]
    [MemberData(nameof(Scenes))]
    public void Markers_spots_exits_and_the_podium_stand_clear_of_the_obstacles(string scene)
    {
        var layout = MatchLayouts.All.Single(l => l.SceneName == scene);
        using var f = MatchFixture.Create(scene);
        // Heights are dropped: the vector's Y holds the world's Z, as in an obstacle's Ground.
        var places = f.Game.YourTeamPosition.Concat(f.Game.OpponentPosition).Concat(f.Game.OuterSpots).Concat(f.Game.VictoryPositions)
            .Append(f.World.Find("ExitTeam")!).Append(f.World.Find("ExitOponent")!)
            .Select(o => new Vector2(o.Transform.Position.X, o.Transform.Position.Z));
        foreach (var place in places)
            foreach (var o in layout.Obstacles)
                Assert.True(DistanceToBox(place, o) > 2.5f, $"{place} is too close to the obstacle at {o.Ground} in {scene}");
    }

    /// <summary>Ground distance from a point to the obstacle's turned rectangle.</summary>
    private static float DistanceToBox(Vector2 point, PitchObstacle o)
    {
        var d = point - o.Ground;
        float c = MathF.Cos(o.YawRadians), s = MathF.Sin(o.YawRadians);
        // into the box's own axes (a turn about +Y by yaw maps local (x, z) to (x c + z s, -x s + z c))
        var local = new Vector2(d.X * c - d.Y * s, d.X * s + d.Y * c);
        // On each axis only the part beyond the half size counts. For a box 4 by 2, the local
        // point (5, 1) gives dx = 3 and dz = 0, a distance of 3. A point inside gives 0 and so
        // fails the clearance check.
        float dx = MathF.Max(0, MathF.Abs(local.X) - o.Size.X / 2), dz = MathF.Max(0, MathF.Abs(local.Y) - o.Size.Z / 2);
        return MathF.Sqrt(dx * dx + dz * dz);
    }

    [Fact]
    public void The_user_icons_are_bound_to_their_slots_with_number_keys_and_the_start_button_to_enter()
    {
        using var f = MatchFixture.Create();
        for (int i = 0; i < 5; i++)
        {
            var icon = f.Game.YourTeamIcons[i];
            var button = icon.GetComponent<UIButton>()!;
            Assert.Equal("Player" + (i + 1), button.Operation);
            // Adding i to Key.D1 needs the digit keys to have consecutive values: slot 0 answers
            // to D1 and slot 4 to D5. The second key stays unassigned.
            Assert.Equal([Key.D1 + i, Key.None], button.Action!.Keys);
            var rings = icon.GetComponent<PlayerIcon_Controller>()!;
            Assert.All(new[] { rings.GreenCircle, rings.WhiteCircle, rings.RedCircle }, r => Assert.Equal(ImageShape.Ring, r.GetComponent<UIImage>()!.Shape));
            // The opponents' icons only display: they carry no button, and they are anchored in
            // the right half of the screen.
            Assert.Null(f.Game.OpponentsIcons[i].GetComponent<UIButton>());
            Assert.True(f.Game.OpponentsIcons[i].GetComponent<UIRect>()!.Anchor.X > 0.5f);
        }
        var start = f.StartButton;
        Assert.Equal([Key.Enter, Key.Space], start.Action!.Keys);
        Assert.Equal(PadButton.South, start.Action.Pad);
        var popup = f.Game.StartPopup.GetComponent<UIRect>()!;
        Assert.True(popup is { Modal: true, BlocksPointer: true, Layer: 10 });
        Assert.All(new[] { f.Game.RulesPopup, f.Game.PausePopup, f.Game.EndingPopup, f.Game.LoadingTxt }, p => Assert.False(p.ActiveSelf));
    }

    [Fact]
    public void Pressing_one_on_the_keyboard_during_the_match_takes_slot_one_and_the_pop_up_keeps_it_from_doing_so_before()
    {
        using var f = MatchFixture.Create().Begin();
        // D2 belongs to slot index 1. While the modal start pop-up is open the press must be
        // swallowed, so the current player stays 0.
        f.World.Input.Press(Key.D2);
        f.Host.RunFrames(1);
        Assert.Equal(0, TheVariables.currentplayer);
        // The key is released and a frame is run so that the later D2 counts as a new press and
        // not as one still held.
        f.World.Input.Release(Key.D2);
        f.Host.RunFrames(1);

        f.World.Input.Press(Key.Enter);
        f.Host.RunFrames(1);
        f.World.Input.Release(Key.Enter);
        f.Host.RunFrames(1);
        Assert.False(f.Game.StartPopup.ActiveSelf);

        // The same key now gets through, which shows that the pop-up alone was holding it back.
        f.World.Input.Press(Key.D2);
        f.Host.RunFrames(1);
        Assert.Equal(1, TheVariables.currentplayer);
        Assert.Equal(ControlType.Manual, f.Team(1).controltype);
    }

    [Theory]
    [InlineData("aliens1")]
    [InlineData("eskimos")]
    [InlineData("pinguins")]
    [InlineData("dragons")]
    [InlineData("rabbits")]
    [InlineData("doggies")]
    [InlineData("skeletons")]
    [InlineData("ninjas")]
    [InlineData("aliens2")]
    public void Each_team_has_five_complete_player_templates(string team)
    {
        var templates = PlayerTemplates.ForTeam(team);
        Assert.Equal(5, templates.Count);
        Assert.Equal(5, PlayerTemplates.Portraits(team).Count);
        // One template of the five is built on its own, outside a match, so its parts must already
        // be wired together by Build.
        var root = templates[3].Build();

        var pc = root.GetComponent<PlayerController>()!;
        Assert.True(pc.hitscapacity > 50);
        Assert.True(pc.speed > 0);
        Assert.NotNull(pc.PlayerSound);
        Assert.All(new[] { pc.HitSound1, pc.HitSound2, pc.RunningOut }, Assert.NotNull);
        Assert.NotNull(root.GetComponent<Animator>());
        Assert.NotNull(root.GetComponent<NavAgent>());
        Assert.NotNull(root.GetComponent<RigidBody>());
        Assert.NotNull(root.GetComponent<MovementBehaviour>());
        Assert.NotNull(root.GetComponent<AimBehaviour>());
        var body = root.GetComponent<SphereCollider>()!;
        // The body is solid while the bubble around it is a trigger. The bubble has to be the
        // larger of the two, or contacts would meet the body before the bubble.
        Assert.False(body.IsTrigger);
        Assert.NotNull(root.FindChild("Visual"));

        Assert.Same(root.FindChild("Bubble"), pc.PlayerBubble);
        var bubble = pc.PlayerBubble.GetComponent<SphereCollider>()!;
        Assert.True(bubble.IsTrigger);
        Assert.True(bubble.Radius > body.Radius);
        var bc = pc.PlayerBubble.GetComponent<BubleController>()!;
        // The bubble must point back to this very player and share the player's own hit spot; a
        // reference to another instance would pass hits to the wrong player.
        Assert.Same(root, bc.ThePlayer);
        Assert.Same(pc.PlayerHitSpot, bc.PlayerHitSpot);
        Assert.All(new object?[] { bc.NormalBubble, bc.WarningBubble, bc.DangerBubble, bc.BubbleEffect, bc.Bump1, bc.Bump2, bc.BreakBubble }, Assert.NotNull);

        Assert.Same(root.FindChild("HitSpot"), pc.PlayerHitSpot);
        var spot = pc.PlayerHitSpot.GetComponent<SphereCollider>()!;
        Assert.True(spot.IsTrigger);
        // The front edge of the hit spot is its forward offset plus its radius. It must reach 0.05
        // to 0.6 beyond the bubble: far enough to touch an opponent first, yet still close to the
        // player. For a bubble of radius 1, that is 1.05 to 1.6.
        float spotFront = pc.PlayerHitSpot.Transform.LocalPosition.Z + spot.Radius;
        Assert.InRange(spotFront, bubble.Radius + 0.05f, bubble.Radius + 0.6f);
        Assert.Same(root, pc.PlayerHitSpot.GetComponent<HitSpotController>()!.ThePlayer);

        Assert.Same(root.FindChild("PlayerCamera"), pc.PlayerCamera);
        Assert.Equal(0, pc.PlayerCamera.GetComponent<Camera>()!.Priority);
        Assert.NotNull(pc.PlayerCamera.GetComponent<AudioListener>());
        var orbit = pc.PlayerCamera.GetComponent<OrbitCamera>()!;
        Assert.Same(root.Transform, orbit.Player);
        // The camera sits 5 up and 15 behind the player it follows, and the behaviour manager has
        // to use that same camera.
        Assert.Equal(new Vector3(0, 5, -15), orbit.CamOffset);
        Assert.Same(orbit, root.GetComponent<BehaviourManager>()!.Camera);
    }
}
