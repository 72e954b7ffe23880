using System.Runtime.InteropServices;
using Thudsphere.Engine;

namespace Thudsphere.Desktop.Hosting;

/// <summary>
/// Hands the heaps' free memory back to the system after each scene load. Starting and building a scene leave the
/// collector holding about twice the live managed heap, and building it and compiling the software rasterizer's
/// shaders leave much freed memory inside the C heap, which the C library keeps otherwise.
/// </summary>
internal static unsafe class HeapTrim
{
    /// <summary>Frames after a scene load: its first frames compile what it draws.</summary>
    private const int SettleFrames = 60;

    private static delegate* unmanaged<nuint, int> _trim;
    private static bool _loaded;
    private static int _sceneLoads = -1, _frames;

    /// <summary>
    /// Fixes when the C heap maps a block of its own (128 KiB and up) and how much free space it keeps at its top
    /// (4 MiB). Left to itself it raises both after each large block freed (the font atlas's 8 MB, a picture's
    /// chain), up to 32 and 64 MiB, and the memory freed after that stays with the process; a window match held
    /// 4–5 MB more, with as many system calls a frame. Call before the window and its driver start.
    /// </summary>
    public static void FixThresholds()
    {
        const int trimThreshold = -1, mmapThreshold = -3;
        var mallopt = (delegate* unmanaged<int, int, int>)CLibrary("mallopt");
        if (mallopt is null) return;
        _ = mallopt(mmapThreshold, 128 * 1024);
        _ = mallopt(trimThreshold, 4 * 1024 * 1024);
    }

    /// <summary>Called once a frame.</summary>
    public static void AfterFrame(World world)
    {
        if (world.SceneLoads != _sceneLoads)
        {
            _sceneLoads = world.SceneLoads;
            _frames = 0;
        }
        ++_frames;
        if (_frames == 1)
        {
            // in the load's own frame, before the scene's first frames compile their shaders on top of it: a window
            // match peaked there ~6 MB higher. Compacting and decommitting ~6 MB live takes a few milliseconds.
            GC.Collect(GC.MaxGeneration, GCCollectionMode.Aggressive, blocking: true, compacting: true);
            TrimNative();
        }
        else if (_frames == SettleFrames) TrimNative();
    }

    private static void TrimNative()
    {
        if (!_loaded)
        {
            _loaded = true;
            _trim = (delegate* unmanaged<nuint, int>)CLibrary("malloc_trim");
        }
        if (_trim is not null) _ = _trim(0);
    }

    /// <summary>A function of the GNU C library, or null where there is none (another system or C library).</summary>
    private static nint CLibrary(string name) =>
        OperatingSystem.IsLinux() && NativeLibrary.TryLoad("libc.so.6", out var libc) && NativeLibrary.TryGetExport(libc, name, out var export) ? export : 0;
}
