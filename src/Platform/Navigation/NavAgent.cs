using System.Numerics;

namespace Platform;

/// <summary>Walks its object over the surface of its agent type. Enabling it places it on the surface point
/// nearest to its position (within <see cref="PLACE_DISTANCE"/>; farther off it is not on the surface and does
/// nothing until moved near it, warped or enabled again). Writing the transform from outside (a tween, a
/// teleport) places it again the same way, and so does a change of the blockers while it is off the surface: an
/// agent enabled while a blocker still covered its ground (scene start, before the map has opened its tiles) is
/// placed as soon as the blocker goes, at its next query or frame.
/// Paths are computed at once: <see cref="PathPending"/> is always false. The agent follows the corners at up to
/// <see cref="Speed"/>, reached with <see cref="Acceleration"/>, turning at <see cref="AngularSpeed"/>, and stops
/// once <see cref="RemainingDistance"/> is below <see cref="StoppingDistance"/> (or the end is reached), so
/// "remaining &lt; stopping" means arrived. The path stays after arrival (<see cref="HasPath"/> true) until reset.
/// A destination given by <see cref="SetDestination"/> is planned again when blockers change.</summary>
public sealed class NavAgent : Component
{
    /// <summary>How far off the surface the agent may be to be placed on it.</summary>
    public const float PLACE_DISTANCE = 2f;

    [SerializeField] private int _agentTypeId;
    [SerializeField] private float _speed = 3.5f;
    [SerializeField] private float _angularSpeed = 120f;
    [SerializeField] private float _acceleration = 8f;
    [SerializeField] private float _stoppingDistance;
    [SerializeField] private float _baseOffset;
    [SerializeField] private int _areaMask = NavMesh.ALL_AREAS;
    [SerializeField] private bool _updatePosition = true;
    [SerializeField] private bool _updateRotation = true;

    private readonly NavMeshPath _path = new();
    private NavGrid? _grid;
    private int _gridVersion;
    private bool _onMesh;
    private bool _hasPath;
    private bool _hasDestination;
    private bool _isStopped;
    private int _corner;
    private float _currentSpeed;
    private Vector3 _position;
    private Vector3 _lastWritten;
    private Vector3 _destination;
    private Vector3 _velocity;
    private Vector3 _desiredVelocity;
    private int _offSurfaceCarveVersion;

    public int AgentTypeId
    {
        get => _agentTypeId;
        set
        {
            if (_agentTypeId != value)
            {
                _agentTypeId = value;
                if (IsActiveAndEnabled)
                {
                    Place(Transform.Position);
                }
            }
        }
    }

    public float Speed
    {
        get => _speed;
        set => _speed = MathF.Max(0f, value);
    }

    /// <summary>Degrees per second.</summary>
    public float AngularSpeed
    {
        get => _angularSpeed;
        set => _angularSpeed = value;
    }

    public float Acceleration
    {
        get => _acceleration;
        set => _acceleration = value;
    }

    public float StoppingDistance
    {
        get => _stoppingDistance;
        set => _stoppingDistance = MathF.Max(0f, value);
    }

    /// <summary>Height of the transform above the surface.</summary>
    public float BaseOffset
    {
        get => _baseOffset;
        set => _baseOffset = value;
    }

    public int AreaMask
    {
        get => _areaMask;
        set => _areaMask = value;
    }

    public bool UpdatePosition
    {
        get => _updatePosition;
        set => _updatePosition = value;
    }

    public bool UpdateRotation
    {
        get => _updateRotation;
        set => _updateRotation = value;
    }

    /// <summary>While true the agent keeps its path but does not move.</summary>
    public bool IsStopped
    {
        get => _isStopped;
        set
        {
            _isStopped = value;
            if (value)
            {
                _currentSpeed = 0f;
                _velocity = Vector3.Zero;
                _desiredVelocity = Vector3.Zero;
            }
        }
    }

    public bool IsOnNavMesh
    {
        get
        {
            if (!IsActiveAndEnabled)
            {
                return false;
            }
            PlaceAgainIfUncovered();
            return _onMesh;
        }
    }

    public bool HasPath => _hasPath;

    /// <summary>Always false: paths are computed when asked for.</summary>
    public bool PathPending => false;

    public ENavPathStatus PathStatus => _hasPath ? _path.Status : ENavPathStatus.Invalid;

    /// <summary>The path's corners (a copy; the agent keeps its own).</summary>
    public NavMeshPath Path
    {
        get
        {
            var copy = new NavMeshPath();
            copy.CopyFrom(_path);
            return copy;
        }
        set => SetPath(value);
    }

    /// <summary>The corners still ahead, the agent's position first.</summary>
    public int GetRemainingCorners(List<Vector3> results)
    {
        results.Clear();
        if (!_hasPath)
        {
            return 0;
        }
        results.Add(_position);
        for (int i = _corner; i < _path._corners.Count; i++)
        {
            results.Add(_path._corners[i]);
        }
        return results.Count;
    }

    /// <summary>The target asked for (the path's end for a path set directly).</summary>
    public Vector3 Destination
    {
        get => _hasPath || _hasDestination ? _destination : _position;
        set => SetDestination(value);
    }

    /// <summary>Distance along the path still to go; 0 without a path.</summary>
    public float RemainingDistance
    {
        get
        {
            if (!_hasPath || _path._corners.Count == 0)
            {
                return 0f;
            }
            float sum = 0f;
            Vector3 prev = _position;
            for (int i = _corner; i < _path._corners.Count; i++)
            {
                sum += Vector3.Distance(prev, _path._corners[i]);
                prev = _path._corners[i];
            }
            return sum;
        }
    }

    /// <summary>The velocity the agent wants this frame (toward the next corner at full speed; zero when stopped,
    /// arrived or without a path).</summary>
    public Vector3 DesiredVelocity => _desiredVelocity;

    public Vector3 Velocity => _velocity;

    /// <summary>The agent's place on the surface. Setting it places the agent at the nearest surface point.</summary>
    public Vector3 NextPosition
    {
        get => _onMesh ? _position : Transform.Position;
        set
        {
            if (!IsActiveAndEnabled)
            {
                return;
            }
            Place(value);
            if (_onMesh && _hasPath)
            {
                Replan();
            }
        }
    }

    /// <summary>Heads for <paramref name="target"/>. False when the agent is not on the surface (or not enabled)
    /// or no path starts here; true for a complete or a partial path.</summary>
    public bool SetDestination(Vector3 target)
    {
        if (!IsActiveAndEnabled)
        {
            return false;
        }
        SyncWithTransform();
        if (!_onMesh)
        {
            return false;
        }
        bool same = _hasDestination && _hasPath && _gridVersion == _grid!.Version && _path.Status == ENavPathStatus.Complete
            && Vector3.DistanceSquared(target, _destination) < 1e-8f;
        if (!same && _hasDestination && _hasPath && _gridVersion == _grid!.Version && _path.Status == ENavPathStatus.Complete
            && TryMoveEnd(target))
        {
            // A target that moved within its cell keeps the path; only the end moves.
            same = true;
        }
        _destination = target;
        _hasDestination = true;
        if (same)
        {
            return true;
        }
        return Replan();
    }

    /// <summary>Follows <paramref name="path"/> (copied). False for an empty or invalid path or an agent off the surface.</summary>
    public bool SetPath(NavMeshPath? path)
    {
        if (path == null || !IsActiveAndEnabled)
        {
            return false;
        }
        SyncWithTransform();
        if (!_onMesh || path.Status == ENavPathStatus.Invalid || path.CornerCount == 0)
        {
            ResetPath();
            return false;
        }
        _path.CopyFrom(path);
        _hasPath = true;
        _hasDestination = false;
        _destination = _path._corners[^1];
        _corner = 0;
        SkipReachedCorners();
        _gridVersion = _grid!.Version;
        return true;
    }

    public void ResetPath()
    {
        _path.ClearCorners();
        _hasPath = false;
        _hasDestination = false;
        _corner = 0;
        _desiredVelocity = Vector3.Zero;
    }

    /// <summary>Moves the agent to the surface point nearest <paramref name="position"/>, dropping its path.
    /// False (and off the surface) when there is none within <see cref="PLACE_DISTANCE"/>.</summary>
    public bool Warp(Vector3 position)
    {
        if (!IsActiveAndEnabled)
        {
            return false;
        }
        ResetPath();
        _currentSpeed = 0f;
        _velocity = Vector3.Zero;
        Place(position);
        return _onMesh;
    }

    protected internal override void OnEnable()
    {
        NavWorld.Register(this);
        _hasPath = false;
        _hasDestination = false;
        _path.ClearCorners();
        _currentSpeed = 0f;
        _velocity = Vector3.Zero;
        _desiredVelocity = Vector3.Zero;
        Place(Transform.Position);
    }

    protected internal override void OnDisable()
    {
        _onMesh = false;
        _velocity = Vector3.Zero;
        _desiredVelocity = Vector3.Zero;
        _currentSpeed = 0f;
    }

    private void Place(Vector3 point)
    {
        if (NavWorld.Sample(point, PLACE_DISTANCE, _areaMask, _agentTypeId, out var grid, out var p, out _, out _))
        {
            _grid = grid;
            _onMesh = true;
            _position = p;
            WriteTransform();
        }
        else
        {
            _grid = null;
            _onMesh = false;
            _lastWritten = Transform.Position;
            _offSurfaceCarveVersion = NavWorld.CarveVersion;
        }
    }

    /// <summary>Off the surface, tries again where it stands once the blockers have changed since the last try.</summary>
    private void PlaceAgainIfUncovered()
    {
        if (!_onMesh && NavWorld.CarveVersion != _offSurfaceCarveVersion)
        {
            Place(Transform.Position);
        }
    }

    private void WriteTransform()
    {
        if (_updatePosition)
        {
            Transform.Position = _position + new Vector3(0f, _baseOffset, 0f);
        }
        _lastWritten = Transform.Position;
    }

    /// <summary>Places the agent again when its transform was moved from outside or its surface went away.</summary>
    private void SyncWithTransform()
    {
        PlaceAgainIfUncovered();
        Vector3 now = Transform.Position;
        bool moved = _updatePosition && Vector3.DistanceSquared(now, _lastWritten) > 1e-8f;
        bool lost = _onMesh && (_grid == null || !NavWorld.IsLive(_grid));
        if (moved || lost)
        {
            Place(moved ? now : _position);
            if (_onMesh && _hasPath)
            {
                Replan();
            }
        }
    }

    private bool Replan()
    {
        if (!_hasDestination)
        {
            // A path set directly has no destination to plan for again.
            _corner = 0;
            SkipReachedCorners();
            return _hasPath;
        }
        NavWorld.Prepare();
        _grid!.FindPath(_position, CellOf(_position), _destination, _areaMask, _path);
        _gridVersion = _grid.Version;
        _corner = 0;
        _hasPath = _path.Status != ENavPathStatus.Invalid && _path.CornerCount > 0;
        SkipReachedCorners();
        return _hasPath;
    }

    private bool TryMoveEnd(Vector3 target)
    {
        var g = _grid!;
        int n = _path._corners.Count;
        if (n < 2 || !g.TryCell(target, out int x, out int z) || !g.TryCell(_destination, out int ox, out int oz) || x != ox || z != oz
            || !g.IsWalkable(z * g.Width + x, _areaMask))
        {
            return false;
        }
        Vector3 end = new(target.X, g.HeightAt(z * g.Width + x), target.Z);
        Vector3 from = _corner >= n - 1 ? _position : _path._corners[n - 2];
        if (!g.LineClear(from, end, _areaMask))
        {
            return false;
        }
        _path._corners[n - 1] = end;
        return true;
    }

    private int CellOf(Vector3 p)
    {
        if (_grid!.TryCell(p, out int x, out int z) && _grid.IsWalkable(z * _grid.Width + x, _areaMask))
        {
            return z * _grid.Width + x;
        }
        _grid.Sample(p, PLACE_DISTANCE, _areaMask, out _, out int cell, out _);
        return cell;
    }

    private void SkipReachedCorners()
    {
        while (_corner < _path._corners.Count - 1 && Vector3.DistanceSquared(_position, _path._corners[_corner]) < 1e-8f)
        {
            _corner++;
        }
    }

    internal void Step(float dt)
    {
        SyncWithTransform();
        if (!_onMesh)
        {
            _velocity = Vector3.Zero;
            _desiredVelocity = Vector3.Zero;
            return;
        }
        if (_hasPath && _hasDestination && _gridVersion != _grid!.Version)
        {
            Replan();
        }
        Vector3 start = _position;
        float remaining = RemainingDistance;
        bool arrived = !_hasPath || remaining <= 1e-4f || (_stoppingDistance > 0f && remaining < _stoppingDistance);
        if (_hasPath && remaining <= 1e-4f && _position != _path._corners[^1])
        {
            _position = _path._corners[^1];
            WriteTransform();
        }
        if (_isStopped || arrived || dt <= 0f)
        {
            _desiredVelocity = Vector3.Zero;
            _currentSpeed = 0f;
            _velocity = Vector3.Zero;
            return;
        }
        _desiredVelocity = MathX.SafeNormalize(_path._corners[_corner] - _position) * _speed;
        _currentSpeed = _acceleration > 0f ? MathF.Min(_speed, _currentSpeed + _acceleration * dt) : _speed;
        float step = _currentSpeed * dt;
        // Walk the corners, spending the step; overshooting the stopping distance is fine, it makes "below" true.
        while (step > 0f && _corner < _path._corners.Count)
        {
            Vector3 c = _path._corners[_corner];
            float d = Vector3.Distance(_position, c);
            if (d <= step + 1e-4f)
            {
                _position = c;
                step -= d;
                if (_corner < _path._corners.Count - 1)
                {
                    _corner++;
                }
                else
                {
                    break;
                }
            }
            else
            {
                _position += (c - _position) * (step / d);
                step = 0f;
            }
        }
        _velocity = (_position - start) / dt;
        Vector3 flat = new(_velocity.X, 0f, _velocity.Z);
        if (_updateRotation && _updatePosition && flat.LengthSquared() > 1e-8f)
        {
            var tr = Transform;
            tr.Rotation = MathX.RotateTowards(tr.Rotation, MathX.LookRotation(flat), _angularSpeed * dt);
        }
        WriteTransform();
    }
}
