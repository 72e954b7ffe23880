using System.Diagnostics;
using System.Numerics;
using Raylib_cs;

namespace Thudsphere.Bench;

/// <summary>
/// A plain Raylib-cs program: a window of the game's size drawing the given number of lit-by-nothing cubes
/// a frame with the library's default material, over a cleared sky. What the game's window costs beyond it
/// is the game's own drawing.
/// </summary>
internal static class Baseline
{
    public static int Run(int meshes, int width, int height, double seconds)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.VSyncHint);
        Raylib.InitWindow(width, height, "baseline");
        var cube = Raylib.GenMeshCube(1f, 1f, 1f);
        var material = Raylib.LoadMaterialDefault();
        var camera = new Camera3D(new Vector3(0, 18, -30), Vector3.Zero, Vector3.UnitY, 45f, CameraProjection.Perspective);
        var transforms = new Matrix4x4[meshes];
        for (int i = 0; i < meshes; i++)
        {
            // a spread over the pitch's area, as the game's scenery is
            float x = (i % 12 - 5.5f) * 5f, z = (i / 12 - 4.5f) * 4f;
            transforms[i] = Matrix4x4.Transpose(Matrix4x4.CreateScale(2f) * Matrix4x4.CreateTranslation(x, 1f, z));
        }
        long frames = 0, ticks = 0;
        var run = Stopwatch.StartNew();
        while (run.Elapsed.TotalSeconds < seconds + 1 && !Raylib.WindowShouldClose())
        {
            long t0 = Stopwatch.GetTimestamp();
            Raylib.BeginDrawing();
            Raylib.ClearBackground(new Color(120, 170, 230, 255));
            Raylib.BeginMode3D(camera);
            for (int i = 0; i < meshes; i++) Raylib.DrawMesh(cube, material, transforms[i]);
            Raylib.EndMode3D();
            Raylib.EndDrawing();
            // the first second warms the driver up, as the game's summary leaves its first second out
            if (run.Elapsed.TotalSeconds < 1) continue;
            frames++;
            ticks += Stopwatch.GetTimestamp() - t0;
        }
        Raylib.UnloadMesh(cube);
        Raylib.CloseWindow();
        Console.WriteLine(FormattableString.Invariant($"baseline {meshes} meshes {width}x{height}: {ticks * 1000.0 / Stopwatch.Frequency / Math.Max(1, frames):0.000} ms/frame over {frames} frames"));
        return 0;
    }
}
