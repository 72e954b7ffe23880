using System.Numerics;
using Thudsphere.Engine.Rendering;

namespace Thudsphere.Tests.Engine.Rendering;

/// <summary>Which boxes of scenery the thinning round a following camera's line of sight can be seen to reach.</summary>
public sealed class SightConeTests
{
    private const float Reach = 7f;
    private const float Fov = 42f * MathF.PI / 180f;
    private const float Aspect = 16f / 9f;

    private static float TanHalfDiagonal(float fov, float aspect) => MathF.Tan(fov * 0.5f) * MathF.Sqrt(1f + aspect * aspect);

    /// <summary>The scenery shader's own rule: short of the end of the line, and nearer it than the reach there.</summary>
    private static bool Thinned(Vector3 p, Vector3 eye, Vector3 focus)
    {
        var d = focus - eye;
        float t = Math.Clamp(Vector3.Dot(p - eye, d) / d.LengthSquared(), 0f, 1f);
        return t < SightCone.End && Vector3.Distance(eye + d * t, p) < Reach * (1f - t);
    }

    private static bool Seen(Vector3 p, in Matrix4x4 viewProjection)
    {
        var c = Vector4.Transform(new Vector4(p, 1f), viewProjection);
        return c.W > 0 && MathF.Abs(c.X) <= c.W && MathF.Abs(c.Y) <= c.W && c.Z >= 0 && c.Z <= c.W;
    }

    [Fact]
    public void A_box_holding_a_point_thinned_in_view_is_always_reached()
    {
        var rng = new Random(16);
        int checkedPoints = 0, missed = 0;
        for (int round = 0; round < 300; round++)
        {
            var focus = new Vector3(rng.NextSingle() * 40 - 20, 0.5f + rng.NextSingle() * 2, rng.NextSingle() * 40 - 20);
            float yaw = rng.NextSingle() * MathF.Tau, back = 4 + rng.NextSingle() * 14, up = 2 + rng.NextSingle() * 10;
            var eye = focus + new Vector3(MathF.Sin(yaw) * back, up, MathF.Cos(yaw) * back);
            // the view looks at the followed point, or off it
            var forward = Vector3.Normalize(Vector3.Normalize(focus - eye) + Jitter(rng) * (round % 2));
            float fov = (30 + rng.NextSingle() * 50) * MathF.PI / 180f, aspect = 1 + rng.NextSingle();
            var viewProjection = Matrix4x4.CreateLookAt(eye, eye + forward, Vector3.UnitY) * Matrix4x4.CreatePerspectiveFieldOfView(fov, aspect, 0.1f, 500f);
            var cone = new SightCone(eye, focus, Reach, forward, TanHalfDiagonal(fov, aspect));
            // small boxes round points near the line: each one holding a point thinned in view must be reached
            for (int i = 0; i < 200; i++)
            {
                var p = Vector3.Lerp(eye, focus, rng.NextSingle() * 1.2f - 0.1f) + Jitter(rng) * 2f * Reach;
                var half = new Vector3(0.05f + rng.NextSingle() * (i % 4 == 0 ? 3f : 0.1f), 0.05f, 0.05f + rng.NextSingle() * 0.1f);
                bool reaches = cone.Reaches(p - half, p + half);
                if (Thinned(p, eye, focus) && Seen(p, viewProjection))
                {
                    Assert.True(reaches, $"round {round}: {p} is thinned in view");
                    checkedPoints++;
                }
                else if (!reaches) missed++;
            }
        }
        // both answers come up, so the test says something about each
        Assert.True(checkedPoints > 1000, $"{checkedPoints} points thinned in view");
        Assert.True(missed > 1000, $"{missed} boxes left out");
    }

    private static Vector3 Jitter(Random rng) => new(rng.NextSingle() - 0.5f, rng.NextSingle() - 0.5f, rng.NextSingle() - 0.5f);

    public static TheoryData<Vector3, Vector3, bool> Boxes => new()
    {
        // the ground under a low camera: near the eye the line is within reach of it, but only below the view
        { new Vector3(-210, -0.02f, -210), new Vector3(210, 0.475f, 210), false },
        // a stand's wall across the line halfway
        { new Vector3(-31, 0, -20), new Vector3(-30, 5, -4), true },
        // beside the eye, within reach of it but out of view
        { new Vector3(-39, 5, -7), new Vector3(-36, 8, -5.5f), false },
        // behind the eye
        { new Vector3(-45, 4, -14), new Vector3(-40, 9, -10), false },
        // past the end of the thinning, at the followed point
        { new Vector3(-22.3f, 0, -12.3f), new Vector3(-21.7f, 1.8f, -11.7f), false },
    };

    [Theory]
    [MemberData(nameof(Boxes))]
    public void Boxes_the_thinning_cannot_be_seen_in_are_left_out(Vector3 min, Vector3 max, bool reached)
    {
        // a following camera 6.7 high, 15 behind its player
        Vector3 eye = new(-37, 6.7f, -12), focus = new(-22, 1.7f, -12);
        var cone = new SightCone(eye, focus, Reach, Vector3.Normalize(focus - eye), TanHalfDiagonal(Fov, Aspect));
        Assert.Equal(reached, cone.Reaches(min, max));
    }

    [Fact]
    public void No_line_thins_nothing()
    {
        var at = new Vector3(1, 2, 3);
        var cone = new SightCone(at, at, Reach, Vector3.UnitZ, TanHalfDiagonal(Fov, Aspect));
        Assert.False(cone.Reaches(at - Vector3.One, at + Vector3.One));
    }

    private static float Lerp(float a, float b, float t) => a + (b - a) * t;
}
