/*
 * Draws a soft dark disc on the plane y = 0 under each shadow caster, using one round texture
 * computed at construction. `Draw` sizes and fades each disc from the caster's size and height,
 * skips those the view can't see, and sends the rest out together. It changes culling and depth
 * writing for its own quads and switches both on again at the end.
 */
using System.Numerics;
using Raylib_cs;
using Thudsphere.Engine;

namespace Thudsphere.Desktop.Rendering;

/// <summary>Soft round shadows on the ground under the shapes that cast one, all in one batched draw.</summary>
internal sealed class BlobShadows : IDisposable
{
    private const float GroundLift = 0.03f;
    private readonly Texture2D _texture;

    public BlobShadows()
    {
        const int size = 64;
        var pixels = new byte[size * size * 4];
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float dx = (x + 0.5f) / size * 2 - 1, dy = (y + 0.5f) / size * 2 - 1;
                float r = MathF.Sqrt(dx * dx + dy * dy);
                // Full strength up to a quarter of the radius, then down to nothing at the rim: r
                // = 0.625 gives a = 0.5 and, after smoothing, an alpha of 127. The texture's
                // corners lie past r = 1 and stay clear.
                float a = Math.Clamp((1f - r) / 0.75f, 0f, 1f);
                int i = (y * size + x) * 4;
                pixels[i] = pixels[i + 1] = pixels[i + 2] = 255;
                pixels[i + 3] = (byte)(a * a * (3 - 2 * a) * 255);
            }
        _texture = Textures.Load(pixels, size, size);
    }

    public void Draw(List<ShapeRenderer> casters, in Frustum view)
    {
        if (casters.Count == 0) return;
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthMask();
        Rlgl.SetTexture(_texture.Id);
        Rlgl.Begin(DrawMode.Quads);
        for (int i = 0; i < casters.Count; i++)
        {
            var s = casters[i];
            var t = s.Transform;
            var p = t.Position;
            var scale = t.LossyScale;
            float r = MathF.Max(s.Size.X * MathF.Abs(scale.X), s.Size.Z * MathF.Abs(scale.Z)) * 0.55f;
            // Height of the shape's underside, ignoring rotation. At 3 the fade is 0.5, so alpha
            // is 60 and the radius grows by 24 %; from 4.8 up the fade stays at 0.2.
            float height = MathF.Max(0f, p.Y - s.Size.Y * MathF.Abs(scale.Y) * 0.5f);
            float fade = Math.Clamp(1f - height / 6f, 0.2f, 1f);
            r *= 1f + height * 0.08f;
            if (r <= 0 || !view.Sees(new Vector3(p.X, 0, p.Z), r)) continue;
            Rlgl.Color4ub(20, 30, 40, (byte)(120 * fade));
            Rlgl.TexCoord2f(0, 0); Rlgl.Vertex3f(p.X - r, GroundLift, p.Z - r);
            Rlgl.TexCoord2f(0, 1); Rlgl.Vertex3f(p.X - r, GroundLift, p.Z + r);
            Rlgl.TexCoord2f(1, 1); Rlgl.Vertex3f(p.X + r, GroundLift, p.Z + r);
            Rlgl.TexCoord2f(1, 0); Rlgl.Vertex3f(p.X + r, GroundLift, p.Z - r);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
        // The quads are only queued until this flush, so it must come before depth writing and
        // culling are switched back on.
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
    }

    public void Dispose() => Raylib.UnloadTexture(_texture);
}
