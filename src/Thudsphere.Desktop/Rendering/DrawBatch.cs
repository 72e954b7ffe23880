using System.Runtime.InteropServices;
using Raylib_cs;

namespace Thudsphere.Desktop.Rendering;

/// <summary>
/// Replaces the window library's single-buffer batch with one that rotates through several vertex buffers.
/// With one buffer, every flush after the first in a frame rewrites a buffer the software rasterizer still
/// reads, and the frame waits for everything drawn so far; with a ring of buffers the flushes run freely.
/// </summary>
/// <remarks>
/// A match flushes about 16 times a frame, so 16 buffers come round again only in the next frame. A quad costs ~160 B
/// twice (our copy and the driver's), all touched when made. Nearly every flush holds fewer than 1,024 quads: at
/// 1,024 a match frame draws 17.3 times instead of 17.2, the entrance 8.2 instead of 7.0, and the ring holds about
/// 5 MB in all where 3,072 held 16 MB.
/// </remarks>
internal sealed unsafe class DrawBatch : IDisposable
{
    private const int Buffers = 16;
    private const int QuadsPerBuffer = 1024;

    private RenderBatch* _batch;

    public DrawBatch()
    {
        _batch = (RenderBatch*)NativeMemory.Alloc((nuint)sizeof(RenderBatch));
        *_batch = Rlgl.LoadRenderBatch(Buffers, QuadsPerBuffer);
        Rlgl.SetRenderBatchActive(_batch);
    }

    public void Dispose()
    {
        if (_batch is null) return;
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetRenderBatchActive(null);
        Rlgl.UnloadRenderBatch(*_batch);
        NativeMemory.Free(_batch);
        _batch = null;
    }
}
