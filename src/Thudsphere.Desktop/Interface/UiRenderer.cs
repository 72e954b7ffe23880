using System.Numerics;
using System.Runtime.CompilerServices;
using Raylib_cs;
using Thudsphere.Desktop.Rendering;
using Thudsphere.Engine;
using Thudsphere.Engine.UI;
using EColor = Thudsphere.Engine.Color;
using RColor = Raylib_cs.Color;

namespace Thudsphere.Desktop.Interface;

/// <summary>
/// Draws the UI over the 3D scene in the UI system's order, laid out on the reference screen and scaled into the
/// window: shapes with smooth edges, borders and button shadows, pictures, cached outlined text, hover and press
/// tints, and the keyboard focus ring. A steady screen is a handful of batched draws.
/// </summary>
internal sealed class UiRenderer : IDisposable
{
    private const float FocusGap = 6f;
    private const int KeepFrames = 300;
    private const int LeastOverScene = 4;
    private static readonly RColor FocusColor = new(255, 214, 64, 255);

    private readonly UiFont _font;
    private readonly UiCanvas _canvas = new();
    private readonly PictureCache _pictures = new();
    private readonly Dictionary<UIText, TextImage> _texts = new();
    private readonly List<UIText> _drop = new();
    private readonly UiStillLayer _still = new();
    private readonly SettledPrefix _settled = new();
    private ulong[] _keys = new ulong[64];
    private int[] _steps = new int[64];
    private int _frame;
    private readonly Action _drawKept;
    private IReadOnlyList<UIRect>? _keepList;
    private int _keepCount;
    private UiScreen _keepScreen;
    private double _keepTime;

    private readonly TextImageCache? _kept;

    /// <summary><paramref name="kept"/>: the first screen's text images from the last launch, and this launch's to keep.</summary>
    public UiRenderer(Log log, TextImageCache? kept = null)
    {
        _font = new UiFont(log);
        _drawKept = DrawKept;
        _kept = kept;
        kept?.Begin(_font.Identity, GlNative.Renderer());
    }

    /// <summary>Every text's size is multiplied by this (the larger-text setting).</summary>
    public float TextScale
    {
        get => _font.TextScale;
        set => _font.TextScale = value;
    }

    /// <summary>
    /// Whether an opaque picture will cover the whole window this frame (the menus' backdrop): the 3D scene under it
    /// then need not be drawn, which in software rendering is a whole screen of shading saved.
    /// </summary>
    public bool HidesScene(World world, in UiScreen screen)
    {
        world.UI.ApplyExtent();
        return CoverIndex(world.UI.DrawList, screen) >= 0;
    }

    /// <summary>The first item that is an opaque picture over the whole window, or -1.</summary>
    private int CoverIndex(IReadOnlyList<UIRect> list, in UiScreen screen)
    {
        for (int i = 0; i < list.Count; i++)
        {
            var rect = list[i];
            if (!rect.FillsWindow) continue;
            var o = rect.GameObject;
            if (!o.ActiveInHierarchy || o.IsDestroyed || o.GetComponent<UIButton>() is not null) continue;
            if (o.GetComponent<UIImage>() is not { Enabled: true, Shape: ImageShape.Rectangle, Border: null, Picture: { } picture } image
                || image.Color.A != 255 || !_pictures.IsOpaque(picture)) continue;
            var (min, size) = rect.ScreenRect;
            var p = screen.ToWindow(min);
            if (p.X <= 0 && p.Y <= 0 && p.X + size.X * screen.Scale >= screen.Width && p.Y + size.Y * screen.Scale >= screen.Height) return i;
        }
        return -1;
    }

    public void Draw(World world, in UiScreen screen, double unscaledTime)
    {
        _frame++;
        // a scene loaded since the frame's input step has its window-filling rectangles placed too
        world.UI.ApplyExtent();
        var list = world.UI.DrawList;
        // texts are drawn into their textures first, outside the UI's blending
        for (int i = 0; i < list.Count; i++)
        {
            var o = list[i].GameObject;
            if (!o.ActiveInHierarchy || o.IsDestroyed || o.GetComponent<UIText>() is not { Enabled: true } text || text.Text.Length == 0) continue;
            if (!_texts.TryGetValue(text, out var image)) _texts[text] = image = new TextImage();
            image.SeenFrame = _frame;
            image.Update(text, list[i].Size.X, screen.Scale, _font, _kept);
        }
        // only the first frame's are kept: the next launch's first frame shows the same screen
        _kept?.EndFirstFrame(world.Work, world.Log);

        // the frame so far is only kept where it can be copied, else the run is drawn into the texture as over the scene
        int cover = _still.CanKeepFrame ? CoverIndex(list, screen) : -1, n = 0, coverStep = -1;
        if (_keys.Length < list.Count * 2) Array.Resize(ref _keys, list.Count * 4);
        if (_steps.Length < list.Count * 2) Array.Resize(ref _steps, list.Count * 4);
        for (int i = 0; i < list.Count; i++)
        {
            if (i == cover) coverStep = n;
            _steps[n] = i << 1;
            _keys[n++] = Key(list[i], screen, out bool focused);
            if (!focused) continue;
            // a focused control's ring pulses: it is a step of its own, so the control under it can still be kept
            _steps[n] = i << 1 | 1;
            _keys[n] = Mix(_keys[n - 1], (uint)_frame);
            n++;
        }
        if (!_still.Fits(screen.Width, screen.Height)) _settled.Forget();
        // what has stopped changing is kept as a picture: over the backdrop from the frame so far, over the scene
        // when enough is still to be worth a pass of its own
        int least = screen.Width <= 0 || screen.Height <= 0 ? int.MaxValue
            : coverStep >= 0 ? coverStep + 1
            : _still.CanDrawInto ? LeastOverScene : int.MaxValue;
        var (from, keepAt) = _settled.Next(_keys.AsSpan(0, n), least);

        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        Raylib.BeginBlendMode(BlendMode.AlphaPremultiply);
        if (keepAt >= 0 && coverStep < 0)
        {
            // the kept texture cannot be drawn into itself: a longer run is drawn again whole
            (_keepList, _keepCount, _keepScreen, _keepTime) = (list, keepAt, screen, unscaledTime);
            bool kept = _still.Keep(screen.Width, screen.Height, _drawKept);
            _keepList = null;
            if (!kept) _settled.Forget();
            from = kept ? keepAt : 0;
            keepAt = -1;
        }
        if (from > 0) _still.Draw(_canvas);
        for (int i = from; i < n; i++)
        {
            if (i == keepAt) KeepFrame(screen);
            DrawStep(list, _steps[i], screen, unscaledTime);
        }
        if (keepAt == n) KeepFrame(screen);
        Rlgl.DrawRenderBatchActive();
        Raylib.EndBlendMode();
        Rlgl.EnableBackfaceCulling();
        _pictures.EndFrame();
        if (_frame % KeepFrames == 0) DropUnused();
    }

    // the run being kept over the scene, for the layer's passes over it
    private void DrawKept()
    {
        _canvas.Tracking = _still.Measuring;
        for (int i = 0; i < _keepCount; i++)
        {
            _canvas.ResetBounds();
            DrawStep(_keepList!, _steps[i], _keepScreen, _keepTime);
            if (_still.Measuring && _canvas.Bounds is { } box) _still.Touch(box);
        }
        _canvas.Tracking = false;
    }

    private void KeepFrame(in UiScreen screen)
    {
        if (!_still.KeepFrame(screen.Width, screen.Height)) _settled.Forget();
    }

    /// <summary>One step of the list: an item (its index times two), or the focus ring around it (plus one).</summary>
    private void DrawStep(IReadOnlyList<UIRect> list, int step, in UiScreen screen, double unscaledTime)
    {
        var o = list[step >> 1].GameObject;
        if (!o.ActiveInHierarchy || o.IsDestroyed) return;
        var r = WindowRect(list[step >> 1], screen, out var button);
        var image = o.GetComponent<UIImage>();
        if ((step & 1) != 0)
        {
            DrawFocus(image, r, screen, unscaledTime);
            return;
        }
        if (image is { Enabled: true }) DrawImage(image, button, r, screen);
        if (o.GetComponent<UIText>() is { Enabled: true } text && _texts.TryGetValue(text, out var cached) && !cached.IsEmpty)
            DrawText(cached, button, r, button is { IsHeld: true, Interactable: true } ? 0.94f : 1f, text.Align);
    }

    /// <summary>Where the item is drawn in the window: a pressed button sinks a little.</summary>
    private static Rectangle WindowRect(UIRect rect, in UiScreen screen, out UIButton? button)
    {
        var (min, size) = rect.ScreenRect;
        button = rect.GameObject.GetComponent<UIButton>();
        if (button is { IsHeld: true, Interactable: true })
        {
            min += size * 0.03f;
            size *= 0.94f;
        }
        var p = screen.ToWindow(min);
        return new Rectangle(p.X, p.Y, size.X * screen.Scale, size.Y * screen.Scale);
    }

    /// <summary>
    /// Everything the item's drawing depends on, mixed into one number: equal keys draw the same pixels. Whether it
    /// has the focus ring is told apart, not the ring's pulse.
    /// </summary>
    private ulong Key(UIRect rect, in UiScreen screen, out bool focused)
    {
        var o = rect.GameObject;
        focused = false;
        ulong h = Mix(0xcbf29ce484222325UL, (uint)RuntimeHelpers.GetHashCode(rect));
        if (!o.ActiveInHierarchy || o.IsDestroyed) return h;
        var r = WindowRect(rect, screen, out var button);
        h = Mix(h, Bits(r.X, r.Y));
        h = Mix(h, Bits(r.Width, r.Height));
        h = Mix(h, Bits(screen.Scale, 0));
        if (o.GetComponent<UIImage>() is { Enabled: true } image)
        {
            h = Mix(h, Pack(image.Color) | (ulong)image.Shape << 32 | 1UL << 40);
            h = Mix(h, Bits(image.Radius, image.BorderWidth));
            h = Mix(h, image.Border is { } border ? Pack(border) | 1UL << 32 : 0);
            if (image.Picture is { } picture) h = Mix(h, (uint)RuntimeHelpers.GetHashCode(picture) | (ulong)(uint)picture.Version << 32);
        }
        if (o.GetComponent<UIText>() is { Enabled: true } text && _texts.TryGetValue(text, out var cached))
            h = Mix(h, (uint)RuntimeHelpers.GetHashCode(cached) ^ (ulong)(uint)cached.Version << 32 ^ (ulong)text.Align << 30 ^ (cached.IsEmpty ? 1UL << 29 : 0));
        if (button is not null)
        {
            ulong state = (button.Interactable ? 1UL : 0) | (button.Enabled ? 2UL : 0) | (button.IsHeld ? 4UL : 0) | (button.IsHovered ? 8UL : 0);
            focused = button.IsFocused;
            h = Mix(h, focused ? state | 16UL : state);
        }
        return h;
    }

    private static ulong Bits(float a, float b) => BitConverter.SingleToUInt32Bits(a) | (ulong)BitConverter.SingleToUInt32Bits(b) << 32;

    private static ulong Pack(EColor c) => c.R | (ulong)c.G << 8 | (ulong)c.B << 16 | (ulong)c.A << 24;

    private static ulong Mix(ulong h, ulong v)
    {
        h = (h ^ v) * 0x9E3779B97F4A7C15UL;
        return h ^ (h >> 31);
    }

    private void DrawImage(UIImage image, UIButton? button, Rectangle r, in UiScreen screen)
    {
        var fill = UiCanvas.Premultiply(Tint(image.Color, button));
        float s = screen.Scale;
        float round = MathF.Min(r.Width, r.Height) * 0.5f;
        uint texture = image.Picture is { } pic ? _pictures.Get(pic).Id : 0;
        RColor? border = image.Border is { } b && image.BorderWidth > 0 ? UiCanvas.Premultiply(Tint(b, button)) : null;
        float borderWidth = MathF.Max(1f, image.BorderWidth * s);
        switch (image.Shape)
        {
            case ImageShape.Ring:
                _canvas.Stroke(r, round, MathF.Max(1f, image.Radius * s), fill);
                if (border is { } ringEdge) _canvas.Stroke(r, round, borderWidth, ringEdge);
                return;
            case ImageShape.Rectangle when border is null && (button is null || texture != 0):
                _canvas.Quad(r, fill, texture);
                return;
        }
        float radius = image.Shape switch
        {
            ImageShape.Rounded => image.Radius * s,
            ImageShape.Circle => round,
            _ => 0f,
        };
        // buttons stand off the screen with a soft shadow, the toy look the menus want
        if (button is not null && texture == 0 && fill.A > 200) _canvas.Shadow(r, radius, 0.28f, underOpaque: fill.A == 255);
        _canvas.Fill(r, radius, fill, texture);
        if (border is { } edge) _canvas.Stroke(r, radius, borderWidth, edge);
    }

    private void DrawText(TextImage text, UIButton? button, Rectangle r, float shrink, TextAlign align)
    {
        var size = text.Size * shrink;
        float x = align switch
        {
            TextAlign.Left => r.X - text.Margin,
            TextAlign.Right => r.X + r.Width - size.X + text.Margin,
            _ => r.X + (r.Width - size.X) * 0.5f,
        };
        float y = r.Y + (r.Height - size.Y) * 0.5f;
        var tint = RColor.White;
        if (button is not null && (!button.Interactable || !button.Enabled)) tint = UiCanvas.Fade(RColor.White, 0.7f);
        else if (button is { IsHeld: true }) tint = new RColor(215, 215, 215, 255);
        _canvas.Quad(new Rectangle(MathF.Round(x), MathF.Round(y), size.X, size.Y), tint, text.Texture.Id, flipV: true);
    }

    private void DrawFocus(UIImage? image, Rectangle r, in UiScreen screen, double time)
    {
        float gap = FocusGap * screen.Scale;
        var ring = new Rectangle(r.X - gap, r.Y - gap, r.Width + gap * 2, r.Height + gap * 2);
        float radius = image?.Shape switch
        {
            ImageShape.Circle or ImageShape.Ring => MathF.Min(ring.Width, ring.Height) * 0.5f,
            ImageShape.Rounded => image!.Radius * screen.Scale + gap,
            _ => gap,
        };
        float pulse = 0.75f + 0.25f * MathF.Sin((float)(time % 1000.0) * 5f);
        _canvas.Stroke(ring, radius, MathF.Max(2f, 3.5f * screen.Scale), UiCanvas.Fade(FocusColor, pulse));
    }

    /// <summary>Hover lightens, a press darkens, a control that cannot be pressed fades.</summary>
    private static RColor Tint(EColor c, UIButton? button)
    {
        if (button is null) return SceneRenderer.ToRaylib(c);
        if (!button.Interactable || !button.Enabled) c = EColor.Lerp(c, EColor.Rgb(0x8a8a8a, c.A), 0.55f).WithAlpha((byte)(c.A * 0.7f));
        else if (button.IsHeld) c = c.Scale(0.8f);
        else if (button.IsHovered) c = EColor.Lerp(c, EColor.White.WithAlpha(c.A), 0.18f);
        return SceneRenderer.ToRaylib(c);
    }

    private void DropUnused()
    {
        foreach (var (text, image) in _texts)
            if (text.IsDestroyed || _frame - image.SeenFrame > KeepFrames) _drop.Add(text);
        foreach (var text in _drop)
        {
            _texts[text].Dispose();
            _texts.Remove(text);
        }
        _drop.Clear();
    }

    public void Dispose()
    {
        foreach (var image in _texts.Values) image.Dispose();
        _texts.Clear();
        _pictures.Dispose();
        _still.Dispose();
        _font.Dispose();
    }
}
