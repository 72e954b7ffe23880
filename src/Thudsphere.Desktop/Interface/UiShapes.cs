/*
 * Draws rounded, outlined and shadowed UI boxes by handing a shader the shape's measures and
 * covering it with one quad. `Draw` has two paths: a plain rectangle or picture joins the default
 * batch, while a box with a radius, ring, border or shadow flushes the batch, sets the uniforms
 * and is drawn alone. The shader and its uniform locations are loaded in the constructor and serve
 * each draw until `Dispose`.
 */
using System.Numerics;
using Raylib_cs;
using Thudsphere.Desktop.Rendering;
using RColor = Raylib_cs.Color;

namespace Thudsphere.Desktop.Interface;

/// <summary>Smooth-edged UI shapes in one quad each: rounded rectangles, circles, rings, borders and soft shadows.</summary>
internal sealed class UiShapes : IDisposable
{
    private readonly Shader _shader;
    private readonly int _rect, _shape, _border, _screenHeight;

    public UiShapes()
    {
        _shader = Raylib.LoadShaderFromMemory(ShaderSources.UiShapeVertex, ShaderSources.UiShapeFragment);
        // When a compile fails raylib hands back its default shader, which passes as valid, so the
        // id is compared as well.
        if (!Raylib.IsShaderValid(_shader) || _shader.Id == Rlgl.GetShaderIdDefault())
            throw new InvalidOperationException("The UI shader did not compile; see the log for the driver's message.");
        _rect = Raylib.GetShaderLocation(_shader, "rect");
        _shape = Raylib.GetShaderLocation(_shader, "shape");
        _border = Raylib.GetShaderLocation(_shader, "borderColor");
        _screenHeight = Raylib.GetShaderLocation(_shader, "screenHeight");
    }

    /// <summary>
    /// A shape filling <paramref name="r"/> (window pixels). <paramref name="ring"/> above 0 draws only an outline of
    /// that thickness; <paramref name="shadow"/> above 0 adds a drop shadow of that strength.
    /// </summary>
    public void Draw(Rectangle r, float radius, RColor fill, float ring, RColor border, float borderWidth, float shadow,
        Texture2D? picture, int screenHeight)
    {
        if (radius <= 0 && ring <= 0 && borderWidth <= 0 && shadow <= 0)
        {
            // plain rectangles stay on the batched default path
            if (picture is { } tex) Raylib.DrawTexturePro(tex, new Rectangle(0, 0, tex.Width, tex.Height), r, Vector2.Zero, 0, fill);
            else Raylib.DrawRectangleRec(r, fill);
            return;
        }
        // Batched vertices are drawn with the uniform values in force at the flush, so earlier
        // quads must go out before these change.
        Rlgl.DrawRenderBatchActive();
        Raylib.BeginShaderMode(_shader);
        // Centre and half size: a 100×40 box at (10, 20) gives (60, 40, 50, 20).
        Raylib.SetShaderValue(_shader, _rect, new Vector4(r.X + r.Width * 0.5f, r.Y + r.Height * 0.5f, r.Width * 0.5f, r.Height * 0.5f), ShaderUniformDataType.Vec4);
        Raylib.SetShaderValue(_shader, _shape, new Vector4(radius, borderWidth, ring, picture is null ? shadow : 0), ShaderUniformDataType.Vec4);
        Raylib.SetShaderValue(_shader, _border, new Vector4(border.R / 255f, border.G / 255f, border.B / 255f, border.A / 255f), ShaderUniformDataType.Vec4);
        Raylib.SetShaderValue(_shader, _screenHeight, (float)screenHeight, ShaderUniformDataType.Float);
        if (picture is { } t) Raylib.DrawTexturePro(t, new Rectangle(0, 0, t.Width, t.Height), r, Vector2.Zero, 0, fill);
        else
        {
            // The quad outgrows the box to leave pixels for the shadow: a box 40 high gets 4 + 14
            // = 18 on each side.
            float margin = shadow > 0 ? 4f + r.Height * 0.35f : 1f;
            Raylib.DrawRectangleRec(new Rectangle(r.X - margin, r.Y - margin, r.Width + margin * 2, r.Height + margin * 2), fill);
        }
        Rlgl.DrawRenderBatchActive();
        Raylib.EndShaderMode();
    }

    public void Dispose() => Raylib.UnloadShader(_shader);
}
