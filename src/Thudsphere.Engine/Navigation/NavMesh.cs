using System.Numerics;
using System.Runtime.CompilerServices;

namespace Thudsphere.Engine.Navigation;

/// <summary>The walkable area of a scene: ground cells, blocked under obstacles widened by the agents' radius.</summary>
public sealed partial class NavMesh
{
    private const int MaxCells = 4_000_000;

    private readonly bool[] _walkable;
    private readonly int[] _nearest;
    // ⌈2⁶⁴ / Width⌉: a cell's row is the high half of its index times this (exact for every index below 2³²); 0 for a
    // grid one cell wide, whose row is the index
    private readonly ulong _rowMagic;

    private NavMesh(Vector2 min, float cellSize, int width, int height, float agentRadius)
    {
        Min = min;
        CellSize = cellSize;
        Width = width;
        Height = height;
        AgentRadius = agentRadius;
        _walkable = new bool[width * height];
        _nearest = new int[width * height];
        _steps = new byte[width * height];
        _stepOffsets = StepOffsets(width);
        _rowMagic = RowMagic(width);
        AllocateSearch(width * height);
    }

    // the same ground and fields, shared (never written after the build), with search state of its own
    private NavMesh(NavMesh built, NavMesh? retired)
    {
        Min = built.Min;
        CellSize = built.CellSize;
        Width = built.Width;
        Height = built.Height;
        AgentRadius = built.AgentRadius;
        WalkableCount = built.WalkableCount;
        _walkable = built._walkable;
        _nearest = built._nearest;
        _steps = built._steps;
        _stepOffsets = built._stepOffsets;
        _rowMagic = built._rowMagic;
        foreach (var (cell, field) in built._fields) _fields[cell] = field;
        if (retired is not null && retired._nodes.Length == _walkable.Length) TakeSearch(retired);
        else AllocateSearch(_walkable.Length);
    }

    /// <summary>
    /// A mesh that finds exactly the paths this one does, over the same cells and distance fields, without building
    /// them again; its searches, budget and carried-over search are its own. A scene loaded again takes a copy.
    /// <paramref name="retired"/>, a mesh of the same size no longer in use, gives up its search storage to the copy
    /// (cleared, as a fresh one starts) and cannot search again. It may be this mesh itself, when it is kept only to be
    /// copied: one copy then takes the storage it was built with.
    /// </summary>
    public NavMesh Copy(NavMesh? retired = null) => new(this, retired);

    public Vector2 Min { get; }
    public Vector2 Max => Min + new Vector2(Width, Height) * CellSize;
    public float CellSize { get; }
    public int Width { get; }
    public int Height { get; }
    public float AgentRadius { get; }
    public int WalkableCount { get; private set; }

    /// <summary>
    /// Builds the grid over [min, max] (X, Z). Each obstacle is a box footprint: its centre, its size (X and Z
    /// used) and its turn about the vertical in radians, as <c>Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw)</c>
    /// turns it. A cell is blocked when the footprint covers part of it or its centre lies within the agent radius.
    /// </summary>
    public static NavMesh Build(Vector2 min, Vector2 max, float cellSize,
        IEnumerable<(Vector3 center, Vector3 size, float yawRadians)> obstacles, float agentRadius)
    {
        if (!float.IsFinite(cellSize) || cellSize <= 0) throw new ArgumentOutOfRangeException(nameof(cellSize), "The cell size must be positive.");
        if (!(max.X > min.X && max.Y > min.Y)) throw new ArgumentException("The area must have a positive size.", nameof(max));
        if (!float.IsFinite(agentRadius) || agentRadius < 0) throw new ArgumentOutOfRangeException(nameof(agentRadius));
        long w = (long)MathF.Ceiling((max.X - min.X) / cellSize), h = (long)MathF.Ceiling((max.Y - min.Y) / cellSize);
        if (w * h > MaxCells) throw new ArgumentException($"{w}×{h} cells is too fine a grid; use a larger cell size.", nameof(cellSize));

        var mesh = new NavMesh(min, cellSize, (int)w, (int)h, agentRadius);
        Array.Fill(mesh._walkable, true);
        foreach (var (center, size, yaw) in obstacles) mesh.Block(center, size, yaw);
        mesh.FillNearest();
        mesh.FillSteps();
        return mesh;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void Block(Vector3 center, Vector3 size, float yaw)
    {
        var footprint = new Footprint(center, size, yaw);
        float reach = footprint.BoundRadius + AgentRadius + CellSize;
        CellRange(center.X - reach, center.Z - reach, out int x0, out int z0);
        CellRange(center.X + reach, center.Z + reach, out int x1, out int z1);
        float half = CellSize * 0.5f;
        for (int z = z0; z <= z1; z++)
            for (int x = x0; x <= x1; x++)
            {
                var c = CellCentre(x, z);
                if (footprint.DistanceSquared(c.X, c.Y) < AgentRadius * AgentRadius || footprint.OverlapsSquare(c.X, c.Y, half))
                    _walkable[z * Width + x] = false;
            }
    }

    private void CellRange(float x, float z, out int cx, out int cz)
    {
        cx = Math.Clamp((int)MathF.Floor((x - Min.X) / CellSize), 0, Width - 1);
        cz = Math.Clamp((int)MathF.Floor((z - Min.Y) / CellSize), 0, Height - 1);
    }

    private Vector2 CellCentre(int x, int z) => new(Min.X + (x + 0.5f) * CellSize, Min.Y + (z + 0.5f) * CellSize);

    /// <summary>The cell holding the point; false when it lies outside the grid.</summary>
    public bool TryGetCell(Vector3 point, out int x, out int z)
    {
        float fx = MathF.Floor((point.X - Min.X) / CellSize), fz = MathF.Floor((point.Z - Min.Y) / CellSize);
        bool inside = fx >= 0 && fz >= 0 && fx < Width && fz < Height;
        x = inside ? (int)fx : -1;
        z = inside ? (int)fz : -1;
        return inside;
    }

    /// <summary>Index of the cell holding the point (z × Width + x), or -1 outside the grid.</summary>
    public int CellIndexOf(Vector3 point) => TryGetCell(point, out int x, out int z) ? z * Width + x : -1;

    public bool IsWalkableCell(int x, int z) => x >= 0 && z >= 0 && x < Width && z < Height && _walkable[z * Width + x];

    public bool IsWalkable(Vector3 point) => TryGetCell(point, out int x, out int z) && _walkable[z * Width + x];

    /// <summary>Centre of a cell on the ground, at the given height.</summary>
    public Vector3 CellCenter(int x, int z, float y = 0)
    {
        var c = CellCentre(x, z);
        return new Vector3(c.X, y, c.Y);
    }

    /// <summary>
    /// The point itself when it is walkable; otherwise the point of the nearest walkable cell closest to it.
    /// False only when no cell is walkable.
    /// </summary>
    public bool TryFindNearestWalkable(Vector3 point, out Vector3 nearest)
    {
        if (IsWalkable(point)) { nearest = point; return true; }
        CellRange(point.X, point.Z, out int cx, out int cz);
        int cell = _nearest[cz * Width + cx];
        if (cell < 0) { nearest = point; return false; }
        nearest = ClampIntoCell(point, cell % Width, cell / Width);
        return true;
    }

    private Vector3 ClampIntoCell(Vector3 p, int x, int z)
    {
        float inset = CellSize * 0.01f;
        float x0 = Min.X + x * CellSize + inset, z0 = Min.Y + z * CellSize + inset;
        float x1 = x0 + CellSize - 2 * inset, z1 = z0 + CellSize - 2 * inset;
        return new Vector3(Math.Clamp(p.X, x0, x1), p.Y, Math.Clamp(p.Z, z0, z1));
    }

    /// <summary>For every cell, the walkable cell nearest its centre (itself when walkable), found once at build.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void FillNearest()
    {
        int count = 0;
        for (int i = 0; i < _walkable.Length; i++)
        {
            _nearest[i] = _walkable[i] ? i : -1;
            if (_walkable[i]) count++;
        }
        WalkableCount = count;
        if (count == 0) return;
        for (int z = 0; z < Height; z++)
            for (int x = 0; x < Width; x++)
                if (!_walkable[z * Width + x]) _nearest[z * Width + x] = RingSearch(x, z);
    }

    internal static ulong RowMagic(int width) => width == 1 ? 0 : ulong.MaxValue / (ulong)width + 1;

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private int RingSearch(int cx, int cz)
    {
        int best = -1;
        int bestD = int.MaxValue;
        int limit = Math.Max(Width, Height);
        for (int k = 1; k <= limit; k++)
        {
            // a cell k rings out is at least (k - 1) cells away: stop once that cannot beat the best
            if (best >= 0 && (k - 1) * (k - 1) > bestD) break;
            for (int z = cz - k; z <= cz + k; z++)
                for (int x = cx - k; x <= cx + k; x++)
                {
                    if (Math.Abs(x - cx) != k && Math.Abs(z - cz) != k) continue;
                    if (!IsWalkableCell(x, z)) continue;
                    int d = (x - cx) * (x - cx) + (z - cz) * (z - cz);
                    if (d < bestD) { bestD = d; best = z * Width + x; }
                }
        }
        return best;
    }
}
