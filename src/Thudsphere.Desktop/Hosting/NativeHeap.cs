using System.Runtime.InteropServices;
using Thudsphere.Engine;

namespace Thudsphere.Desktop.Hosting;

/// <summary>
/// Hands the C heap's free pages back to the system a little after each scene load. Building a scene and compiling
/// the software rasterizer's shaders leave much freed memory inside the heap that the C library keeps otherwise.
/// </summary>
internal static unsafe class NativeHeap
{
    /// <summary>Frames after a scene load: its first frames compile what it draws.</summary>
    private const int SettleFrames = 60;

    private static delegate* unmanaged<nuint, int> _trim;
    private static bool _loaded;
    private static int _sceneLoads = -1, _frames;

    /// <summary>Called once a frame.</summary>
    public static void AfterFrame(World world)
    {
        if (world.SceneLoads != _sceneLoads)
        {
            _sceneLoads = world.SceneLoads;
            _frames = 0;
        }
        if (++_frames != SettleFrames) return;
        if (!_loaded)
        {
            _loaded = true;
            if (OperatingSystem.IsLinux() && NativeLibrary.TryLoad("libc.so.6", out var libc) && NativeLibrary.TryGetExport(libc, "malloc_trim", out var trim))
                _trim = (delegate* unmanaged<nuint, int>)trim;
        }
        if (_trim is not null) _ = _trim(0);
    }
}
