using System.Numerics;

namespace Engine;

/// <summary>
/// Walks its object over the flat field toward <see cref="destination"/> along a straight line, with
/// speed and acceleration limits, braking into <see cref="stoppingDistance"/>, turning toward its
/// motion at <see cref="angularSpeed"/> (when <see cref="updateRotation"/>) and keeping clear of the
/// other agents. It moves in the navigation step that follows every FixedUpdate. An agent that is
/// disabled, or whose object is inactive, does not move and is not seen by the others.
/// </summary>
public class NavMeshAgent : Behaviour
{
    [SerializeField] internal float _speed = 3.5f;
    [SerializeField] internal float _angularSpeed = 120f;
    [SerializeField] internal float _acceleration = 8f;
    [SerializeField] internal float _stoppingDistance;
    [SerializeField] internal float _radius = 0.5f;
    [SerializeField] internal float _height = 2f;
    [SerializeField] internal bool _autoBraking = true;
    [SerializeField] internal int _avoidancePriority = 50;
    [SerializeField] internal bool _updatePosition = true;
    [SerializeField] internal bool _updateRotation = true;

    internal bool _registered;
    internal bool _isStopped, _hasPath;
    internal Vector3 _destination;
    internal Vector3 _velocity, _desiredVelocity;
    internal Vector3 _position; // simulated position; the transform follows it when updatePosition
    internal float _stuck;      // seconds spent pressed against agents that do not make way

    public float speed { get => _speed; set => _speed = Sane(value); }
    public float angularSpeed { get => _angularSpeed; set => _angularSpeed = Sane(value); }
    public float acceleration { get => _acceleration; set => _acceleration = Sane(value); }
    public float stoppingDistance { get => _stoppingDistance; set => _stoppingDistance = Sane(value); }
    public float radius { get => _radius; set => _radius = Sane(value); }
    public float height { get => _height; set => _height = Sane(value); }
    public bool autoBraking { get => _autoBraking; set => _autoBraking = value; }

    /// <summary>0 (most important) to 99; when two moving agents press on each other the less important one gives way more.</summary>
    public int avoidancePriority { get => _avoidancePriority; set => _avoidancePriority = Math.Clamp(value, 0, 99); }

    public bool updatePosition
    {
        get => _updatePosition;
        set
        {
            if (value && !_updatePosition && transform != null) _position = transform.position;
            _updatePosition = value;
        }
    }

    public bool updateRotation { get => _updateRotation; set => _updateRotation = value; }

    /// <summary>A stopped agent brakes to a standstill and holds there, keeping its path; it still takes up room.</summary>
    public bool isStopped { get => _isStopped; set => _isStopped = value; }

    public bool hasPath => _hasPath;
    public bool pathPending => false;
    public bool isOnNavMesh => isActiveAndEnabled;

    public Vector3 destination
    {
        get => _hasPath ? _destination : transform.position;
        set => SetDestination(value);
    }

    /// <summary>The corner the agent is heading for; on the open field that is the destination.</summary>
    public Vector3 steeringTarget => _hasPath ? _destination : nextPosition;

    /// <summary>Straight-line distance left to the destination on the ground plane (0 without a path).</summary>
    public float remainingDistance
    {
        get
        {
            if (!_hasPath) return 0f;
            var p = nextPosition;
            return new Vector2(_destination.X - p.X, _destination.Z - p.Z).Length();
        }
    }

    /// <summary>The current velocity; setting it replaces the agent's own for this step.</summary>
    public Vector3 velocity
    {
        get => isActiveAndEnabled ? _velocity : Vector3.Zero;
        set { if (IsFinite(value)) _velocity = new Vector3(value.X, 0f, value.Z); }
    }

    /// <summary>The velocity the agent wants before avoidance and acceleration limits.</summary>
    public Vector3 desiredVelocity => isActiveAndEnabled ? _desiredVelocity : Vector3.Zero;

    public Vector3 nextPosition
    {
        get => _updatePosition && transform != null ? transform.position : _position;
        set
        {
            if (!IsFinite(value)) return;
            _position = NavMesh.ClampToBounds(value);
            if (_updatePosition) transform.position = _position;
        }
    }

    /// <summary>Sets a new destination (clamped to the field); false for a disabled agent or a point that is not a number.</summary>
    public bool SetDestination(Vector3 target)
    {
        if (!isActiveAndEnabled || !IsFinite(target)) return false;
        _destination = NavMesh.ClampToBounds(target);
        _hasPath = true;
        return true;
    }

    public void ResetPath()
    {
        _hasPath = false;
        _desiredVelocity = Vector3.Zero;
    }

    /// <summary>Puts the agent at <paramref name="position"/> at once, at rest and without a path.</summary>
    public bool Warp(Vector3 position)
    {
        if (!IsFinite(position)) return false;
        _position = NavMesh.ClampToBounds(position);
        if (transform != null) transform.position = _position;
        _velocity = Vector3.Zero;
        _desiredVelocity = Vector3.Zero;
        _hasPath = false;
        return true;
    }

    /// <summary>Moves the agent by <paramref name="offset"/> on the ground plane, outside the avoidance.</summary>
    public void Move(Vector3 offset)
    {
        if (!IsFinite(offset)) return;
        var p = nextPosition;
        _position = NavMesh.ClampToBounds(new Vector3(p.X + offset.X, p.Y, p.Z + offset.Z));
        if (_updatePosition) transform.position = _position;
    }

    static float Sane(float v) => float.IsFinite(v) && v > 0f ? v : 0f;
    internal static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    protected internal override void OnEnable()
    {
        _position = transform.position;
        NavigationWorld.Register(this);
    }

    protected internal override void OnDisable()
    {
        NavigationWorld.Unregister(this);
        _hasPath = false;
        _velocity = Vector3.Zero;
        _desiredVelocity = Vector3.Zero;
    }
}
