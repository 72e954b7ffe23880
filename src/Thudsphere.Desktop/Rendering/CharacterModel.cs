/*
 * Bakes a character's shapes into a few meshes and moves them each frame through matrices in
 * shader slots. `IsStale` tells whether the shapes still match the baked snapshot, and `Rebuild`
 * takes a new snapshot, sets up the rig and cuts the shapes into chunks. `Animate` must then run
 * before `Draw`, since it fills the placements that `Draw` copies into the slots. Opaque and
 * see-through chunks are drawn by separate `Draw` calls. The meshes belong to this object and are
 * unloaded on a rebuild or on `Dispose`.
 */
using System.Numerics;
using Raylib_cs;
using Thudsphere.Engine;
using EColor = Thudsphere.Engine.Color;
using Material = Thudsphere.Engine.Material;

namespace Thudsphere.Desktop.Rendering;

/// <summary>
/// One character drawn as one mesh (or a few, past <see cref="ShaderSources.MaxParts"/> shapes, and apart for
/// see-through parts): every shape is baked at its size with its colour and the index of its slot, and each frame
/// the slots get the shape's current place in the character times its limb's pose.
/// </summary>
internal sealed class CharacterModel : IDisposable
{
    /// <summary>
    /// What a shape looked like when its mesh was built. The material's values are copied beside
    /// its reference, because a material can change in place.
    /// </summary>
    private struct Baked
    {
        public ShapeRenderer Shape;
        public ShapeKind Kind;
        public int Detail;
        public Vector3 Size;
        public PartRole Part;
        public Material Material;
        public EColor Color;
        public float Emission, Rim;
    }

    /// <summary>
    /// One uploaded mesh and the range of `_order` it covers; slot k of the mesh is the shape at
    /// `_order[First + k]`.
    /// </summary>
    private struct Chunk
    {
        public Mesh Mesh;
        public int First, Count;
        public bool Translucent;
    }

    private readonly List<Baked> _baked = new();
    /// <summary>
    /// Indices into `_baked`, opaque shapes first; chunks are cut from this order.
    /// </summary>
    private readonly List<int> _order = new();
    private readonly List<Chunk> _chunks = new();
    private readonly CharacterRig _rig = new();
    private readonly Matrix4x4[] _roles = new Matrix4x4[CharacterRig.RoleCount];
    private readonly Vector4[] _rows = new Vector4[ShaderSources.MaxParts * 3];
    /// <summary>
    /// Indexed as `_baked` is, not by slot. It only grows, so entries past the shape count are
    /// unused.
    /// </summary>
    private Matrix4x4[] _placed = [];
    private Matrix4x4 _world;
    public PoseState State;

    public CharacterModel(Animator animator, int serial)
    {
        Animator = animator;
        // Spreads characters over 40 seconds of clock so that they don't move in step: serial 1
        // starts about 24.7 seconds in, serial 2 about 9.4.
        State.Offset = (serial * 0.618034f % 1f) * 40f;
    }

    public Animator Animator { get; }
    public int SeenFrame;
    public bool HasTranslucent { get; private set; }
    public Vector3 WorldCentre { get; private set; }
    public float WorldRadius { get; private set; }

    /// <summary>True when the shapes or their looks differ from what the mesh was built from.</summary>
    public bool IsStale(List<ShapeRenderer> shapes)
    {
        // Shapes are compared by position, so the same shapes in another order also count as a
        // change.
        if (shapes.Count != _baked.Count) return true;
        for (int i = 0; i < shapes.Count; i++)
        {
            var s = shapes[i];
            var b = _baked[i];
            if (!ReferenceEquals(s, b.Shape) || s.Kind != b.Kind || s.Detail != b.Detail || s.Size != b.Size || s.Part != b.Part
                || !ReferenceEquals(s.Material, b.Material) || s.Material.Color != b.Color
                || s.Material.Emission != b.Emission || s.Material.Rim != b.Rim) return true;
        }
        return false;
    }

    /// <summary>
    /// Builds the meshes from the shapes as they are now; `scratch` is cleared for each chunk, so
    /// its earlier contents are lost.
    /// </summary>
    public void Rebuild(List<ShapeRenderer> shapes, MeshData scratch)
    {
        Release();
        _baked.Clear();
        _order.Clear();
        _rig.Begin();
        _baked.EnsureCapacity(shapes.Count);
        _order.EnsureCapacity(shapes.Count);
        var root = Animator.GameObject;
        for (int i = 0; i < shapes.Count; i++)
        {
            var s = shapes[i];
            _baked.Add(new Baked
            {
                Shape = s, Kind = s.Kind, Detail = s.Detail, Size = s.Size, Part = s.Part, Material = s.Material,
                Color = s.Material.Color, Emission = s.Material.Emission, Rim = s.Material.Rim,
            });
            _rig.Add(s.Part, s.Size, ToRoot(s.GameObject, root));
        }
        _rig.Finish();
        if (_placed.Length < shapes.Count) _placed = new Matrix4x4[shapes.Count];
        // Two passes keep the given order within each group while putting the opaque shapes first.
        for (int pass = 0; pass < 2; pass++)
        {
            bool translucent = pass == 1;
            for (int i = 0; i < _baked.Count; i++)
                if (_baked[i].Material.IsTranslucent == translucent) _order.Add(i);
        }
        // slots in order: all opaque shapes, then the see-through ones, cut into chunks of at most MaxParts
        int start = 0;
        while (start < _order.Count)
        {
            bool translucent = _baked[_order[start]].Material.IsTranslucent;
            scratch.Clear();
            int count = 0;
            // A chunk ends at `MaxParts` shapes, at the first see-through shape after opaque ones,
            // or when the scratch mesh has no room for the next shape.
            while (start + count < _order.Count && count < ShaderSources.MaxParts)
            {
                var b = _baked[_order[start + count]];
                if (b.Material.IsTranslucent != translucent) break;
                if (!scratch.HasRoomFor(ShapeGeometry.VertexCount(b.Kind, b.Detail))) break;
                // Baked about the shape's own origin, with its slot number in each vertex; the
                // placing comes from the slot's matrix at draw time. Slots start again at 0 in
                // each chunk.
                ShapeGeometry.Append(scratch, b.Kind, b.Detail, b.Size, Matrix4x4.Identity, b.Color,
                    new Vector2(count, 0), new Vector2(b.Emission, b.Rim));
                count++;
            }
            // A shape too big even for the empty scratch mesh is passed over; without this step
            // the loop would never advance.
            if (count == 0) { start++; continue; }
            _chunks.Add(new Chunk { Mesh = scratch.Upload(), First = start, Count = count, Translucent = translucent });
            HasTranslucent |= translucent;
            start += count;
        }
    }

    /// <summary>Advances the motion and places every shape for this frame.</summary>
    public void Animate(float deltaTime)
    {
        var t = Animator.Transform;
        _world = t.WorldMatrix;
        // This moves the clock in `State` on, so a second call in the same frame would advance the
        // motion twice.
        var pose = CharacterPose.Evaluate(Animator, ref State, deltaTime, t.Position.Y);
        _rig.Pose(pose, _roles);
        var root = Animator.GameObject;
        for (int i = 0; i < _baked.Count; i++)
        {
            var s = _baked[i].Shape;
            // Row vectors: the shape is first placed in the character, then moved with its limb. A
            // hidden shape gets a zero matrix, which collapses its vertices into one point, so it
            // vanishes without a rebuild.
            _placed[i] = s.IsActiveAndEnabled ? ToRoot(s.GameObject, root) * _roles[(int)_baked[i].Part] : default;
        }
        var centre = (_rig.BoundsMin + _rig.BoundsMax) * 0.5f;
        var scale = t.LossyScale;
        WorldCentre = Vector3.Transform(centre, _world);
        // Half the diagonal of the rig's bounds plus 0.8 of slack, times the largest scale: a
        // diagonal of 2 at scale 1.5 gives 2.7.
        WorldRadius = ((_rig.BoundsMax - _rig.BoundsMin).Length() * 0.5f + 0.8f) * MathF.Max(scale.X, MathF.Max(scale.Y, scale.Z));
    }

    public void Draw(LitShader shader, bool translucent)
    {
        for (int c = 0; c < _chunks.Count; c++)
        {
            var chunk = _chunks[c];
            if (chunk.Translucent != translucent) continue;
            for (int k = 0; k < chunk.Count; k++)
            {
                // `_placed` follows the shape list, so the slot is looked up through `_order`.
                ref readonly var m = ref _placed[_order[chunk.First + k]];
                // three rows of the column-vector form: p' = (row · (p, 1))
                _rows[k * 3] = new Vector4(m.M11, m.M21, m.M31, m.M41);
                // The translation sits in M41 to M43 and ends up in each row's w: an unrotated,
                // unscaled shape at (1, 2, 3) gives (1, 0, 0, 1), (0, 1, 0, 2), (0, 0, 1, 3).
                _rows[k * 3 + 1] = new Vector4(m.M12, m.M22, m.M32, m.M42);
                _rows[k * 3 + 2] = new Vector4(m.M13, m.M23, m.M33, m.M43);
            }
            // Only this chunk's slots are sent; its vertices refer to no others.
            shader.SetParts(_rows.AsSpan(0, chunk.Count * 3));
            shader.Draw(chunk.Mesh, _world);
        }
    }

    /// <summary>The object's place in the character's space, from its own and its parents' local poses.</summary>
    private static Matrix4x4 ToRoot(GameObject o, GameObject root)
    {
        var m = Matrix4x4.Identity;
        // Stops before the root, whose own transform is in `_world` and would otherwise count
        // twice. The root itself gives identity.
        for (var x = o; x is not null && x != root; x = x.Parent)
        {
            var t = x.Transform;
            // Each parent is multiplied on the right, so it applies after the child: a child at x
            // = 1 under a parent scaled by 2 at x = 3 ends up at 5.
            m *= Matrix4x4.CreateScale(t.LocalScale) * Matrix4x4.CreateFromQuaternion(t.LocalRotation) * Matrix4x4.CreateTranslation(t.LocalPosition);
        }
        return m;
    }

    private void Release()
    {
        for (int i = 0; i < _chunks.Count; i++) Raylib.UnloadMesh(_chunks[i].Mesh);
        _chunks.Clear();
        // With the list emptied and this reset, a repeated release unloads nothing twice.
        HasTranslucent = false;
    }

    public void Dispose() => Release();
}
