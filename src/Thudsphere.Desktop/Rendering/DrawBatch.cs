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
/// in the driver's buffers, all touched when made; the quads are written into one set of arrays that every buffer shares. Nearly every flush holds fewer than 1,024 quads: at
/// 1,024 a match frame draws 17.3 times instead of 17.2, the entrance 8.2 instead of 7.0, and the ring holds about
/// 5 MB in all where 3,072 held 16 MB. Making all 16 took ~14 ms before the first frame (at 3,072); the first screen
/// flushes only a few times a frame, so the ring starts with <see cref="FirstBuffers"/> and gains one buffer a frame
/// after that.
/// </remarks>
internal sealed unsafe class DrawBatch : IDisposable
{
    private const int Buffers = 16;
    private const int FirstBuffers = 4;
    private const int QuadsPerBuffer = 1024;

    // the ring the library draws from; each of its buffers belongs to one of the one-buffer batches made for it
    private RenderBatch* _batch;
    private readonly RenderBatch[] _parts = new RenderBatch[Buffers];
    private int _made;

    public DrawBatch()
    {
        // the library's own batch is never drawn from once ours is active; it was made first, before any of ours
        GlNative.EmptyLibraryBatch();
        _batch = (RenderBatch*)NativeMemory.AllocZeroed((nuint)sizeof(RenderBatch));
        _batch->VertexBuffer = (VertexBuffer*)NativeMemory.AllocZeroed((nuint)(sizeof(VertexBuffer) * Buffers));
        while (_made < FirstBuffers) MakeOne();
        _batch->Draws = _parts[0].Draws;
        _batch->DrawCounter = 1;
        _batch->CurrentDepth = -1f;
        Rlgl.SetRenderBatchActive(_batch);
    }

    /// <summary>Adds one buffer to the ring until it is full; between frames, once a frame.</summary>
    public void Grow()
    {
        if (_batch is null || _made == Buffers) return;
        MakeOne();
    }

    private void MakeOne()
    {
        var part = Rlgl.LoadRenderBatch(1, QuadsPerBuffer);
        _parts[_made] = part;
        var own = part.VertexBuffer;
        // the indices never change: they went to the driver as the buffer was made
        Raylib.MemFree(own->Indices);
        own->Indices = null;
        var joined = *own;
        if (_made > 0)
        {
            // one buffer is filled at a time and the driver copies it out at its flush, so every buffer fills the
            // first's arrays (~150 KB a buffer, all touched when made); its own batch keeps only the driver's buffers
            var first = _parts[0].VertexBuffer;
            Raylib.MemFree(own->Vertices);
            Raylib.MemFree(own->TexCoords);
            Raylib.MemFree(own->Normals);
            Raylib.MemFree(own->Colors);
            own->Vertices = own->TexCoords = own->Normals = null;
            own->Colors = null;
            joined.Vertices = first->Vertices;
            joined.TexCoords = first->TexCoords;
            joined.Normals = first->Normals;
            joined.Colors = first->Colors;
        }
        _batch->VertexBuffer[_made] = joined;
        _made++;
        // the library moves to the next buffer after each flush and wraps at the count, so a buffer joins by raising it
        _batch->BufferCount = _made;
    }

    public void Dispose()
    {
        if (_batch is null) return;
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetRenderBatchActive(null);
        for (int i = 0; i < _made; i++) Rlgl.UnloadRenderBatch(_parts[i]);
        NativeMemory.Free(_batch->VertexBuffer);
        NativeMemory.Free(_batch);
        _batch = null;
    }
}
