using System.Numerics;
using Thudsphere.Engine;

namespace Thudsphere.Game.Content.Art;

/// <summary>Builds a digit out of thin boxes, like a scoreboard, facing +Z.</summary>
internal static class SevenSegment
{
    // Segments a..g as bits: top, top right, bottom right, bottom, bottom left, top left, middle.
    private static readonly byte[] Digits = [0x3f, 0x06, 0x5b, 0x4f, 0x66, 0x6d, 0x7d, 0x07, 0x7f, 0x6f];

    public static void Add(GameObject parent, int digit, Vector3 centre, float height, Material m)
    {
        int bits = Digits[Math.Clamp(digit, 0, 9)];
        float w = height * 0.55f, t = height * 0.14f, hh = height / 2;
        void Seg(int bit, float x, float y, bool across)
        {
            if ((bits & (1 << bit)) == 0) return;
            var size = across ? new Vector3(w, t, 0.03f) : new Vector3(t, hh, 0.03f);
            // Seen from +Z the viewer's right is -X.
            Shapes.Add(parent, "Segment", ShapeKind.Box, size, centre + new Vector3(-x, y, 0), m);
        }
        Seg(0, 0, hh, true);
        Seg(1, w / 2, hh / 2, false);
        Seg(2, w / 2, -hh / 2, false);
        Seg(3, 0, -hh, true);
        Seg(4, -w / 2, -hh / 2, false);
        Seg(5, -w / 2, hh / 2, false);
        Seg(6, 0, 0, true);
    }
}
