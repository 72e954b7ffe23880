using Raylib_cs;
using Thudsphere.Desktop.Rendering;
using Thudsphere.Engine;

namespace Thudsphere.Desktop.Interface;

/// <summary>
/// Pictures as GPU textures: uploaded once, again only when their version changes; unused ones are let go after a while.
/// The premultiplied pixels are made in one buffer kept for every upload, so showing a picture again after a match
/// (the menus' backdrop alone is nearly a megabyte) allocates nothing.
/// </summary>
internal sealed class PictureCache : IDisposable
{
    private const int KeepFrames = 600;

    private sealed class Entry
    {
        public Texture2D Texture;
        public int Version;
        public bool Opaque;
        public int SeenFrame;
    }

    private readonly Dictionary<Picture, Entry> _entries = new();
    private readonly List<Picture> _drop = new();
    private byte[] _premultiplied = [];
    private int _frame;

    public Texture2D Get(Picture picture)
    {
        if (!_entries.TryGetValue(picture, out var e))
        {
            e = new Entry { Version = picture.Version };
            e.Opaque = Premultiply(picture.Pixels);
            e.Texture = Textures.Load(_premultiplied, picture.Width, picture.Height);
            _entries[picture] = e;
        }
        else if (e.Version != picture.Version)
        {
            e.Opaque = Premultiply(picture.Pixels);
            Textures.Update(ref e.Texture, _premultiplied);
            e.Version = picture.Version;
        }
        e.SeenFrame = _frame;
        return e.Texture;
    }

    /// <summary>Whether every pixel of the picture is fully opaque.</summary>
    public bool IsOpaque(Picture picture)
    {
        Get(picture);
        return _entries[picture].Opaque;
    }

    /// <summary>The UI blends premultiplied colour, which also keeps filtered edges free of dark fringes. Returns whether every pixel is opaque.</summary>
    private bool Premultiply(byte[] from)
    {
        if (_premultiplied.Length < from.Length) _premultiplied = new byte[from.Length];
        var to = _premultiplied;
        bool opaque = true;
        for (int i = 0; i + 3 < from.Length; i += 4)
        {
            int a = from[i + 3];
            to[i] = (byte)(from[i] * a / 255);
            to[i + 1] = (byte)(from[i + 1] * a / 255);
            to[i + 2] = (byte)(from[i + 2] * a / 255);
            to[i + 3] = (byte)a;
            opaque &= a == 255;
        }
        return opaque;
    }

    public void EndFrame()
    {
        _frame++;
        if (_frame % KeepFrames != 0) return;
        foreach (var (picture, e) in _entries)
            if (_frame - e.SeenFrame > KeepFrames) _drop.Add(picture);
        foreach (var picture in _drop)
        {
            Raylib.UnloadTexture(_entries[picture].Texture);
            _entries.Remove(picture);
        }
        _drop.Clear();
    }

    public void Dispose()
    {
        foreach (var e in _entries.Values) Raylib.UnloadTexture(e.Texture);
        _entries.Clear();
    }
}
