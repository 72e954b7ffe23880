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
    private static delegate* unmanaged<uint, int*, void> _getInteger;
    private static delegate* unmanaged<uint, void> _bindVertexArray;
    private static delegate* unmanaged<uint, uint, int*, void> _getVertexAttrib;
    private static delegate* unmanaged<uint, uint, void> _bindBuffer;
    private static delegate* unmanaged<uint, uint, int*, void> _getBufferParameter;
    private static delegate* unmanaged<uint, nint, void*, uint, void> _bufferData;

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
                if (NativeLibrary.TryGetExport(lib, "glGetIntegerv", out var getInteger)) _getInteger = (delegate* unmanaged<uint, int*, void>)getInteger;
                LoadBufferCalls(lib);
                if (NativeLibrary.TryGetExport(lib, "glBindTexture", out var bind) && NativeLibrary.TryGetExport(lib, "glCopyTexSubImage2D", out var copy)
                    && NativeLibrary.TryGetExport(lib, "glGetError", out var error) && _getInteger is not null)
                {
                    _bindTexture = (delegate* unmanaged<uint, uint, void>)bind;
                    _copyTexSubImage = (delegate* unmanaged<uint, int, int, int, int, int, int, int, void>)copy;
                    _getError = (delegate* unmanaged<uint>)error;
                    // a multisampled frame cannot be copied into a texture
                    const uint sampleBuffers = 0x80A8;
                    int sampled = 0;
                    _getInteger(sampleBuffers, &sampled);
                    _frameSampled = sampled > 0;
                }
                return;
            }
        }
        log.Info("OpenGL entry points not found; using the library's own clear.");
    }

    private static void LoadBufferCalls(nint lib)
    {
        if (!NativeLibrary.TryGetExport(lib, "glBindVertexArray", out var bindArray)
            || !NativeLibrary.TryGetExport(lib, "glGetVertexAttribiv", out var getAttrib) || !NativeLibrary.TryGetExport(lib, "glBindBuffer", out var bindBuffer)
            || !NativeLibrary.TryGetExport(lib, "glGetBufferParameteriv", out var getParameter) || !NativeLibrary.TryGetExport(lib, "glBufferData", out var bufferData)) return;
        _bindVertexArray = (delegate* unmanaged<uint, void>)bindArray;
        _getVertexAttrib = (delegate* unmanaged<uint, uint, int*, void>)getAttrib;
        _bindBuffer = (delegate* unmanaged<uint, uint, void>)bindBuffer;
        _getBufferParameter = (delegate* unmanaged<uint, uint, int*, void>)getParameter;
        _bufferData = (delegate* unmanaged<uint, nint, void*, uint, void>)bufferData;
    }

    /// <summary>
    /// Lets the driver free its copy of the window library's own batch (~1.4 MB), which ours replaces and which is
    /// never drawn from: its buffers are emptied, their names kept for the library's clean-up at close. Only before
    /// any vertex array of ours is made, so the first one is the library's, and only when its buffers have the sizes
    /// of a batch (per quad: 48 bytes of positions, 32 of texture coordinates, 48 of normals, 16 of colours, 24 of
    /// indices). Returns the bytes emptied (0: left as it was).
    /// </summary>
    public static long EmptyLibraryBatch()
    {
        const uint vertexArrayBinding = 0x85B5, arrayBufferBinding = 0x8894, elementBinding = 0x8895, attribBinding = 0x889F;
        const uint arrayBuffer = 0x8892, elementBuffer = 0x8893, bufferSize = 0x8764, dynamicDraw = 0x88E8;
        if (_bufferData is null || _getError is null || _getInteger is null) return 0;
        int oldArray = 0, oldBuffer = 0;
        _getInteger(vertexArrayBinding, &oldArray);
        _getInteger(arrayBufferBinding, &oldBuffer);
        for (int i = 0; i < 16 && _getError() != 0; i++) { }
        _bindVertexArray(1);
        Span<int> ids = stackalloc int[5];
        Span<int> sizes = stackalloc int[5];
        for (uint a = 0; a < 4; a++)
        {
            int id = 0;
            _getVertexAttrib(a, attribBinding, &id);
            ids[(int)a] = id;
        }
        int element = 0;
        _getInteger(elementBinding, &element);
        ids[4] = element;
        for (int i = 0; i < 5; i++)
        {
            int size = 0;
            if (ids[i] != 0)
            {
                _bindBuffer(i == 4 ? elementBuffer : arrayBuffer, (uint)ids[i]);
                _getBufferParameter(i == 4 ? elementBuffer : arrayBuffer, bufferSize, &size);
            }
            sizes[i] = size;
        }
        int quads = sizes[0] / 48;
        bool batch = _getError() == 0 && quads > 0 && sizes[0] == 48 * quads && sizes[1] == 32 * quads && sizes[2] == 48 * quads
            && sizes[3] == 16 * quads && sizes[4] == 24 * quads;
        long emptied = 0;
        if (batch)
            for (int i = 0; i < 5; i++)
            {
                uint target = i == 4 ? elementBuffer : arrayBuffer;
                _bindBuffer(target, (uint)ids[i]);
                _bufferData(target, 0, null, dynamicDraw);
                emptied += sizes[i];
            }
        _bindVertexArray((uint)oldArray);
        _bindBuffer(arrayBuffer, (uint)oldBuffer);
        return _getError() == 0 ? emptied : 0;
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
