using System.Globalization;
using System.Numerics;
using System.Runtime.CompilerServices;
using Thudsphere.Engine;
using Thudsphere.Engine.Physics;
using Thudsphere.Game.Content.Art;
using Thudsphere.Game.Scripts;

namespace Thudsphere.Game.Content;

/// <summary>Where a stadium's speed pads, sticky patches and diamond stand on the ground (X, Z).</summary>
public sealed record PropLayout(IReadOnlyList<Vector2> SpeedPads, IReadOnlyList<Vector2> StickyPatches, Vector2 Diamond);

/// <summary>Builds a match stadium's speed pads, sticky patches and its collectible diamond.</summary>
public static class MatchProps
{
    /// <summary>Ground radius of a speed pad and of a sticky patch; a player's body touching that circle counts.</summary>
    public const float SpeedPadRadius = 1.5f;
    public const float StickyPatchRadius = 1.75f;

    /// <summary>The stock gem is player-sized; grown so that it floats near the bubbles' tops and shows across the pitch.</summary>
    public const float GemScale = 1.8f;

    /// <summary>Height of the light shaft over the gem's spot.</summary>
    public const float BeamHeight = 6f;

    /// <summary>The pick-up volume: a sphere at body height, so the body touches it from about 1.8 away.</summary>
    public const float PickupRadius = 1f;

    // Two pads and two patches on the long legs between the spawn lines and the corner spots (one of each on
    // either half, point for point), and a third of each in the centre lanes that the chases cross.
    private static readonly Vector2 OuterSpeedA = new(-13, -12), OuterSpeedB = new(13, 12);
    private static readonly Vector2 OuterStickyA = new(13, -12), OuterStickyB = new(-13, 12);

    /// <summary>The outer pads and patches every stadium shares, with its own centre pad, patch and diamond.</summary>
    public static PropLayout Centre(Vector2 speed, Vector2 sticky, Vector2 diamond) =>
        new([OuterSpeedA, OuterSpeedB, speed], [OuterStickyA, OuterStickyB, sticky], diamond);

    /// <summary>The layout of a match scene, by its name; null for a scene that is not a match.</summary>
    public static PropLayout? For(string sceneName) => Catalogue.Current.StadiumOfScene(sceneName)?.Props;

    // the pads' and patches' looks and the pick-up sparkle never change: each world builds them once and hangs the
    // same ones under the new scene's props at each load
    private sealed class Looks
    {
        public readonly List<GameObject?> Pads = new(), Patches = new();
        public GameObject? Pickup;
    }

    private static readonly ConditionalWeakTable<World, Looks> Kept = new();

    public static void Build(World world, MatchLayout layout)
    {
        var props = For(layout.SceneName);
        if (props is null) return;
        var kept = Kept.GetOrCreateValue(world);
        for (int i = 0; i < props.SpeedPads.Count; i++)
            Prop<Speedprop>(world, Names.Join("Speedprop", i + 1), props.SpeedPads[i], SpeedPadRadius, Look(world, kept.Pads, i, PropArt.SpeedPad), SoundBank.SpeedProp);
        for (int i = 0; i < props.StickyPatches.Count; i++)
            Prop<Stuckprop>(world, Names.Join("Stuckprop", i + 1), props.StickyPatches[i], StickyPatchRadius, Look(world, kept.Patches, i, PropArt.StickyPatch), SoundBank.StuckProp);
        BuildDiamond(world, props.Diamond, kept);
    }

    private static GameObject Look(World world, List<GameObject?> kept, int index, Func<GameObject> build)
    {
        while (kept.Count <= index) kept.Add(null);
        if (MatchScene.Reclaimed(world, kept[index]) is { } back) return back;
        var look = kept[index] = build();
        // pads and patches never move: merged with their neighbours, each stays lit as finely as a single shape
        Shapes.MarkStatic(look, perPixelLight: true);
        return look;
    }

    private static void Prop<T>(World world, string name, Vector2 ground, float radius, GameObject look, AudioClip sound) where T : ChaseProp, new()
    {
        var prop = new GameObject(name);
        prop.Transform.LocalPosition = new Vector3(ground.X, 0, ground.Y);
        prop.AddComponent<T>();
        var volume = prop.AddComponent<SphereCollider>();
        volume.IsTrigger = true;
        volume.Radius = radius;
        volume.Center = new Vector3(0, PlayerTemplates.BodyHeight, 0);
        prop.AddComponent<AudioSource>().Clip = sound;
        look.SetParent(prop);
        world.Add(prop);
    }

    /// <summary>
    /// Diamond (controller, pick-up sound) > DiamondParent (the group) > DiamondChild (pick-up volume and its relay,
    /// the beam and the gem) and DiamondEffect. The volume sits on the model so that it takes part in contacts only
    /// while the model is shown: not before ShowDiamond, not after HideDiamond, not once the match hides the diamond.
    /// </summary>
    private static void BuildDiamond(World world, Vector2 ground, Looks kept)
    {
        var root = new GameObject("Diamond");
        root.Transform.LocalPosition = new Vector3(ground.X, 0, ground.Y);
        var controller = root.AddComponent<DiamondController>();
        root.AddComponent<AudioSource>().Clip = SoundBank.DiamondPickup;

        var group = root.AddChild("DiamondParent");
        var model = group.AddChild("DiamondChild");
        var volume = model.AddComponent<SphereCollider>();
        volume.IsTrigger = true;
        volume.Radius = PickupRadius;
        volume.Center = new Vector3(0, PlayerTemplates.BodyHeight, 0);
        model.AddComponent(new DiamondPickupVolume { Diamond = controller });

        // a soft shaft of light from the ground to the gem marks the spot from across the pitch
        var beam = model.AddChild("DiamondBeam");
        beam.Transform.LocalPosition = new Vector3(0, BeamHeight * 0.5f, 0);
        var shaft = beam.AddComponent<ShapeRenderer>();
        shaft.Kind = ShapeKind.Cylinder;
        shaft.Size = new Vector3(0.35f, BeamHeight, 0.35f);
        shaft.Material = new Material("DiamondBeam", Color.Rgb(0xa8f0ff, 60)) { Emission = 1f, Rim = 0f };

        var gem = PropArt.Diamond();
        gem.Transform.LocalScale = new Vector3(GemScale);
        gem.AddComponent<DiamondBob>();
        gem.SetParent(model);

        var effect = MatchScene.Reclaimed(world, kept.Pickup) ?? (kept.Pickup = PropArt.PickupEffect());
        // the last match's pick-up may have left it shown or hidden: it is built shown, and hidden at the start
        effect.SetActive(true);
        effect.Name = "DiamondEffect";
        effect.Transform.LocalScale = new Vector3(GemScale);
        effect.SetParent(group);

        controller.DiamondParent = group;
        controller.DiamondChild = model;
        controller.DiamondEffect = effect;
        world.Add(root);
    }
}
