/*
 * Builds an obstacle's visual from boxes hung on one root object, styled by the stadium look.
 * Build creates the root and hands it with the size to one style method, which adds its parts
 * through Shapes.Add. Parts are placed around the root's origin at the block's middle, so the top
 * face lies at plus half the height. Trim sticks out slightly so that its side faces don't
 * coincide with the block's.
 */
using System.Numerics;
using Thudsphere.Engine;

namespace Thudsphere.Game.Content.Art;

/// <summary>Obstacles in each stadium's style: wooden crates, crystal blocks, neon pillars, sandstone blocks.</summary>
internal static class StadiumObstacles
{
    public static GameObject Build(StadiumLook look, Vector3 size)
    {
        var root = new GameObject("ObstacleVisual");
        switch (look)
        {
            case StadiumLook.SkyDiamonds: Crystal(root, size); break;
            case StadiumLook.PurpleHaze: Neon(root, size); break;
            case StadiumLook.Fourth: Sandstone(root, size); break;
            default: Crate(root, size); break;
        }
        return root;
    }

    private static void Crate(GameObject root, Vector3 s)
    {
        Shapes.Add(root, "Crate", ShapeKind.Box, s, Vector3.Zero, Shapes.Mat("crate", 0xd39a5a, 0f, 0.25f));
        var frame = Shapes.Mat("crate-frame", 0x8a5a2a, 0f, 0.2f);
        // Trim thickness follows the height up to a cap: a block 1 high gets 0.14, one 2 high gets
        // 0.16 instead of 0.28.
        float band = MathF.Min(0.16f, s.Y * 0.14f);
        var ring = new Vector3(s.X + 0.06f, band, s.Z + 0.06f);
        Shapes.Add(root, "Band", ShapeKind.Box, ring, new Vector3(0, s.Y / 2 - band / 2, 0), frame);
        Shapes.Add(root, "Band", ShapeKind.Box, ring, new Vector3(0, -s.Y / 2 + band / 2, 0), frame);
        Shapes.Add(root, "Band", ShapeKind.Box, ring with { Y = band * 0.7f }, Vector3.Zero, frame);
        // Steps of 2 visit just -1 and 1. The 0.03 brings each post's outer faces level with the
        // rings, which are 0.06 wider than the block overall.
        for (int x = -1; x <= 1; x += 2)
            for (int z = -1; z <= 1; z += 2)
                Shapes.Add(root, "Corner", ShapeKind.Box, new Vector3(band, s.Y, band),
                    new Vector3(x * (s.X / 2 - band / 2 + 0.03f), 0, z * (s.Z / 2 - band / 2 + 0.03f)), frame);
    }

    private static void Crystal(GameObject root, Vector3 s)
    {
        Shapes.Add(root, "Crystal", ShapeKind.Box, s, Vector3.Zero, Shapes.Mat("crystal-block", 0x6ab8ff, 0.3f, 0.8f));
        var edge = Shapes.Mat("crystal-edge", 0xc8f0ff, 0.95f);
        float t = MathF.Min(0.12f, MathF.Min(s.X, s.Z) * 0.1f);
        for (int x = -1; x <= 1; x += 2)
            for (int z = -1; z <= 1; z += 2)
                Shapes.Add(root, "Edge", ShapeKind.Box, new Vector3(t, s.Y + 0.02f, t), new Vector3(x * s.X / 2, 0, z * s.Z / 2), edge);
        Shapes.Add(root, "Cap", ShapeKind.Box, new Vector3(s.X * 0.7f, 0.04f, s.Z * 0.7f), new Vector3(0, s.Y / 2 + 0.01f, 0),
            Shapes.Mat("crystal-cap", 0x9fe0ff, 0.7f));
    }

    private static void Neon(GameObject root, Vector3 s)
    {
        Shapes.Add(root, "Pillar", ShapeKind.Box, s, Vector3.Zero, Shapes.Mat("neon-block", 0x2a1f50, 0.05f, 0.5f));
        var pink = Shapes.Mat("neon-pink", 0xff4fd8, 1f);
        var cyan = Shapes.Mat("neon-cyan", 0x40f0ff, 1f);
        float band = MathF.Min(0.12f, s.Y * 0.08f);
        var ring = new Vector3(s.X + 0.04f, band, s.Z + 0.04f);
        Shapes.Add(root, "NeonTop", ShapeKind.Box, ring, new Vector3(0, s.Y / 2 - band, 0), pink);
        Shapes.Add(root, "NeonBase", ShapeKind.Box, ring, new Vector3(0, -s.Y / 2 + band, 0), cyan);
        float w = MathF.Min(0.1f, s.X * 0.1f);
        // Strips sit on the two Z faces. They end 0.35 of the height from the middle and the rings
        // start at 0.38 or beyond, so they don't meet.
        for (int z = -1; z <= 1; z += 2)
            Shapes.Add(root, "NeonStrip", ShapeKind.Box, new Vector3(w, s.Y * 0.7f, 0.04f), new Vector3(0, 0, z * (s.Z / 2 + 0.01f)), z < 0 ? cyan : pink);
    }

    private static void Sandstone(GameObject root, Vector3 s)
    {
        float slab = MathF.Min(0.18f, s.Y * 0.12f);
        // Block and slab share the height without overlapping: at height 1 the block fills -0.5 to
        // 0.38 and the slab 0.38 to 0.5.
        Shapes.Add(root, "Block", ShapeKind.Box, s with { Y = s.Y - slab }, new Vector3(0, -slab / 2, 0), Shapes.Mat("sandstone", 0xd9925a, 0f, 0.2f));
        Shapes.Add(root, "Slab", ShapeKind.Box, new Vector3(s.X + 0.08f, slab, s.Z + 0.08f), new Vector3(0, s.Y / 2 - slab / 2, 0),
            Shapes.Mat("sandstone-top", 0xeeb07a, 0f, 0.2f));
        Shapes.Add(root, "Stripe", ShapeKind.Box, new Vector3(s.X + 0.02f, MathF.Min(0.14f, s.Y * 0.08f), s.Z + 0.02f), new Vector3(0, -s.Y * 0.15f, 0),
            Shapes.Mat("sandstone-stripe", 0x2ab0a0, 0.05f));
    }
}
