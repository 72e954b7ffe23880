using System.Numerics;

namespace Thudsphere.Engine.Navigation;

/// <summary>Moves its object over the navigation mesh toward a destination, at its speed, turning toward its path.</summary>
public sealed class NavAgent : Component
{
    public float Speed = 3.5f;
    /// <summary>The radius the scene's mesh should be built with (<see cref="NavMesh.AgentRadius"/>) for this agent.</summary>
    public float Radius = 0.5f;
    public float AngularSpeedDegrees = 540f;
    public float StoppingDistance = 0.1f;

    private readonly List<Vector3> _path = new(32);
    private int _next;
    private bool _destinationChanged;
    private bool _direct;
    private int _goalCell = -1;
    private int _lastCell = -1;
    // a search that did not fit in a frame: the route there is stays until it is done
    private bool _waiting;
    private bool _searchOwned;
    private Vector3 _searchGoal;
    private int _searchGoalCell;
    private NavMesh? _mesh;

    public bool IsStopped { get; private set; }
    public Vector3 Destination { get; private set; }
    public bool HasDestination { get; private set; }
    public Vector3 Velocity { get; private set; }

    /// <summary>Path searches this agent has run; a chase that renews its destination every frame keeps this low.</summary>
    public int PlanCount { get; private set; }

    /// <summary>The waypoints still ahead, the destination (or the nearest walkable point to it) last.</summary>
    public IReadOnlyList<Vector3> Path => _path;
    public int NextWaypoint => _next;

    /// <summary>Distance along the path still to go.</summary>
    public float RemainingDistance
    {
        get
        {
            if (!HasDestination || _next >= _path.Count) return 0;
            var p = Flat(Transform.Position);
            float sum = 0;
            for (int i = _next; i < _path.Count; i++)
            {
                var w = Flat(_path[i]);
                sum += Vector3.Distance(p, w);
                p = w;
            }
            return sum;
        }
    }

    public void SetDestination(Vector3 point)
    {
        if (HasDestination && point == Destination) return;
        Destination = point;
        HasDestination = true;
        _destinationChanged = true;
    }

    public void Stop() => IsStopped = true;
    public void Resume() => IsStopped = false;

    protected internal override void OnUpdate()
    {
        Velocity = Vector3.Zero;
        if (IsStopped || !HasDestination) return;
        float dt = Time.DeltaTime;
        if (dt <= 0) return;
        var pos = Transform.Position;
        var mesh = World.NavMesh;
        if (mesh is null || mesh.WalkableCount == 0) RouteStraight(mesh);
        else Route(mesh, pos);
        Follow(pos, dt);
    }

    private void RouteStraight(NavMesh? mesh)
    {
        if (!_destinationChanged && _mesh == mesh && _path.Count > 0) return;
        _mesh = mesh;
        _destinationChanged = false;
        _path.Clear();
        _path.Add(Destination);
        _next = 0;
        _direct = true;
    }

    private void Route(NavMesh mesh, Vector3 pos)
    {
        int cell = mesh.CellIndexOf(pos);
        if (_mesh != mesh)
        {
            _mesh = mesh;
            _path.Clear();
            _destinationChanged = true;
        }
        if (_waiting)
        {
            _destinationChanged = false;
            _lastCell = cell;
            mesh.TryFindNearestWalkable(Destination, out var target);
            if (mesh.IsLineClear(pos, target)) SetDirect(mesh, target, mesh.CellIndexOf(target));
            else Plan(mesh, pos, target, mesh.CellIndexOf(target));
            return;
        }
        bool fresh = _destinationChanged && FollowNewDestination(mesh, pos);
        _destinationChanged = false;
        if (fresh || cell == _lastCell)
        {
            _lastCell = cell;
            return;
        }
        // walked, pushed or put into another cell: re-plan only if the next waypoint went out of sight
        _lastCell = cell;
        if (_next < _path.Count && !mesh.IsLineClear(pos, _path[_next]))
        {
            mesh.TryFindNearestWalkable(Destination, out var goal);
            Plan(mesh, pos, goal, mesh.CellIndexOf(goal));
        }
    }

    /// <summary>Fits the route to a new destination; true when the whole route was just checked or made.</summary>
    private bool FollowNewDestination(NavMesh mesh, Vector3 pos)
    {
        mesh.TryFindNearestWalkable(Destination, out var goal);
        int goalCell = mesh.CellIndexOf(goal);
        if (mesh.IsLineClear(pos, goal))
        {
            SetDirect(mesh, goal, goalCell);
            return true;
        }
        // the goal moved within the cell the path was made for: only the last leg changes
        if (!_direct && goalCell == _goalCell && _path.Count > 0)
        {
            _path[^1] = goal;
            return false;
        }
        // or it moved on but the last corner still sees it: stretch the last leg instead of searching
        if (!_direct && _next <= _path.Count - 2 && mesh.IsLineClear(_path[^2], goal))
        {
            _path[^1] = goal;
            _goalCell = goalCell;
            return false;
        }
        Plan(mesh, pos, goal, goalCell);
        return true;
    }

    private void SetDirect(NavMesh mesh, Vector3 goal, int goalCell)
    {
        if (_searchOwned) mesh.CancelSearch(this);
        _searchOwned = _waiting = false;
        _path.Clear();
        _path.Add(goal);
        _next = 0;
        _direct = true;
        _goalCell = goalCell;
    }

    private void Plan(NavMesh mesh, Vector3 pos, Vector3 goal, int goalCell)
    {
        int before = mesh.SearchCount;
        var result = mesh.FindPath(this, pos, goal, _path, Time.FrameCount);
        PlanCount += mesh.SearchCount - before;
        if (result == PathSearch.Pending && !_searchOwned)
        {
            _searchOwned = true;
            _searchGoal = goal;
            _searchGoalCell = goalCell;
        }
        if (result != PathSearch.Done)
        {
            _waiting = true;
            return;
        }
        if (_searchOwned)
        {
            // the search was for the goal asked when it began; a goal that moved since is fitted next frame
            _searchOwned = false;
            _destinationChanged = goalCell != _searchGoalCell || Flat(goal) != Flat(_searchGoal);
            goal = _searchGoal;
            goalCell = _searchGoalCell;
        }
        _waiting = false;
        _next = 0;
        _direct = _path.Count == 1;
        _goalCell = goalCell;
    }

    private void Follow(Vector3 pos, float dt)
    {
        float budget = Speed * dt;
        var p = pos;
        while (budget > 1e-6f && _next < _path.Count)
        {
            bool last = _next == _path.Count - 1;
            float stopAt = last ? StoppingDistance : 0f;
            var to = Flat(_path[_next]) - Flat(p);
            float d = to.Length();
            if (d <= stopAt + 1e-4f)
            {
                if (last) break;
                _next++;
                continue;
            }
            float step = MathF.Min(budget, d - stopAt);
            p += to * (step / d);
            budget -= step;
            if (!last && step >= d - 1e-4f) _next++;
        }
        var moved = Flat(p - pos);
        float len = moved.Length();
        if (len <= 0) return;
        Transform.Position = p;
        Velocity = moved / dt;
        TurnToward(moved / len, dt);
    }

    private void TurnToward(Vector3 dir, float dt)
    {
        var f = Transform.Forward;
        float current = MathF.Atan2(f.X, f.Z);
        float wanted = MathF.Atan2(dir.X, dir.Z);
        float delta = Angles.WrapRadians(wanted - current);
        float maxTurn = AngularSpeedDegrees * (MathF.PI / 180f) * dt;
        float yaw = current + Math.Clamp(delta, -maxTurn, maxTurn);
        Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw);
    }

    private static Vector3 Flat(Vector3 v) => new(v.X, 0, v.Z);
}
