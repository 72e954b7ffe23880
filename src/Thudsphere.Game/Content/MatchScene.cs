using System.Globalization;
using System.Numerics;
using System.Runtime.CompilerServices;
using Thudsphere.Engine;
using Thudsphere.Engine.Physics;
using Thudsphere.Game.Content.Art;
using Thudsphere.Game.Rules;
using Thudsphere.Game.Scripts;

namespace Thudsphere.Game.Content;

/// <summary>Builds the catalogue's match scenes: pitch, markers, spots, exits, podium, obstacles, controller and HUD.</summary>
public static class MatchScene
{
    public const float SpawnX = 22f;
    public static readonly float[] SpawnZ = [-12f, -6f, 0f, 6f, 12f];

    /// <summary>Outer spots near the four corners, in list order.</summary>
    public static readonly Vector3[] OuterSpotPositions = [new(-25, 0, -15), new(25, 0, -15), new(-25, 0, 15), new(25, 0, 15)];
    public const float OuterSpotRadius = 2.6f;

    public const float ExitX = 28f;
    public const float ExitRadius = 2.6f;

    /// <summary>The podium stands at the back edge, centre step highest; slot 0 takes the top.</summary>
    public const float PodiumZ = 17.2f;
    public static readonly float[] PodiumX = [0f, -2.6f, 2.6f, -5.2f, 5.2f];

    public const int VictoryCameraPriority = 10;

    // the furniture that looks the same in every stadium (exit gates, spot markers, podium steps, confetti) and each stadium's
    // obstacle looks: each world builds them once and hangs the same ones under the new scene's objects at each load
    private sealed class Furniture
    {
        public readonly GameObject?[] Gates = new GameObject?[2];
        public readonly GameObject?[] Markers = new GameObject?[OuterSpotPositions.Length];
        public readonly GameObject?[] Steps = new GameObject?[PodiumX.Length];
        public GameObject? Celebration;
        public readonly Dictionary<MatchLayout, GameObject?[]> Obstacles = new(ReferenceEqualityComparer.Instance);
    }

    private static readonly ConditionalWeakTable<World, Furniture> Kept = new();

    // the part built at an earlier load, back from the scene that is gone; null when there is none yet
    internal static GameObject? Reclaimed(World world, GameObject? kept) =>
        world.IsLeftOver(kept) ? world.Reclaim(kept) : null;

    public static void Register(SceneRegistry scenes)
    {
        foreach (var stadium in Catalogue.Current.Stadiums)
        {
            var l = stadium.Layout;
            scenes.Register(l.SceneName, world => Build(world, l));
        }
    }

    public static void Build(World world, MatchLayout layout)
    {
        StadiumArt.BuildDressing(world, layout.Look);
        world.Physics.Walls = (MatchNav.PitchMin, MatchNav.PitchMax);
        BuildObstacles(world, layout);
        MatchNav.Apply(world, layout);

        var gc = BuildController(world, layout.Look);
        for (int i = 0; i < SpawnZ.Length; i++)
        {
            gc.YourTeamPosition.Add(Marker(world, Names.Join("TeamSpawn", i + 1), new Vector3(-SpawnX, 0, SpawnZ[i]), MathF.PI / 2));
            gc.OpponentPosition.Add(Marker(world, Names.Join("OpponentSpawn", i + 1), new Vector3(SpawnX, 0, SpawnZ[i]), -MathF.PI / 2));
        }
        for (int i = 0; i < OuterSpotPositions.Length; i++) gc.OuterSpots.Add(OuterSpot(world, i));
        Exit(world, "ExitTeam", -ExitX, userSide: true);
        Exit(world, "ExitOponent", ExitX, userSide: false);
        BuildPodium(world, gc);
        MatchHud.Build(world, gc, layout.Look);
        MatchProps.Build(world, layout);
        MatchFeedbackArt.Build(world, gc);
    }

    /// <summary>
    /// Starts making what the match's first build would otherwise make on the game thread (its navigation mesh,
    /// the two teams' portraits, its ambient loop) on the thread pool, while the press that leads to it plays out.
    /// </summary>
    public static void Prepare(World world, MatchLayout layout, string? team, string? opponent)
    {
        MatchNav.Prepare(world, layout);
        PreparePortraits(world, team);
        PreparePortraits(world, opponent);
        SoundBank.Ambient(layout.Look).Prepare(world.Work);
    }

    private static void PreparePortraits(World world, string? team)
    {
        if (team is null || TeamArt.PortraitsMade(team)) return;
        world.Work.Run("portraits " + team, () => PlayerTemplates.Portraits(team).Count);
    }

    private static Quaternion Yaw(float radians) => Quaternion.CreateFromAxisAngle(Vector3.UnitY, radians);

    /// <summary>A turn that points +Z from one point to another (yaw, then pitch down toward the target).</summary>
    public static Quaternion LookRotation(Vector3 from, Vector3 to)
    {
        var d = to - from;
        float yaw = MathF.Atan2(d.X, d.Z);
        float pitch = MathF.Atan2(-d.Y, MathF.Sqrt(d.X * d.X + d.Z * d.Z));
        return Quaternion.Normalize(Yaw(yaw) * Quaternion.CreateFromAxisAngle(Vector3.UnitX, pitch));
    }

    private static void BuildObstacles(World world, MatchLayout layout)
    {
        var kept = Kept.GetOrCreateValue(world).Obstacles;
        if (!kept.TryGetValue(layout, out var looks)) kept[layout] = looks = new GameObject?[layout.Obstacles.Count];
        for (int i = 0; i < layout.Obstacles.Count; i++)
        {
            var obstacle = layout.Obstacles[i];
            var prop = new GameObject(Names.Join(Tags.StadiumProp, i + 1)) { Tag = Tags.StadiumProp };
            prop.Transform.LocalPosition = new Vector3(obstacle.Ground.X, 0, obstacle.Ground.Y);
            prop.Transform.LocalRotation = Yaw(obstacle.YawRadians);
            var box = prop.AddComponent<BoxCollider>();
            box.Size = obstacle.Size;
            box.Center = new Vector3(0, obstacle.Size.Y * 0.5f, 0);
            var look = Reclaimed(world, looks[i]) ?? (looks[i] = StadiumArt.Obstacle(layout.Look, obstacle.Size));
            look.SetParent(prop);
            world.Add(prop);
        }
    }

    private static GameController BuildController(World world, StadiumLook look)
    {
        var root = new GameObject("GameController");
        var gc = root.AddComponent<GameController>();
        var ambient = root.AddComponent<AudioSource>();
        ambient.Clip = SoundBank.Ambient(look);
        ambient.Loop = true;
        gc.GameTheme = Source(root, "GameTheme", loop: true);
        gc.GameTheme.Category = SoundCategory.Music;
        gc.GameEffect = Source(root, "GameEffect", loop: false);
        gc.GameEffect2 = Source(root, "GameEffect2", loop: false);
        gc.GameTheme1 = SoundBank.Theme1;
        gc.GameTheme2 = SoundBank.Theme2;
        gc.CroudSound = SoundBank.Crowd;
        gc.Celebration = SoundBank.Celebration;
        gc.PlayerX = SoundBank.PlayerOut;
        gc.LosingSound = SoundBank.Losing;
        gc.Clickbtn = SoundBank.Click1;
        gc.Clickbtn2 = SoundBank.Click2;
        gc.SwitchingPlayer = SoundBank.SwitchPlayer;
        // the closing sounds are made on the pool while the match is played: made on the game thread when the match
        // ends, they cost one frame ~60 ms (every match of a dedicated host waits for that frame)
        gc.CroudSound.Prepare(world.Work);
        gc.Celebration.Prepare(world.Work);
        gc.LosingSound.Prepare(world.Work);

        foreach (var team in Catalogue.Current.Teams)
        {
            var templates = PlayerTemplates.ForTeam(team.Id);
            // only the two teams on the pitch show their portraits: the others are not painted for nothing
            var icons = PortraitsIfPlaying(team.Id);
            if (team.Templates is { } field) field.Set(gc, templates);
            else gc.OtherTeams[team.Id] = templates;
            if (team.Icons is { } iconField) iconField.Set(gc, icons);
            else gc.OtherTeamsIcons[team.Id] = icons;
        }
        world.Add(root);
        return gc;
    }

    private static List<Picture> PortraitsIfPlaying(string teamId) =>
        teamId == TheVariables.yourteam || teamId == TheVariables.opponentteam ? PlayerTemplates.Portraits(teamId) : new List<Picture>();

    private static AudioSource Source(GameObject parent, string name, bool loop)
    {
        var source = parent.AddChild(name).AddComponent<AudioSource>();
        source.Loop = loop;
        return source;
    }

    private static GameObject Marker(World world, string name, Vector3 position, float yaw)
    {
        var marker = world.CreateObject(name, position);
        marker.Transform.LocalRotation = Yaw(yaw);
        return marker;
    }

    private static GameObject OuterSpot(World world, int index)
    {
        var spot = new GameObject(Names.Join("OuterSpot", index + 1));
        spot.Transform.LocalPosition = OuterSpotPositions[index];
        spot.AddComponent<OuterSpotController>();
        var volume = spot.AddComponent<SphereCollider>();
        volume.IsTrigger = true;
        volume.Radius = OuterSpotRadius;
        var markers = Kept.GetOrCreateValue(world).Markers;
        var marker = Reclaimed(world, markers[index]) ?? (markers[index] = PropArt.OuterSpotMarker());
        // the stock marker is 2.5 across; scaled to the volume's reach on the ground
        marker.Transform.LocalScale = new Vector3(2f, 1f, 2f);
        Shapes.MarkStatic(marker, perPixelLight: true);
        marker.SetParent(spot);
        world.Add(spot);
        return spot;
    }

    private static void Exit(World world, string name, float x, bool userSide)
    {
        var exit = new GameObject(name);
        exit.Transform.LocalPosition = new Vector3(x, 0, 0);
        exit.AddComponent<ExitSpot>();
        var volume = exit.AddComponent<SphereCollider>();
        volume.IsTrigger = true;
        volume.Radius = ExitRadius;
        var gates = Kept.GetOrCreateValue(world).Gates;
        int side = userSide ? 0 : 1;
        var gate = Reclaimed(world, gates[side]) ?? (gates[side] = PropArt.ExitGate(userSide));
        // the gate stands just behind the exit point, across the short end, facing the pitch
        gate.Transform.LocalPosition = new Vector3(MathF.Sign(x) * 1.6f, 0, 0);
        gate.Transform.LocalRotation = Yaw(MathF.PI / 2);
        Shapes.MarkStatic(gate, perPixelLight: true);
        gate.SetParent(exit);
        world.Add(exit);
    }

    private static void BuildPodium(World world, GameController gc)
    {
        var podium = world.CreateObject("Podium", new Vector3(0, 0, PodiumZ));
        var steps = Kept.GetOrCreateValue(world).Steps;
        for (int place = 0; place < PodiumX.Length; place++)
        {
            var step = Reclaimed(world, steps[place]) ?? (steps[place] = PropArt.PodiumStep(place));
            step.Transform.LocalPosition = new Vector3(PodiumX[place], 0, 0);
            Shapes.MarkStatic(step, perPixelLight: true);
            step.SetParent(podium);
            float top = 0.5f + 0.3f * (4 - place);
            var spot = world.CreateObject(Names.Join("VictoryPosition", place + 1), new Vector3(PodiumX[place], top, PodiumZ));
            spot.Transform.LocalRotation = Yaw(MathF.PI);
            gc.VictoryPositions.Add(spot);
        }

        var camPos = new Vector3(0, 4.5f, PodiumZ - 13f);
        var cam = world.CreateObject("VictoryCamera", camPos);
        cam.Transform.LocalRotation = LookRotation(camPos, new Vector3(0, 1.8f, PodiumZ));
        cam.AddComponent(new Camera { Priority = VictoryCameraPriority, FieldOfView = 45f });
        cam.AddComponent<AudioListener>();
        // above the near stand's roof and far enough in that no ray to the pitch crosses it; wide enough for both lines
        var opening = new Vector3(0, 28f, -24f);
        cam.AddComponent(new OpeningView { OpeningPosition = opening, OpeningRotation = LookRotation(opening, new Vector3(0, 0, 2f)) });
        gc.VictoryCamera = cam;

        var kept = Kept.GetOrCreateValue(world);
        var effect = world.IsLeftOver(kept.Celebration) ? kept.Celebration : kept.Celebration = PropArt.CelebrationEffect();
        effect.Name = "CelebrationEffect";
        effect.Transform.LocalPosition = new Vector3(0, 4f, PodiumZ);
        // the last match's end showed it: it is built shown, and hidden at the start
        effect.SetActive(true);
        world.AddKept(effect);
        gc.CelebrationEffect = effect;
    }
}
