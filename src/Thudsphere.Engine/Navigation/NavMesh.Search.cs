using System.Diagnostics;
using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics.X86;

namespace Thudsphere.Engine.Navigation;

// A* over the cells, 8 ways without cutting corners, on arrays allocated once with the mesh.
public sealed partial class NavMesh
{
    private const float Diagonal = 1.41421356f;

    // a search's view of each cell in eight bytes, so what a search touches stays in few cache lines
    private Node[] _nodes = [];
    private int[] _route = [];
    private int _generation;
    private OpenSet _open = new();

    // the eight steps in the order the search tries them, and for each cell the steps it may take (bit k: step k)
    private static readonly int[] StepX = [-1, 0, 1, -1, 1, -1, 0, 1];
    private static readonly int[] StepZ = [-1, -1, -1, 0, 0, 1, 1, 1];
    private static readonly float[] StepCost = [Diagonal, 1f, Diagonal, 1f, 1f, Diagonal, 1f, Diagonal];
    private byte[] _steps = [];
    // the eight steps as offsets in the cell array (they depend on the width)
    private int[] _stepOffsets = [];

    // distance fields toward targets that never move, by goal cell: each cell's cost to reach it, built once
    private readonly Dictionary<int, float[]> _fields = new();

    /// <summary>
    /// Builds the distance field toward a target that never moves (a spot, an exit), so that paths to it cost
    /// only their length, never a search.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void AddFixedTarget(Vector3 point)
    {
        if (!TryFindNearestWalkable(point, out var goal)) return;
        int cell = CellIndexOf(goal);
        if (_fields.ContainsKey(cell)) return;
        var field = new float[_walkable.Length];
        Array.Fill(field, float.PositiveInfinity);
        int gen = ++_generation;
        _open.Clear();
        field[cell] = 0;
        _open.Push(cell, 0);
        while (_open.Count > 0)
        {
            int n = _open.Pop();
            _nodes[n].Tag = Node.Closed(gen);
            int z = n / Width, x = n - z * Width;
            // the steps are symmetric, so the cost from a cell to the goal is the cost from the goal to it
            for (int steps = _steps[n]; steps != 0; steps &= steps - 1)
            {
                int k = BitOperations.TrailingZeroCount(steps);
                int m = (z + StepZ[k]) * Width + x + StepX[k];
                if (_nodes[m].Tag == Node.Closed(gen)) continue;
                float g = field[n] + StepCost[k];
                if (g >= field[m]) continue;
                bool queued = !float.IsPositiveInfinity(field[m]);
                field[m] = g;
                if (queued) _open.Decrease(m, g);
                else _open.Push(m, g);
            }
        }
        _fields[cell] = field;
    }

    /// <summary>
    /// The route down a distance field from the start to its goal, into the route buffer; its length. Each step
    /// is one a shortest route takes; among those, the one that keeps nearest the straight line to the goal, so
    /// the route straightens as well as a search's.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private unsafe int Descend(float[] field, int start, int goal)
    {
        int width = Width;
        int gz = goal / width, gx = goal - gz * width;
        int sz = start / width, sx = start - sz * width;
        float lx = gx - sx, lz = gz - sz;
        int count = 0, n = start;
        // the cell's offsets from the start, kept as the walk steps (no division per step)
        int ax = 0, az = 0;
        var route = _route;
        route[count++] = n;
        ref float f = ref MemoryMarshal.GetArrayDataReference(field);
        ref byte allowed = ref MemoryMarshal.GetArrayDataReference(_steps);
        var best = new Pick();
        while (n != goal)
        {
            best.Reset(n);
            // the eight steps written out in the search's order (StepX, StepZ, StepCost), so each is constants
            int mask = Unsafe.Add(ref allowed, n);
            if ((mask & 1) != 0) best.Consider(Unsafe.Add(ref f, n - width - 1) + Diagonal, ax - 1, az - 1, lx, lz, n - width - 1);
            if ((mask & 2) != 0) best.Consider(Unsafe.Add(ref f, n - width) + 1f, ax, az - 1, lx, lz, n - width);
            if ((mask & 4) != 0) best.Consider(Unsafe.Add(ref f, n - width + 1) + Diagonal, ax + 1, az - 1, lx, lz, n - width + 1);
            if ((mask & 8) != 0) best.Consider(Unsafe.Add(ref f, n - 1) + 1f, ax - 1, az, lx, lz, n - 1);
            if ((mask & 16) != 0) best.Consider(Unsafe.Add(ref f, n + 1) + 1f, ax + 1, az, lx, lz, n + 1);
            if ((mask & 32) != 0) best.Consider(Unsafe.Add(ref f, n + width - 1) + Diagonal, ax - 1, az + 1, lx, lz, n + width - 1);
            if ((mask & 64) != 0) best.Consider(Unsafe.Add(ref f, n + width) + 1f, ax, az + 1, lx, lz, n + width);
            if ((mask & 128) != 0) best.Consider(Unsafe.Add(ref f, n + width + 1) + Diagonal, ax + 1, az + 1, lx, lz, n + width + 1);
            int next = best.Cell;
            if (next == n || count == route.Length) break;
            // the field was last read long ago, out of the cache: its rows a few steps on are asked for while
            // this step is taken (the walk keeps its heading for long stretches)
            int ahead = next + 4 * (next - n);
            if (Sse.IsSupported && (uint)(ahead - width) < (uint)(field.Length - 2 * width))
            {
                float* p = (float*)Unsafe.AsPointer(ref Unsafe.Add(ref f, ahead));
                Sse.Prefetch0(p - width);
                Sse.Prefetch0(p);
                Sse.Prefetch0(p + width);
            }
            ax = best.X;
            az = best.Z;
            n = next;
            route[count++] = n;
        }
        return count;
    }

    // a walk step's choice among the steps: the cheapest way on, and among those within rounding of it the one
    // nearest the start-goal line
    private struct Pick
    {
        public float Cost, Off;
        public int Cell, X, Z;

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public void Reset(int cell)
        {
            Cost = Off = float.PositiveInfinity;
            Cell = cell;
        }

        /// <summary>A step onto <paramref name="cell"/>, <paramref name="x"/>, <paramref name="z"/> cells from the start, costing <paramref name="c"/> to the goal.</summary>
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public void Consider(float c, int x, int z, float lx, float lz, int cell)
        {
            // distance of the cell from the start-goal line, times the line's length
            float d = MathF.Abs(x * lz - z * lx);
            if (c < Cost - 1e-4f || (c < Cost + 1e-4f && d < Off))
            {
                Cost = c;
                Off = d;
                Cell = cell;
                X = x;
                Z = z;
            }
        }
    }

    /// <summary>Cells all budgeted searches together may expand in one frame.</summary>
    public int FrameBudget { get; set; } = 300;

    private long _budgetFrame = -1;
    private int _budgetLeft;
    private object? _owner;
    private long _ownerFrame;
    private Vector3 _ownerFrom, _ownerGoal;
    private readonly List<Vector3> _scratchPath = new(64);

    /// <summary>A* searches run on this mesh so far.</summary>
    public int SearchCount { get; private set; }

    /// <summary>Stopwatch ticks spent finding paths on this mesh so far (a clock read per search, for benchmarks).</summary>
    public long PathTicks { get; private set; }

    private void AllocateSearch(int cells)
    {
        _nodes = new Node[cells];
        _route = new int[cells];
        _open.Allocate(cells);
    }

    // the state a fresh allocation starts from, in the retired mesh's arrays; the retired mesh is left with none
    private void TakeSearch(NavMesh retired)
    {
        (_nodes, _route, _open) = (retired._nodes, retired._route, retired._open);
        Array.Clear(_nodes);
        Array.Clear(_route);
        _open.Clear();
        (retired._nodes, retired._route) = ([], []);
        retired._open = new OpenSet();
    }

    private static int[] StepOffsets(int width)
    {
        var offsets = new int[8];
        for (int k = 0; k < 8; k++) offsets[k] = StepZ[k] * width + StepX[k];
        return offsets;
    }

    /// <summary>Which of the eight steps leave each cell: 8 ways, no corner cutting (a diagonal needs both side cells free).</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void FillSteps()
    {
        for (int z = 0; z < Height; z++)
            for (int x = 0; x < Width; x++)
            {
                int mask = 0;
                for (int k = 0; k < 8; k++)
                {
                    int dx = StepX[k], dz = StepZ[k];
                    if (!IsWalkableCell(x + dx, z + dz)) continue;
                    if (dx != 0 && dz != 0 && (!IsWalkableCell(x + dx, z) || !IsWalkableCell(x, z + dz))) continue;
                    mask |= 1 << k;
                }
                _steps[z * Width + x] = (byte)mask;
            }
    }

    /// <summary>
    /// Fills <paramref name="path"/> with the waypoints from <paramref name="from"/> to <paramref name="to"/>
    /// (the start left out, the goal last, every waypoint at the start's height). A goal off the walkable
    /// cells is replaced by the nearest walkable point. When the goal cannot be reached, the path ends at the
    /// reachable cell nearest to it and the result is false.
    /// </summary>
    public bool FindPath(Vector3 from, Vector3 to, List<Vector3> path)
    {
        long t0 = Stopwatch.GetTimestamp();
        // an unbounded search takes the search arrays: a search left for later frames is dropped
        _owner = null;
        bool reached = Resolve(from, to, path, out int startCell, out int goalCell, out var goal, int.MaxValue);
        if (startCell >= 0)
        {
            Search(startCell, goalCell);
            reached = FinishRoute(from, goal, path);
        }
        PathTicks += Stopwatch.GetTimestamp() - t0;
        return reached;
    }

    /// <summary>
    /// As <see cref="FindPath(Vector3, Vector3, List{Vector3})"/> for <paramref name="owner"/>, within the frame's
    /// search budget: a search that needs more goes on in the owner's later calls (Pending), and while one is under
    /// way, or the budget is spent, other owners that need a search wait (Busy). The path changes only when Done.
    /// </summary>
    public PathSearch FindPath(object owner, Vector3 from, Vector3 to, List<Vector3> path, long frame)
    {
        long t0 = Stopwatch.GetTimestamp();
        var result = FindPathWithin(owner, from, to, path, frame);
        PathTicks += Stopwatch.GetTimestamp() - t0;
        return result;
    }

    /// <summary>Drops the owner's search under way, if any (its agent no longer needs it).</summary>
    public void CancelSearch(object owner)
    {
        if (_owner == owner) _owner = null;
    }

    private PathSearch FindPathWithin(object owner, Vector3 from, Vector3 to, List<Vector3> path, long frame)
    {
        if (frame != _budgetFrame)
        {
            _budgetFrame = frame;
            _budgetLeft = FrameBudget;
        }
        // a search its owner stopped asking about (destroyed, disabled) is dropped
        if (_owner is not null && _owner != owner && frame > _ownerFrame + 1) _owner = null;
        if (_owner == owner) return Continue(path, frame);
        ArgumentNullException.ThrowIfNull(owner);
        var scratch = _scratchPath;
        Resolve(from, to, scratch, out int startCell, out int goalCell, out var goal, _budgetLeft);
        if (startCell == NoBudget) return PathSearch.Busy;
        if (startCell < 0)
        {
            path.Clear();
            path.AddRange(scratch);
            return PathSearch.Done;
        }
        if (_owner is not null || _budgetLeft == 0) return PathSearch.Busy;
        BeginSearch(startCell, goalCell);
        _owner = owner;
        _ownerFrom = from;
        _ownerGoal = goal;
        return Continue(path, frame);
    }

    private PathSearch Continue(List<Vector3> path, long frame)
    {
        _ownerFrame = frame;
        if (_budgetLeft == 0) return PathSearch.Pending;
        bool over = RunSearch(_budgetLeft, out int expanded);
        _budgetLeft -= expanded;
        if (!over) return PathSearch.Pending;
        _owner = null;
        FinishRoute(_ownerFrom, _ownerGoal, path);
        return PathSearch.Done;
    }

    private const int NoBudget = -2;

    /// <summary>
    /// Fills the path when no search is needed (no walkable goal, a clear line, a field toward the goal) and
    /// gives -1 as the start cell; otherwise leaves the path alone and gives the cells to search between.
    /// A walk down a field is paid from the budget too (a cell of it about as dear as a searched cell, twice over
    /// for the straightening): with none left the start cell is <see cref="NoBudget"/>.
    /// </summary>
    private bool Resolve(Vector3 from, Vector3 to, List<Vector3> path, out int startCell, out int goalCell, out Vector3 goal, int budget)
    {
        startCell = goalCell = -1;
        if (!TryFindNearestWalkable(to, out goal))
        {
            path.Clear();
            return false;
        }
        goal.Y = from.Y;
        if (IsLineClear(from, goal))
        {
            path.Clear();
            path.Add(goal);
            return true;
        }
        TryFindNearestWalkable(from, out var start);
        int s = CellIndexOf(start), g = CellIndexOf(goal);
        if (_fields.TryGetValue(g, out var field) && float.IsFinite(field[s]))
        {
            if (budget <= 0)
            {
                startCell = NoBudget;
                return false;
            }
            int count = Descend(field, s, g);
            if (budget != int.MaxValue) _budgetLeft -= Math.Min(_budgetLeft, 2 * count);
            path.Clear();
            Straighten(from, goal, count, path);
            return true;
        }
        startCell = s;
        goalCell = g;
        return false;
    }

    /// <summary>The path from the finished search's route; true when it reached the goal.</summary>
    private bool FinishRoute(Vector3 from, Vector3 goal, List<Vector3> path)
    {
        int reached = _search.Best, startCell = _search.Start, goalCell = _search.Goal;
        int count = 0;
        for (int n = reached; ; n -= _stepOffsets[_nodes[n].Tag & Node.StepMask])
        {
            _route[count++] = n;
            if (n == startCell) break;
        }
        Array.Reverse(_route, 0, count);
        var end = reached == goalCell ? goal : CellCenter(reached % Width, reached / Width, from.Y);
        path.Clear();
        Straighten(from, end, count, path);
        return reached == goalCell;
    }

    /// <summary>Keeps only the cells where the line of sight breaks, walking the route from the start.</summary>
    // called a few times a match: compiled at full optimisation at once, never left in its first-pass code
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void Straighten(Vector3 from, Vector3 end, int count, List<Vector3> path)
    {
        var anchor = from;
        int i = 0;
        while (i < count)
        {
            int j = i;
            while (j + 1 < count && IsLineClear(anchor, RoutePoint(j + 1, count, end, from.Y))) j++;
            var p = RoutePoint(j, count, end, from.Y);
            path.Add(p);
            anchor = p;
            i = j + 1;
        }
        if (path.Count == 0) path.Add(end);
    }

    private Vector3 RoutePoint(int k, int count, Vector3 end, float y) =>
        k == count - 1 ? end : CellCenter(_route[k] % Width, _route[k] / Width, y);

    /// <summary>The goal cell when reachable, else the reached cell nearest to it.</summary>
    private int Search(int start, int goal)
    {
        BeginSearch(start, goal);
        RunSearch(int.MaxValue, out _);
        return _search.Best;
    }

    // one search's state between the steps that run it, so a long search can go on over several frames
    private struct SearchState
    {
        public int Start, Goal, Gx, Gz, Gen, Best;
        public float BestH;
    }

    private SearchState _search;

    private struct Node
    {
        public float G;
        // the generation of the search that last queued the cell, and the step that reached it (the parent is the
        // cell one step back): generation × 16 + step. A search closes a cell by its cost; a distance field's
        // build, which keeps its costs apart, by a tag of its own (bit 3).
        public int Tag;

        public const int StepMask = 7;
        public static int Open(int gen) => gen << 4;
        public static int Closed(int gen) => (gen << 4) | 8;
    }

    private void BeginSearch(int start, int goal)
    {
        SearchCount++;
        int gen = ++_generation;
        _open.Clear();
        int gx = goal % Width, gz = goal / Width;
        ref var first = ref _nodes[start];
        first.Tag = Node.Open(gen);
        first.G = 0;
        _open.Push(start, Heuristic(start, gx, gz));
        _search = new SearchState { Start = start, Goal = goal, Gx = gx, Gz = gz, Gen = gen, Best = start, BestH = Heuristic(start, gx, gz) };
    }

    /// <summary>Expands at most <paramref name="limit"/> cells; true once the search is over (<see cref="SearchState.Best"/> is its answer).</summary>
    // called a few times a match: compiled at full optimisation at once, never left in its first-pass code. The
    // loop works on the arrays in place (the heap's steps written out in it), so its state stays in registers.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private bool RunSearch(int limit, out int expanded)
    {
        int goal = _search.Goal, gx = _search.Gx, gz = _search.Gz, gen = _search.Gen, best = _search.Best;
        float bestH = _search.BestH;
        int width = Width;
        ulong rowMagic = _rowMagic;
        int done = 0;
        bool over = true;
        var open = _open;
        int count = open.Count;
        int openTag = Node.Open(gen);
        ref var nodes = ref MemoryMarshal.GetArrayDataReference(_nodes);
        ref byte steps = ref MemoryMarshal.GetArrayDataReference(_steps);
        ref var heap = ref MemoryMarshal.GetArrayDataReference(open.Heap);
        ref int slot = ref MemoryMarshal.GetArrayDataReference(open.Slot);
        while (count > 0)
        {
            if (done == limit) { over = false; break; }
            int n = heap.Cell;
            if (--count > 0) OpenSet.Refill(ref heap, ref slot, count);
            if (n == goal) { best = goal; break; }
            done++;
            ref var node = ref Unsafe.Add(ref nodes, n);
            float gn = node.G;
            // closed: no route is cheaper than minus infinity, so a step onto it never lowers it
            node.G = float.NegativeInfinity;
            int z = RowOf(n, rowMagic), x = n - z * width;
            float h = Heuristic(x, z, gx, gz);
            if (h < bestH) { bestH = h; best = n; }
            // offsets from the goal, for each neighbour's estimate
            int hx = x - gx, hz = z - gz;
            // the eight steps written out in the search's order (StepX, StepZ, StepCost), so each is constants
            int mask = Unsafe.Add(ref steps, n);
            if ((mask & 1) != 0) count = Visit(ref nodes, ref heap, ref slot, count, n - width - 1, 0, gn + Diagonal, hx - 1, hz - 1, openTag);
            if ((mask & 2) != 0) count = Visit(ref nodes, ref heap, ref slot, count, n - width, 1, gn + 1f, hx, hz - 1, openTag);
            if ((mask & 4) != 0) count = Visit(ref nodes, ref heap, ref slot, count, n - width + 1, 2, gn + Diagonal, hx + 1, hz - 1, openTag);
            if ((mask & 8) != 0) count = Visit(ref nodes, ref heap, ref slot, count, n - 1, 3, gn + 1f, hx - 1, hz, openTag);
            if ((mask & 16) != 0) count = Visit(ref nodes, ref heap, ref slot, count, n + 1, 4, gn + 1f, hx + 1, hz, openTag);
            if ((mask & 32) != 0) count = Visit(ref nodes, ref heap, ref slot, count, n + width - 1, 5, gn + Diagonal, hx - 1, hz + 1, openTag);
            if ((mask & 64) != 0) count = Visit(ref nodes, ref heap, ref slot, count, n + width, 6, gn + 1f, hx, hz + 1, openTag);
            if ((mask & 128) != 0) count = Visit(ref nodes, ref heap, ref slot, count, n + width + 1, 7, gn + Diagonal, hx + 1, hz + 1, openTag);
        }
        open.Count = count;
        expanded = done;
        _search.Best = best;
        _search.BestH = bestH;
        return over;
    }

    /// <summary>One step of an expansion: queues the neighbour, or lowers its cost (never a closed one's); the new count queued.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static int Visit(ref Node nodes, ref OpenSet.Entry heap, ref int slot, int count, int m, int k, float g, int dx, int dz, int openTag)
    {
        ref var next = ref Unsafe.Add(ref nodes, m);
        // one test for queued and closed cells alike (a closed one's cost is minus infinity), which seldom
        // lowers: it guesses far better than telling closed from open would
        if ((next.Tag & ~Node.StepMask) != openTag)
        {
            next.Tag = openTag | k;
            next.G = g;
            OpenSet.Up(ref heap, ref slot, count++, m, g + Estimate(dx, dz));
        }
        else if (g < next.G)
        {
            next.Tag = openTag | k;
            next.G = g;
            OpenSet.Up(ref heap, ref slot, Unsafe.Add(ref slot, m), m, g + Estimate(dx, dz));
        }
        return count;
    }

    /// <summary>The row of a cell without a division: its index times the mesh's reciprocal of the width, high half.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static int RowOf(int cell, ulong magic) => magic == 0 ? cell : (int)Math.BigMul((ulong)cell, magic, out _);

    private float Heuristic(int cell, int gx, int gz) => Heuristic(cell % Width, cell / Width, gx, gz);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static float Heuristic(int x, int z, int gx, int gz) => Estimate(x - gx, z - gz);

    /// <summary>The cost of the shortest unblocked route over the given cell offsets.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static float Estimate(int dx, int dz)
    {
        // the absolute values without Math.Abs's overflow check (the offsets are small)
        dx = (dx ^ (dx >> 31)) - (dx >> 31);
        dz = (dz ^ (dz >> 31)) - (dz >> 31);
        return dx + dz + (Diagonal - 2f) * Math.Min(dx, dz);
    }

    /// <summary>
    /// Whether the straight line between the points crosses only walkable cells; where it passes exactly
    /// through a cell corner, both cells beside the corner must be walkable.
    /// </summary>
    // called a few times a match: compiled at full optimisation at once, never left in its first-pass code
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public bool IsLineClear(Vector3 from, Vector3 to)
    {
        float x0 = (from.X - Min.X) / CellSize, z0 = (from.Z - Min.Y) / CellSize;
        float x1 = (to.X - Min.X) / CellSize, z1 = (to.Z - Min.Y) / CellSize;
        int cx = (int)MathF.Floor(x0), cz = (int)MathF.Floor(z0);
        int ex = (int)MathF.Floor(x1), ez = (int)MathF.Floor(z1);
        if (!IsWalkableCell(cx, cz) || !IsWalkableCell(ex, ez)) return false;
        float dx = x1 - x0, dz = z1 - z0;
        int sx = Math.Sign(ex - cx), sz = Math.Sign(ez - cz);
        float tdx = dx != 0 ? MathF.Abs(1f / dx) : float.PositiveInfinity;
        float tdz = dz != 0 ? MathF.Abs(1f / dz) : float.PositiveInfinity;
        float tx = sx > 0 ? (cx + 1 - x0) * tdx : sx < 0 ? (x0 - cx) * tdx : float.PositiveInfinity;
        float tz = sz > 0 ? (cz + 1 - z0) * tdz : sz < 0 ? (z0 - cz) * tdz : float.PositiveInfinity;
        int steps = Math.Abs(ex - cx) + Math.Abs(ez - cz);
        // the walk keeps the cell's index too, and tests the grid's bounds as IsWalkableCell does
        var walkable = _walkable;
        int width = Width;
        uint w = (uint)width, h = (uint)Height;
        int index = cz * width + cx, row = sz * width;
        bool diagonal = sx != 0 && sz != 0;
        while (steps > 0)
        {
            if (diagonal && MathF.Abs(tx - tz) < 1e-5f)
            {
                if (!IsWalkableCell(cx + sx, cz) || !IsWalkableCell(cx, cz + sz)) return false;
                cx += sx;
                cz += sz;
                index += sx + row;
                tx += tdx;
                tz += tdz;
                steps -= 2;
            }
            else if (tx < tz)
            {
                cx += sx;
                index += sx;
                tx += tdx;
                steps--;
            }
            else
            {
                cz += sz;
                index += row;
                tz += tdz;
                steps--;
            }
            if ((uint)cx >= w || (uint)cz >= h || !walkable[index]) return false;
        }
        return true;
    }
}

/// <summary>What a budgeted path request came to.</summary>
public enum PathSearch
{
    /// <summary>The path is filled in.</summary>
    Done,
    /// <summary>The owner's search goes on: ask again next frame; the path is untouched.</summary>
    Pending,
    /// <summary>Another search is under way or the frame's budget is spent: ask again next frame; the path is untouched.</summary>
    Busy,
}
