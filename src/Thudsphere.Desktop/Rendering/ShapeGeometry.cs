/*
 * Vertices and triangles are appended to a caller's MeshData, so many shapes can share one mesh,
 * and no state is kept between calls. Append picks a builder by kind; the builder sends
 * untransformed points and normals, centred on the origin with y up, through a Writer that applies
 * the transform. Curved surfaces go down as rows of vertices joined by Grid, flat ones as loose
 * triangles through Triangle, and both test the winding against normals already written, so
 * vertices must come before their faces. The two figure methods make crowd parts whose light is
 * worked out here and stored in the vertex colour.
 */
using System.Numerics;
using Thudsphere.Engine;
using EColor = Thudsphere.Engine.Color;

namespace Thudsphere.Desktop.Rendering;

/// <summary>
/// Builds the primitive shapes at their real size (so capsule ends and torus tubes stay round), through a
/// transform, into a <see cref="MeshData"/>. Outward faces wind counter-clockwise; the winding is checked as
/// it is written, so mirrored transforms come out right too.
/// </summary>
internal static class ShapeGeometry
{
    /// <summary>
    /// ShapeMeshes packs this number into eight bits of its key, so the upper limit has to stay
    /// below 256. Details past the range share a mesh: 100 and 48 both give 48.
    /// </summary>
    public static int Segments(int detail) => Math.Clamp(detail, 3, 48);
    /// <summary>
    /// Pole to pole is half a turn, hence half the segments. At least 2, so that one ring lies
    /// between the poles: detail 3 gives 3 / 2 = 1, raised to 2.
    /// </summary>
    private static int Rings(int detail) => Math.Max(2, Segments(detail) / 2);
    /// <summary>
    /// Each capsule end spans a quarter turn, hence a quarter of the segments: detail 16 gives 4
    /// rings per end.
    /// </summary>
    private static int CapRings(int detail) => Math.Max(2, Segments(detail) / 4);
    private static int TubeSides(int detail) => Math.Max(3, Segments(detail) / 2);

    /// <summary>How many vertices <see cref="Append"/> adds for the shape.</summary>
    public static int VertexCount(ShapeKind kind, int detail)
    {
        // These counts have to follow the loops of the builders below. The s + 1 is a row whose
        // first column is repeated at the seam; s + 2 is a cap, its centre plus such a row. Detail
        // 16 gives 9 * 17 = 153 for a sphere and 34 + 36 = 70 for a cylinder.
        int s = Segments(detail);
        return kind switch
        {
            ShapeKind.Sphere => (Rings(detail) + 1) * (s + 1),
            ShapeKind.Capsule => (2 * CapRings(detail) + 2) * (s + 1),
            ShapeKind.Cylinder => 2 * (s + 1) + 2 * (s + 2),
            ShapeKind.Cone => 2 * (s + 1) + (s + 2),
            ShapeKind.Box => 24,
            ShapeKind.Plane => 4,
            ShapeKind.Torus => (TubeSides(detail) + 1) * (s + 1),
            _ => 0,
        };
    }

    /// <summary>
    /// The colour, uv and uv2 go unchanged onto every vertex of the shape. The lit shaders read uv2
    /// as emission and rim, and the character shader reads uv.x as the index of the part matrix. A
    /// kind without a case adds nothing, in step with the 0 from VertexCount.
    /// </summary>
    public static void Append(MeshData mesh, ShapeKind kind, int detail, Vector3 size, in Matrix4x4 transform,
        EColor color, Vector2 uv, Vector2 uv2)
    {
        var w = new Writer(mesh, transform, color, uv, uv2);
        // The builders divide normals by radii taken from the size, so a zero or negative side is
        // raised to a sliver first.
        size = Vector3.Max(size, new Vector3(1e-4f));
        int s = Segments(detail);
        switch (kind)
        {
            case ShapeKind.Sphere: Sphere(ref w, s, Rings(detail), size * 0.5f); break;
            case ShapeKind.Capsule: Capsule(ref w, s, CapRings(detail), size); break;
            case ShapeKind.Cylinder: Cylinder(ref w, s, size); break;
            case ShapeKind.Cone: Cone(ref w, s, size); break;
            case ShapeKind.Box: Box(ref w, size * 0.5f); break;
            // The zero height puts the face at y = 0 instead of half a size up: size (4, 1, 2)
            // gives corners at (±2, 0, ±1).
            case ShapeKind.Plane: Face(ref w, Vector3.UnitY, Vector3.UnitX, Vector3.UnitZ, new Vector3(size.X, 0, size.Z) * 0.5f); break;
            case ShapeKind.Torus: Torus(ref w, s, TubeSides(detail), size); break;
        }
    }

    private static void Sphere(ref Writer w, int slices, int rings, Vector3 r)
    {
        int start = w.Mesh.VertexCount;
        for (int i = 0; i <= rings; i++)
        {
            float theta = MathF.PI * i / rings;
            for (int j = 0; j <= slices; j++)
            {
                float phi = MathF.Tau * j / slices;
                var unit = new Vector3(MathF.Sin(theta) * MathF.Cos(phi), MathF.Cos(theta), MathF.Sin(theta) * MathF.Sin(phi));
                // Dividing by the radii gives the true normal of a stretched sphere, where the
                // unit direction would lean wrongly; Writer.Vertex brings it to length one.
                w.Vertex(unit * r, unit / r);
            }
        }
        w.Grid(start, rings, slices, skipFirstRow: true, skipLastRow: true);
    }

    private static void Capsule(ref Writer w, int slices, int capRings, Vector3 size)
    {
        var r = new Vector3(size.X * 0.5f, 0, size.Z * 0.5f);
        // The ends are as tall as the narrower half-width allows, but never more than half the
        // height, so half can't go negative. Size (1, 2, 1) gives r.Y = 0.5 and half = 0.5; size
        // (1, 0.6, 1) gives 0.3 and 0, with no straight side.
        r.Y = MathF.Min(MathF.Min(size.X, size.Z) * 0.5f, size.Y * 0.5f);
        float half = size.Y * 0.5f - r.Y;
        int start = w.Mesh.VertexCount;
        int rows = 2 * capRings + 1;
        for (int i = 0; i <= rows; i++)
        {
            bool top = i <= capRings;
            // The equator is written twice, once lifted and once lowered, and the band between the
            // two rows is the straight side. With capRings = 4, rows 0 to 4 run from 0 to 90
            // degrees and rows 5 to 9 from 90 to 180.
            float theta = top ? MathF.PI * 0.5f * i / capRings : MathF.PI * 0.5f * (1 + (i - capRings - 1) / (float)capRings);
            float lift = top ? half : -half;
            for (int j = 0; j <= slices; j++)
            {
                float phi = MathF.Tau * j / slices;
                var unit = new Vector3(MathF.Sin(theta) * MathF.Cos(phi), MathF.Cos(theta), MathF.Sin(theta) * MathF.Sin(phi));
                w.Vertex(unit * r + new Vector3(0, lift, 0), unit / r);
            }
        }
        w.Grid(start, rows, slices, skipFirstRow: true, skipLastRow: true);
    }

    private static void Cylinder(ref Writer w, int slices, Vector3 size)
    {
        float rx = size.X * 0.5f, rz = size.Z * 0.5f, h = size.Y * 0.5f;
        int start = w.Mesh.VertexCount;
        for (int i = 0; i <= 1; i++)
            for (int j = 0; j <= slices; j++)
            {
                float phi = MathF.Tau * j / slices;
                float c = MathF.Cos(phi), s = MathF.Sin(phi);
                w.Vertex(new Vector3(rx * c, i == 0 ? h : -h, rz * s), new Vector3(c / rx, 0, s / rz));
            }
        w.Grid(start, 1, slices, false, false);
        // The caps write their own rim, since a vertex holds one normal and the side's points
        // outward, not up or down.
        Cap(ref w, slices, rx, rz, h, up: true);
        Cap(ref w, slices, rx, rz, -h, up: false);
    }

    private static void Cone(ref Writer w, int slices, Vector3 size)
    {
        float rx = size.X * 0.5f, rz = size.Z * 0.5f, h = size.Y * 0.5f;
        int start = w.Mesh.VertexCount;
        for (int i = 0; i <= 1; i++)
            for (int j = 0; j <= slices; j++)
            {
                float phi = MathF.Tau * (j + (i == 0 ? 0.5f : 0f)) / slices;
                float c = MathF.Cos(phi), s = MathF.Sin(phi);
                // Perpendicular to the slope: with radius 0.5 and height 1 it is (2c, 1, 2s), and
                // its dot product with the slant (0.5c, -1, 0.5s) is 1 - 1 = 0.
                var n = new Vector3(size.Y * c / rx, 1f, size.Y * s / rz);
                w.Vertex(i == 0 ? new Vector3(0, h, 0) : new Vector3(rx * c, -h, rz * s), n);
            }
        // All vertices of the first row sit at the tip, so the triangle with two corners there has
        // no area and is left out.
        w.Grid(start, 1, slices, skipFirstRow: true, skipLastRow: false);
        Cap(ref w, slices, rx, rz, -h, up: false);
    }

    /// <summary>
    /// A fan round a centre vertex. The flag only chooses the normal; Triangle then turns each face
    /// to match it.
    /// </summary>
    private static void Cap(ref Writer w, int slices, float rx, float rz, float y, bool up)
    {
        var n = up ? Vector3.UnitY : -Vector3.UnitY;
        int centre = w.Vertex(new Vector3(0, y, 0), n);
        int first = w.Mesh.VertexCount;
        for (int j = 0; j <= slices; j++)
        {
            float phi = MathF.Tau * j / slices;
            w.Vertex(new Vector3(rx * MathF.Cos(phi), y, rz * MathF.Sin(phi)), n);
        }
        for (int j = 0; j < slices; j++) w.Triangle(centre, first + j, first + j + 1);
    }

    /// <summary>
    /// Faces share no corners, which keeps the edges hard and makes 6 * 4 = 24 vertices.
    /// </summary>
    private static void Box(ref Writer w, Vector3 h)
    {
        Face(ref w, Vector3.UnitX, Vector3.UnitY, Vector3.UnitZ, h);
        Face(ref w, -Vector3.UnitX, Vector3.UnitY, Vector3.UnitZ, h);
        Face(ref w, Vector3.UnitY, Vector3.UnitX, Vector3.UnitZ, h);
        Face(ref w, -Vector3.UnitY, Vector3.UnitX, Vector3.UnitZ, h);
        Face(ref w, Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY, h);
        Face(ref w, -Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY, h);
    }

    /// <summary>The face of a box (or a plane) with normal n, spanned by u and v.</summary>
    private static void Face(ref Writer w, Vector3 n, Vector3 u, Vector3 v, Vector3 h)
    {
        // The axes are unit vectors, so multiplying by the half-size picks out one extent, with
        // the sign of n choosing the side.
        var c = n * h;
        var du = u * h;
        var dv = v * h;
        int a = w.Vertex(c - du - dv, n);
        int b = w.Vertex(c + du - dv, n);
        int d = w.Vertex(c + du + dv, n);
        int e = w.Vertex(c - du + dv, n);
        w.Triangle(a, b, d);
        w.Triangle(a, d, e);
    }

    /// <summary>
    /// Equals the corners written by AppendFigureBox and has to change with its loop.
    /// </summary>
    public const int FigureBoxVertices = 8;

    /// <summary>
    /// The cheapest box a crowd figure is made of: eight shared corners with rounded-off normals and only the
    /// faces seen from the pitch (front, sides, top), lit here once. Software vertex work is what a crowd costs.
    /// </summary>
    public static void AppendFigureBox(MeshData mesh, Vector3 size, in Matrix4x4 transform, EColor color, Vector2 uv, in FrameLight light)
    {
        var w = new Writer(mesh, transform, color, uv, Vector2.Zero, light);
        var h = size * 0.5f;
        int start = mesh.VertexCount;
        for (int i = 0; i < 8; i++)
        {
            // The bits of i choose the sides: corner 5 is binary 101, so x = 1, y = -1, z = 1.
            float x = (i & 1) == 0 ? -1 : 1, y = (i & 2) == 0 ? -1 : 1, z = (i & 4) == 0 ? -1 : 1;
            var n = new Vector3(x, y > 0 ? 1f : 0f, z > 0 ? 1f : -0.2f);
            w.Vertex(new Vector3(x * h.X, y * h.Y, z * h.Z), n);
        }
        // corner index = x + 2y + 4z (each 0 or 1)
        Quad(ref w, start, 4, 5, 7, 6);   // front
        Quad(ref w, start, 0, 4, 6, 2);   // left
        Quad(ref w, start, 5, 1, 3, 7);   // right
        Quad(ref w, start, 6, 7, 3, 2);   // top
    }

    /// <summary>
    /// A figure part as a card that turns to face the camera: all four corners sit on the part's middle line and
    /// carry their sideways offset in the second texture pair, which the crowd shader lays along the camera's right.
    /// </summary>
    public static void AppendFigureCard(MeshData mesh, Vector3 size, in Matrix4x4 transform, EColor color, Vector2 uv, in FrameLight light)
    {
        // a little wider than the box's front, standing in for the side a box would show
        var h = size * new Vector3(0.6f, 0.5f, 0.5f);
        // One colour serves the whole card, lit as if it faced the part's front, tilted slightly
        // up.
        var lit = light.Shade(color, Vector3.Normalize(Vector3.TransformNormal(new Vector3(0, 0.35f, 1f), transform)));
        var bottom = Vector3.Transform(new Vector3(0, -h.Y, 0), transform);
        var top = Vector3.Transform(new Vector3(0, h.Y, 0), transform);
        var n = Vector3.UnitY;
        // Vertices go straight to the mesh because the corners coincide in pairs until the shader
        // spreads them: Writer.Triangle would measure no area and couldn't judge the winding. The
        // crowd shader doesn't read the normal, so a fixed one will do. The sideways offset isn't
        // transformed; a width of 0.5 gives ±0.3.
        int a = mesh.AddVertex(bottom, n, lit, uv, new Vector2(-h.X, 0));
        int b = mesh.AddVertex(bottom, n, lit, uv, new Vector2(h.X, 0));
        int c = mesh.AddVertex(top, n, lit, uv, new Vector2(h.X, 0));
        int d = mesh.AddVertex(top, n, lit, uv, new Vector2(-h.X, 0));
        // wound to face the camera once spread along its right (the view is mirrored)
        mesh.AddTriangle(a, c, b);
        mesh.AddTriangle(a, d, c);
    }

    private static void Quad(ref Writer w, int start, int a, int b, int c, int d)
    {
        w.Triangle(start + a, start + b, start + c);
        w.Triangle(start + a, start + c, start + d);
    }

    private static void Torus(ref Writer w, int slices, int sides, Vector3 size)
    {
        // Thickness is capped at a quarter of the narrower width, which keeps the ring radii
        // positive, while tubeY always fills the height. Size (1, 0.2, 1) gives a round tube of
        // 0.1 on a ring of 0.4; size (1, 1, 1) gives an oval one, 0.25 by 0.5, on a ring of 0.25.
        float tube = MathF.Min(size.Y * 0.5f, MathF.Min(size.X, size.Z) * 0.25f);
        float tubeY = size.Y * 0.5f;
        float rx = size.X * 0.5f - tube, rz = size.Z * 0.5f - tube;
        int start = w.Mesh.VertexCount;
        for (int i = 0; i <= sides; i++)
        {
            float psi = MathF.Tau * i / sides;
            float cp = MathF.Cos(psi), sp = MathF.Sin(psi);
            for (int j = 0; j <= slices; j++)
            {
                float phi = MathF.Tau * j / slices;
                float c = MathF.Cos(phi), s = MathF.Sin(phi);
                var p = new Vector3((rx + tube * cp) * c, tubeY * sp, (rz + tube * cp) * s);
                w.Vertex(p, new Vector3(cp * c / tube, sp / tubeY, cp * s / tube));
            }
        }
        // These rows climb on the outer side, opposite to the other grids, so the plain winding
        // faces inward here and Grid's final test turns it over.
        w.Grid(start, sides, slices, false, false);
    }

    /// <summary>Writes transformed vertices and keeps every face turned outward.</summary>
    private ref struct Writer
    {
        public readonly MeshData Mesh;
        private readonly Matrix4x4 _t;
        private readonly Matrix4x4 _n;
        private readonly EColor _color;
        private readonly Vector2 _uv, _uv2;

        private readonly FrameLight _light;
        private readonly bool _lit;

        /// <summary>
        /// The chained constructor runs first and clears the light fields, so they are set after
        /// it.
        /// </summary>
        public Writer(MeshData mesh, in Matrix4x4 t, EColor color, Vector2 uv, Vector2 uv2, in FrameLight light) : this(mesh, t, color, uv, uv2)
        {
            _light = light;
            _lit = true;
        }

        public Writer(MeshData mesh, in Matrix4x4 t, EColor color, Vector2 uv, Vector2 uv2)
        {
            _light = default;
            _lit = false;
            Mesh = mesh;
            _t = t;
            // The inverse transpose keeps normals perpendicular under uneven scale: stretching x
            // by 2 turns (1, 1, 0) into (0.5, 1, 0). A transform that can't be inverted is used as
            // it is.
            _n = Matrix4x4.Invert(t, out var inv) ? Matrix4x4.Transpose(inv) : t;
            _color = color;
            _uv = uv;
            _uv2 = uv2;
        }

        public int Vertex(Vector3 p, Vector3 n)
        {
            var wn = Vector3.TransformNormal(n, _n);
            float len = wn.Length();
            // A normal that has collapsed to nothing becomes straight up, avoiding a division by
            // zero.
            wn = len > 1e-12f ? wn / len : Vector3.UnitY;
            return Mesh.AddVertex(Vector3.Transform(p, _t), wn, _lit ? _light.Shade(_color, wn) : _color, _uv, _uv2);
        }

        /// <summary>A triangle, wound so that its face agrees with the normal of its first vertex.</summary>
        public void Triangle(int a, int b, int c)
        {
            // The sum of all three normals decides. For (0,0,0), (1,0,0), (0,0,1) with normals up,
            // the cross product is (0, -1, 0), so the last two corners are swapped.
            var face = Vector3.Cross(Mesh.Position(b) - Mesh.Position(a), Mesh.Position(c) - Mesh.Position(a));
            if (Vector3.Dot(face, Mesh.Normal(a) + Mesh.Normal(b) + Mesh.Normal(c)) < 0) Mesh.AddTriangle(a, c, b);
            else Mesh.AddTriangle(a, b, c);
        }

        /// <summary>Quads between rows of (cols + 1) vertices; rows that meet at a pole skip their empty half.</summary>
        public void Grid(int start, int rows, int cols, bool skipFirstRow, bool skipLastRow)
        {
            // Marks where this grid's indices begin, so a flip leaves shapes appended earlier
            // alone.
            int firstIndex = Mesh.IndexCount;
            int stride = cols + 1;
            for (int i = 0; i < rows; i++)
                for (int j = 0; j < cols; j++)
                {
                    // Relies on the rows being written one after another from start. With 16
                    // columns, row 1, column 2 gives a = 19, b = 36, c = 20, d = 37.
                    int a = start + i * stride + j, b = a + stride, c = a + 1, d = b + 1;
                    if (!(skipFirstRow && i == 0)) Mesh.AddTriangle(a, c, b);
                    if (!(skipLastRow && i == rows - 1)) Mesh.AddTriangle(c, d, b);
                }
            // one well-shaped quad in the middle tells whether the whole grid needs turning over
            int mi = rows / 2, mj = cols / 2;
            int ma = start + mi * stride + mj, mb = ma + stride, mc = ma + 1, md = mb + 1;
            // Both halves are added, so where one has shrunk to nothing at a pole the other still
            // decides.
            var face = Vector3.Cross(Mesh.Position(mc) - Mesh.Position(ma), Mesh.Position(mb) - Mesh.Position(ma))
                       + Vector3.Cross(Mesh.Position(md) - Mesh.Position(mc), Mesh.Position(mb) - Mesh.Position(mc));
            var normal = Mesh.Normal(ma) + Mesh.Normal(mb) + Mesh.Normal(mc) + Mesh.Normal(md);
            if (Vector3.Dot(face, normal) < 0) Mesh.FlipFrom(firstIndex);
        }
    }
}
