using System.Runtime.InteropServices;
using Thudsphere.Engine;

namespace Thudsphere.Desktop.Rendering;

/// <summary>
/// OpenGL 1.0 calls the window library does not offer: clearing depth with stencil (which the software
/// rasterizer does as one quick fill instead of a masked loop), flushing, and the renderer's name.
/// </summary>
internal static unsafe class GlNative
{
    private const uint DepthBufferBit = 0x00000100;
    private const uint StencilBufferBit = 0x00000400;

    private static delegate* unmanaged<uint, void> _clear;
    private static delegate* unmanaged<uint, byte*> _getString;
    private static delegate* unmanaged<void> _flush;

    public static bool Available => _clear is not null;

    public static void Load(Log log)
    {
        string[] names = OperatingSystem.IsWindows() ? ["opengl32.dll"]
            : OperatingSystem.IsMacOS() ? ["/System/Library/Frameworks/OpenGL.framework/OpenGL"]
            : ["libGL.so.1", "libGL.so"];
        foreach (var name in names)
        {
            if (!NativeLibrary.TryLoad(name, out var lib)) continue;
            if (NativeLibrary.TryGetExport(lib, "glClear", out var clear))
            {
                _clear = (delegate* unmanaged<uint, void>)clear;
                if (NativeLibrary.TryGetExport(lib, "glFlush", out var flush)) _flush = (delegate* unmanaged<void>)flush;
                if (NativeLibrary.TryGetExport(lib, "glGetString", out var getString)) _getString = (delegate* unmanaged<uint, byte*>)getString;
                return;
            }
        }
        log.Info("OpenGL entry points not found; using the library's own clear.");
    }

    /// <summary>The driver's name for the renderer, for the log.</summary>
    public static string Renderer()
    {
        const uint glRenderer = 0x1F01, glVersion = 0x1F02;
        if (_getString is null) return "unknown";
        return $"{Marshal.PtrToStringUTF8((nint)_getString(glRenderer))}, OpenGL {Marshal.PtrToStringUTF8((nint)_getString(glVersion))}";
    }

    /// <summary>
    /// Hands what has been drawn so far to the driver's rasterizer, without waiting: in software its threads then draw
    /// it while this thread goes on submitting. The caller has flushed the library's batch.
    /// </summary>
    public static void Flush()
    {
        if (_flush is not null) _flush();
    }

    /// <summary>Clears depth and stencil; the caller has flushed the library's batch.</summary>
    public static void ClearDepth() => _clear(DepthBufferBit | StencilBufferBit);
}
