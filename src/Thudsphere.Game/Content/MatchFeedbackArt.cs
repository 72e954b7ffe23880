/*
 * Builds what marks the steered player and shows the hits of a match, and hands it to two
 * components on one marker object, SteeredMarker and HitFeedback. The ring, the arrow and the
 * on-screen texts are made anew by each Build. The flashes, trail drops and goo rings come from an
 * Effects record kept for the world: Effect takes an object back when the world reports it as left
 * over, and makes a new one otherwise.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using Thudsphere.Engine;
using Thudsphere.Engine.UI;
using Thudsphere.Game.Content.Art;
using Thudsphere.Game.Content.Ui;
using Thudsphere.Game.Scripts;

namespace Thudsphere.Game.Content;

/// <summary>The steered player's marker and the pools of hit, cost and prop effects that the match reuses.</summary>
public static class MatchFeedbackArt
{
    public const int CostLabels = 6;
    public const int Flashes = 4;
    public const int TrailDrops = 24;
    public const int FeedbackLayer = 1;

    // the hit flashes, trail drops and goo rings: each world builds them once and puts the same ones back at each
    // load, as built (the last match moved, shrank and hid them)
    private sealed class Effects
    {
        /// <summary>
        /// The slots start as null and Effect fills them. The constant needs its class name here
        /// because this field has the same name and hides it.
        /// </summary>
        public readonly GameObject?[] Flashes = new GameObject?[MatchFeedbackArt.Flashes];
        public readonly GameObject?[] Trail = new GameObject?[TrailDrops];
        public readonly GameObject?[] Goo = new GameObject?[GameController.PlayerSlots * 2];
        /// <summary>
        /// One material serves the whole pool, so a change to its colour or glow would show on each
        /// flash at once. The two below are shared in the same way.
        /// </summary>
        public readonly Material Flash = new("hit-flash", Color.Rgb(0xffffff, 120)) { Emission = 1f, Rim = 1f };
        public readonly Material Spark = new("speed-trail", Color.Rgb(0xffe040, 210)) { Emission = 1f, Rim = 0.4f };
        public readonly Material StuckGoo = new("stuck-goo", Color.Rgb(0x6a2c9a, 225)) { Emission = 0.35f, Rim = 0.6f };
    }

    /// <summary>
    /// The world is a weak key: this table alone does not keep a world alive, and the record can be
    /// collected along with it.
    /// </summary>
    private static readonly ConditionalWeakTable<World, Effects> Kept = new();

    public static void Build(World world, GameController gc)
    {
        // With no team chosen the catalogue's first one gives the colour, so the catalogue must
        // not be empty then.
        var team = TeamArt.TeamColor(TheVariables.yourteam ?? Catalogue.Current.Teams[0].Id);
        var glow = Color.Lerp(team, Color.White, 0.35f);
        var marker = world.CreateObject("SteeredMarker");
        var ring = world.CreateObject("SteeredRing");
        Shape(ring, ShapeKind.Torus, new Vector3(PlayerTemplates.BubbleRadius * 2.1f, 0.22f, PlayerTemplates.BubbleRadius * 2.1f),
            new Material("steered-ring", glow) { Emission = 1f, Rim = 0.2f }, detail: 28);
        var arrow = world.CreateObject("SteeredArrow");
        // a cone with its point down, over the bubble
        arrow.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI);
        var arrowLook = Shape(arrow, ShapeKind.Cone, new Vector3(0.9f, 1.1f, 0.9f),
            new Material("steered-arrow", glow) { Emission = 1f, Rim = 0.3f }, detail: 12);
        arrowLook.ShowsThrough = true;
        marker.AddComponent(new SteeredMarker { Game = gc, Ring = ring, Arrow = arrow });

        var hud = UiKit.Screen(world, "FeedbackHud", FeedbackLayer);
        // its texts are placed on the reference screen by projection, from its top left corner
        hud.GetComponent<UIRect>()!.FillsWindow = false;
        var fx = marker.AddComponent(new HitFeedback { Game = gc });
        for (int i = 0; i < CostLabels; i++)
        {
            var label = UiKit.Text(hud, "HitCost", "", 44f, Vector2.Zero, Vector2.Zero, new Vector2(160, 60), Color.Rgb(0xff4a3a));
            // With the pivot in the middle, a position given to the label later is the centre of
            // its text, not a corner.
            label.GameObject.GetComponent<UIRect>()!.Pivot = new Vector2(0.5f);
            label.Outline = Color.Rgb(0x2a0a08, 230);
            fx.CostLabels.Add(label);
        }
        fx.Countdown = UiKit.Text(hud, "HitCountdown", "", 30f, Vector2.Zero, Vector2.Zero, new Vector2(280, 48), UiKit.AccentColor);
        fx.Countdown.GameObject.GetComponent<UIRect>()!.Pivot = new Vector2(0.5f);
        fx.Countdown.Outline = Color.Rgb(0x101830, 230);

        // The pools are walked by array length and handed over by reference, so each list in fx
        // gets its objects in slot order and any new object is remembered for the next load.
        var kept = Kept.GetOrCreateValue(world);
        for (int i = 0; i < kept.Flashes.Length; i++)
            fx.Flashes.Add(Effect(world, ref kept.Flashes[i], "HitFlash", ShapeKind.Sphere, new Vector3(PlayerTemplates.BubbleRadius * 2.12f), kept.Flash, 20));
        for (int i = 0; i < kept.Trail.Length; i++) fx.Trail.Add(Effect(world, ref kept.Trail[i], "SpeedTrail", ShapeKind.Sphere, new Vector3(0.55f), kept.Spark, 8));
        for (int i = 0; i < kept.Goo.Length; i++)
            fx.Goo.Add(Effect(world, ref kept.Goo[i], "StuckGoo", ShapeKind.Torus, new Vector3(PlayerTemplates.BubbleRadius * 2.3f, 0.5f, PlayerTemplates.BubbleRadius * 2.3f), kept.StuckGoo, 20));
    }

    /// <summary>
    /// Gives back the object of one pool slot, ready for a new match. The slot is passed by
    /// reference so that an object made here replaces what it held.
    /// </summary>
    private static GameObject Effect(World world, ref GameObject? kept, string name, ShapeKind kind, Vector3 size, Material look, int detail)
    {
        if (world.IsLeftOver(kept))
        {
            var back = kept;
            // Only the pose and the active flag are put back here. The renderer stays as it was
            // first set up, so a match that changed its size or material would pass that on to the
            // next.
            var t = back.Transform;
            t.LocalPosition = Vector3.Zero;
            t.LocalRotation = Quaternion.Identity;
            t.LocalScale = Vector3.One;
            back.SetActive(true);
            return world.AddKept(back);
        }
        // Reached when the slot is empty or its object is not left over; the slot then points to
        // the new object.
        var o = kept = new GameObject(name);
        Shape(o, kind, size, look, detail);
        return world.AddKept(o);
    }

    private static ShapeRenderer Shape(GameObject o, ShapeKind kind, Vector3 size, Material look, int detail)
    {
        var s = o.AddComponent<ShapeRenderer>();
        s.Kind = kind;
        s.Size = size;
        s.Material = look;
        s.Detail = detail;
        return s;
    }
}
