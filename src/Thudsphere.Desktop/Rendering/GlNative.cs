using System.Runtime.InteropServices;
using Thudsphere.Engine;

namespace Thudsphere.Desktop.Rendering;

/// <summary>
/// OpenGL 1.0 calls the window library does not offer: clearing depth with stencil (which the software
/// rasterizer does as one quick fill instead of a masked loop), copying the frame drawn so far into a texture,
/// rearranging a texture's channels, flushing, and the renderer's name.
/// </summary>
internal static unsafe class GlNative
{
    private const uint DepthBufferBit = 0x00000100;
    private const uint StencilBufferBit = 0x00000400;

    private static delegate* unmanaged<uint, void> _clear;
    private static delegate* unmanaged<uint, byte*> _getString;
    private static delegate* unmanaged<uint, uint, void> _bindTexture;
    private static delegate* unmanaged<uint, int, int, int, int, int, int, int, void> _copyTexSubImage;
    private static delegate* unmanaged<uint> _getError;
    private static bool _frameSampled;
    private static delegate* unmanaged<void> _flush;
    private static delegate* unmanaged<uint, uint, int, void> _texParameter;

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
                if (NativeLibrary.TryGetExport(lib, "glTexParameteri", out var texParameter)) _texParameter = (delegate* unmanaged<uint, uint, int, void>)texParameter;
                if (NativeLibrary.TryGetExport(lib, "glBindTexture", out var bind) && NativeLibrary.TryGetExport(lib, "glCopyTexSubImage2D", out var copy)
                    && NativeLibrary.TryGetExport(lib, "glGetError", out var error) && NativeLibrary.TryGetExport(lib, "glGetIntegerv", out var getInteger))
                {
                    _bindTexture = (delegate* unmanaged<uint, uint, void>)bind;
                    _copyTexSubImage = (delegate* unmanaged<uint, int, int, int, int, int, int, int, void>)copy;
                    _getError = (delegate* unmanaged<uint>)error;
                    // a multisampled frame cannot be copied into a texture
                    const uint sampleBuffers = 0x80A8;
                    int sampled = 0;
                    ((delegate* unmanaged<uint, int*, void>)getInteger)(sampleBuffers, &sampled);
                    _frameSampled = sampled > 0;
                }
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

    /// <summary>Whether a texture's channels can be read back rearranged (<see cref="ReadAsWhiteWithAlpha"/>).</summary>
    public static bool CanSwizzle => _texParameter is not null && _bindTexture is not null;

    /// <summary>Has a one-channel texture read as white, its one channel the alpha.</summary>
    public static void ReadAsWhiteWithAlpha(uint texture)
    {
        const uint texture2D = 0x0DE1, swizzleR = 0x8E42, swizzleG = 0x8E43, swizzleB = 0x8E44, swizzleA = 0x8E45;
        const int one = 1, red = 0x1903;
        _bindTexture(texture2D, texture);
        _texParameter(texture2D, swizzleR, one);
        _texParameter(texture2D, swizzleG, one);
        _texParameter(texture2D, swizzleB, one);
        _texParameter(texture2D, swizzleA, red);
        _bindTexture(texture2D, 0);
    }

    /// <summary>Whether the frame drawn so far can be copied into a texture: the calls are there and the frame is not multisampled.</summary>
    public static bool CanCopyFrame => _copyTexSubImage is not null && !_frameSampled;

    /// <summary>
    /// Copies the lower-left <paramref name="width"/>×<paramref name="height"/> of the frame drawn so far into a
    /// texture of that size (rows bottom-up, as the frame holds them); the caller has flushed the library's batch.
    /// False when the driver refused it.
    /// </summary>
    public static bool CopyFrame(uint texture, int width, int height)
    {
        const uint texture2D = 0x0DE1;
        // errors left from earlier calls are not this copy's
        for (int i = 0; i < 16 && _getError() != 0; i++) { }
        _bindTexture(texture2D, texture);
        _copyTexSubImage(texture2D, 0, 0, 0, 0, 0, width, height);
        bool copied = _getError() == 0;
        _bindTexture(texture2D, 0);
        return copied;
    }
}
