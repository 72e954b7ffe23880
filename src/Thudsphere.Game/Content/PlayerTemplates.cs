using System.Collections.Concurrent;
using System.Globalization;
using System.Numerics;
using System.Runtime.CompilerServices;
using Thudsphere.Engine;
using Thudsphere.Engine.CharacterControl;
using Thudsphere.Engine.Navigation;
using Thudsphere.Engine.Physics;
using Thudsphere.Game.Content.Art;
using Thudsphere.Game.Scripts;

namespace Thudsphere.Game.Content;

/// <summary>The player templates of the nine teams, five per team, and the teams' portraits.</summary>
public static class PlayerTemplates
{
    public const int PerTeam = 5;

    /// <summary>Agent speed in metres a second: a cross-pitch leg takes five to eight seconds.</summary>
    public const float Speed = 6.5f;

    /// <summary>Five main hits, so all three bubble looks show before a player is out.</summary>
    public const int HitsCapacity = 100;

    public const float BodyRadius = 0.8f;
    public const float BodyHeight = 1f;
    public const float BubbleRadius = 1.6f;
    public const float BubbleHeight = 1.1f;
    public const float HitSpotRadius = 0.35f;

    /// <summary>The hit spot sits ahead of the body so that it pokes just past its own bubble.</summary>
    public static readonly Vector3 HitSpotPosition = new(0, 1.0f, BubbleRadius - 0.05f);

    public static readonly Vector3 NearCamOffset = new(0, 5, -15);

    /// <summary>A narrower lens than the default, so the near view shows the player large enough.</summary>
    public const float CameraFieldOfView = 42f;

    // a template is only a name and a recipe: each team's are made once and every match's list holds the same ones
    private static readonly ConcurrentDictionary<string, Template[]> Made = new(StringComparer.Ordinal);

    /// <summary>The team's five templates, in a list of the caller's own.</summary>
    public static List<Template> ForTeam(string teamId) => new(Made.GetOrAdd(teamId, static id => MakeTemplates(id)));

    private static Template[] MakeTemplates(string teamId)
    {
        var made = new Template[PerTeam];
        for (int slot = 0; slot < PerTeam; slot++)
        {
            int s = slot;
            made[slot] = new Template(teamId + "_" + s.ToString(CultureInfo.InvariantCulture), world => Build(teamId, s, world));
        }
        return made;
    }

    public static List<Picture> Portraits(string teamId)
    {
        var list = new List<Picture>(PerTeam);
        for (int slot = 0; slot < PerTeam; slot++) list.Add(TeamArt.Portrait(teamId, slot));
        return list;
    }

    // The parts of a player that only show: the character (its team's and slot's), and the bubble's cue bands with the
    // burst's ring, droplets and look (the same for every player). Each world keeps those of every player it spawned;
    // a player spawned once that one's scene is gone takes them back, put as they were built, instead of building them
    // again: they are most of a player's objects.
    private sealed class Spray(GameObject[] bands, GameObject ring, GameObject[] droplets, Material look)
    {
        public readonly GameObject[] Bands = bands;
        public readonly GameObject Ring = ring;
        public readonly GameObject[] Droplets = droplets;
        public readonly Material Look = look;

        public bool FreeIn(World world)
        {
            if (!world.IsLeftOver(Ring)) return false;
            for (int i = 0; i < Bands.Length; i++) if (!world.IsLeftOver(Bands[i])) return false;
            for (int i = 0; i < Droplets.Length; i++) if (!world.IsLeftOver(Droplets[i])) return false;
            return true;
        }

        public void TakeBack(World world)
        {
            for (int i = 0; i < Bands.Length; i++) world.Reclaim(Bands[i]);
            world.Reclaim(Ring);
            for (int i = 0; i < Droplets.Length; i++) world.Reclaim(Droplets[i]);
        }
    }

    private sealed class KeptLooks
    {
        public readonly Dictionary<(string, int), List<GameObject>> Visuals = new();
        public readonly List<Spray> Sprays = new();
    }

    private static readonly ConditionalWeakTable<World, KeptLooks> Kept = new();

    private static GameObject? VisualBack(World world, List<GameObject> kept)
    {
        for (int i = 0; i < kept.Count; i++)
            if (world.IsLeftOver(kept[i])) return world.Reclaim(kept[i]);
        return null;
    }

    private static Spray? SprayBack(World world, List<Spray> kept)
    {
        for (int i = 0; i < kept.Count; i++)
        {
            if (!kept[i].FreeIn(world)) continue;
            kept[i].TakeBack(world);
            return kept[i];
        }
        return null;
    }

    /// <summary>One player: body, visual, bubble, hit spot and follow camera (see the child names below).</summary>
    public static GameObject Build(string teamId, int slot) => Build(teamId, slot, null);

    /// <summary>One player for that world, with the looks of a player of the same team and slot whose scene is gone, when it has one.</summary>
    public static GameObject Build(string teamId, int slot, World? world)
    {
        var kept = world is null ? null : Kept.GetOrCreateValue(world);
        List<GameObject>? visuals = null;
        if (kept is not null && !kept.Visuals.TryGetValue((teamId, slot), out visuals)) kept.Visuals[(teamId, slot)] = visuals = new List<GameObject>(1);
        var visualBack = kept is null ? null : VisualBack(world!, visuals!);
        var spray = kept is null ? null : SprayBack(world!, kept.Sprays);
        var root = new GameObject("Player");

        var body = root.AddComponent<SphereCollider>();
        // a player's own body, bubble and hit spot never meet
        body.IgnoresOwnTree = true;
        body.Radius = BodyRadius;
        body.Center = new Vector3(0, BodyHeight, 0);
        root.AddComponent<RigidBody>();
        root.AddComponent(new Animator { Poses = CharacterPoses.Table });
        var agent = root.AddComponent<NavAgent>();
        agent.Radius = BodyRadius;
        root.AddComponent<MovementBehaviour>();
        var manager = root.AddComponent<BehaviourManager>();
        root.AddComponent<AimBehaviour>();
        var voice = root.AddComponent<AudioSource>();

        var visual = visualBack ?? TeamArt.BuildCharacter(teamId, slot);
        visual.SetParent(root);

        var bubble = BuildBubble(root, teamId, spray);
        var hitSpot = BuildHitSpot(root, bubble, teamId);
        bubble.GetComponent<BubleController>()!.PlayerHitSpot = hitSpot;
        var camera = BuildCamera(root);
        manager.Camera = camera.GetComponent<OrbitCamera>();

        var pc = new PlayerController
        {
            PlayerCamera = camera,
            PlayerBubble = bubble,
            PlayerHitSpot = hitSpot,
            hitscapacity = HitsCapacity,
            speed = Speed,
            PlayerSound = voice,
            HitSound1 = SoundBank.Hit1,
            HitSound2 = SoundBank.Hit2,
            RunningOut = SoundBank.RunningOut,
        };
        root.AddComponent(pc);
        if (kept is not null)
        {
            if (visualBack is null) visuals!.Add(visual);
            if (spray is null) kept.Sprays.Add(SprayOf(bubble, root.FindChild("BurstFX")!.GetComponent<BubbleBurst>()!));
        }
        return root;
    }

    private static Spray SprayOf(GameObject bubble, BubbleBurst burst)
    {
        var bands = new GameObject[AccessibilityCues.BandNames.Length];
        for (int i = 0; i < bands.Length; i++) bands[i] = bubble.FindChild(AccessibilityCues.BandNames[i])!;
        return new Spray(bands, burst.Ring, burst.Droplets.ToArray(), burst.Look);
    }

    private static GameObject BuildBubble(GameObject player, string teamId, Spray? spray)
    {
        var bubble = player.AddChild("Bubble");
        bubble.Transform.LocalPosition = new Vector3(0, BubbleHeight, 0);
        var volume = bubble.AddComponent<SphereCollider>();
        volume.IsTrigger = true;
        volume.IgnoresOwnTree = true;
        volume.Radius = BubbleRadius;
        var look = bubble.AddComponent<ShapeRenderer>();
        look.Kind = ShapeKind.Sphere;
        look.Size = new Vector3(BubbleRadius * 2);
        look.Detail = 20;
        var normal = BubbleArt.Normal(teamId);
        look.Material = normal;
        var sound = bubble.AddComponent<AudioSource>();
        if (spray is null) BuildCueBands(bubble);
        else
        {
            // the cues may have shown them: they start hidden
            for (int i = 0; i < spray.Bands.Length; i++)
            {
                spray.Bands[i].SetActive(false);
                spray.Bands[i].SetParent(bubble);
            }
        }

        var burst = spray is null ? BuildBurst(player, normal) : BurstAgain(player, normal, spray);

        bubble.AddComponent(new BubleController
        {
            ThePlayer = player,
            DestructionFX = burst,
            PlayerAnim = player.GetComponent<Animator>(),
            NormalBubble = normal,
            WarningBubble = BubbleArt.Warning(),
            DangerBubble = BubbleArt.Danger(),
            BubbleEffect = sound,
            Bump1 = SoundBank.Bump1,
            Bump2 = SoundBank.Bump2,
            BreakBubble = SoundBank.BubblePop,
        });
        return bubble;
    }

    /// <summary>The shape cues of a weak bubble: one band round its middle, and two more across it when nearly burst.</summary>
    private static void BuildCueBands(GameObject bubble)
    {
        var band = new Material("cue-band", Color.Rgb(0x141414)) { Emission = 0.1f };
        for (int i = 0; i < AccessibilityCues.BandNames.Length; i++)
        {
            var o = bubble.AddChild(AccessibilityCues.BandNames[i]);
            var look = o.AddComponent<ShapeRenderer>();
            look.Kind = ShapeKind.Torus;
            look.Size = new Vector3(BubbleRadius * 2 + 0.06f, 0.16f, BubbleRadius * 2 + 0.06f);
            look.Detail = 24;
            look.Material = band;
            // the two across it stand at right angles, so some band crosses the bubble from every side
            if (i == 1) o.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2);
            if (i == 2) o.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2);
            o.SetActive(false);
        }
    }

    public const int BurstDroplets = 12;

    /// <summary>
    /// The spray shown when the bubble bursts. It hangs on the player, not the bubble, since the bubble hides
    /// while the spray still flies.
    /// </summary>
    private static GameObject BuildBurst(GameObject player, Material bubbleLook)
    {
        var burst = BurstObject(player);
        var look = new Material("bubble-burst", BurstColor(bubbleLook)) { Emission = 0.7f, Rim = 0.9f };
        var ring = burst.AddChild("Ring");
        var ringLook = ring.AddComponent<ShapeRenderer>();
        ringLook.Kind = ShapeKind.Torus;
        ringLook.Size = new Vector3(BubbleRadius * 2, 0.18f, BubbleRadius * 2);
        ringLook.Detail = 24;
        ringLook.Material = look;
        var effect = new BubbleBurst { Look = look, Ring = ring, StartRadius = BubbleRadius };
        for (int i = 0; i < BurstDroplets; i++)
        {
            var drop = burst.AddChild(Names.Join("Droplet", i + 1));
            drop.Transform.LocalPosition = DropletPlace(i);
            var dropLook = drop.AddComponent<ShapeRenderer>();
            dropLook.Kind = ShapeKind.Sphere;
            dropLook.Size = new Vector3(0.34f);
            dropLook.Detail = 8;
            dropLook.Material = look;
            effect.Droplets.Add(drop);
        }
        burst.AddComponent(effect);
        burst.SetActive(false);
        return burst;
    }

    /// <summary>The burst again from kept parts: the last burst moved, grew and faded them, so they go back as built.</summary>
    private static GameObject BurstAgain(GameObject player, Material bubbleLook, Spray spray)
    {
        var burst = BurstObject(player);
        spray.Look.Color = BurstColor(bubbleLook);
        spray.Ring.Transform.LocalScale = Vector3.One;
        spray.Ring.SetParent(burst);
        var effect = new BubbleBurst { Look = spray.Look, Ring = spray.Ring, StartRadius = BubbleRadius };
        effect.Droplets.Capacity = spray.Droplets.Length;
        for (int i = 0; i < spray.Droplets.Length; i++)
        {
            var drop = spray.Droplets[i];
            drop.Transform.LocalPosition = DropletPlace(i);
            drop.Transform.LocalScale = Vector3.One;
            drop.SetParent(burst);
            effect.Droplets.Add(drop);
        }
        burst.AddComponent(effect);
        burst.SetActive(false);
        return burst;
    }

    private static GameObject BurstObject(GameObject player)
    {
        var burst = player.AddChild("BurstFX");
        burst.Transform.LocalPosition = new Vector3(0, BubbleHeight, 0);
        return burst;
    }

    private static Color BurstColor(Material bubbleLook) => bubbleLook.Color.WithAlpha(210);

    // two rows, one tilted up and one down, turned half a step against each other
    private static Vector3 DropletPlace(int i)
    {
        float angle = (i + (i % 2) * 0.5f) * MathF.Tau / BurstDroplets;
        float tilt = i % 2 == 0 ? 0.35f : -0.25f;
        return Vector3.Normalize(new Vector3(MathF.Cos(angle), tilt, MathF.Sin(angle))) * BubbleRadius;
    }

    private static GameObject BuildHitSpot(GameObject player, GameObject bubble, string teamId)
    {
        var spot = player.AddChild("HitSpot");
        spot.Transform.LocalPosition = HitSpotPosition;
        var volume = spot.AddComponent<SphereCollider>();
        volume.IsTrigger = true;
        volume.IgnoresOwnTree = true;
        volume.Radius = HitSpotRadius;
        var glow = spot.AddComponent<ShapeRenderer>();
        glow.Kind = ShapeKind.Sphere;
        glow.Size = new Vector3(HitSpotRadius * 2);
        glow.Material = BubbleArt.HitSpot(teamId);
        spot.AddComponent(new HitSpotController { ThePlayer = player, PlayerBubble = bubble });
        return spot;
    }

    private static GameObject BuildCamera(GameObject player)
    {
        var cam = player.AddChild("PlayerCamera");
        var orbit = new OrbitCamera { Player = player.Transform, CamOffset = NearCamOffset, TargetCamOffset = NearCamOffset };
        cam.Transform.LocalPosition = orbit.PivotOffset + NearCamOffset;
        cam.AddComponent(new Camera { Priority = 0, FieldOfView = CameraFieldOfView });
        cam.AddComponent<AudioListener>();
        cam.AddComponent(orbit);
        return cam;
    }
}
