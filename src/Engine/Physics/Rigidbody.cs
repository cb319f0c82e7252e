using System.Numerics;

namespace Engine;

public enum ForceMode { Force = 0, Impulse = 1, VelocityChange = 2, Acceleration = 5 }

/// <summary>
/// A body moved by the physics step: a non-kinematic body gains gravity and the forces added since
/// the last step, loses speed to drag, and carries its transform along its velocity. There is no
/// collision response: bodies pass through colliders (projectiles only need to fly).
/// </summary>
public class Rigidbody : Component
{
    [SerializeField] internal Vector3 _velocity;
    [SerializeField] internal Vector3 _angularVelocity;
    [SerializeField] internal float _mass = 1f;
    [SerializeField] internal float _drag;
    [SerializeField] internal float _angularDrag = 0.05f;
    [SerializeField] internal bool _useGravity = true;
    [SerializeField] internal bool _isKinematic;

    internal bool _registered;
    internal Vector3 _force, _acceleration;
    internal bool _hasMovePosition, _hasMoveRotation;
    internal Vector3 _movePosition;
    internal Quaternion _moveRotation;

    public Vector3 velocity { get => _velocity; set => _velocity = value; }
    public Vector3 angularVelocity { get => _angularVelocity; set => _angularVelocity = value; }
    public bool useGravity { get => _useGravity; set => _useGravity = value; }
    public bool isKinematic { get => _isKinematic; set => _isKinematic = value; }

    /// <summary>Kept positive: a zero or negative mass would turn forces into infinities.</summary>
    public float mass { get => _mass; set => _mass = MathF.Max(value, 1e-7f); }
    public float drag { get => _drag; set => _drag = MathF.Max(value, 0f); }
    public float angularDrag { get => _angularDrag; set => _angularDrag = MathF.Max(value, 0f); }

    public Vector3 position { get => transform.position; set => transform.position = value; }
    public Quaternion rotation { get => transform.rotation; set => transform.rotation = value; }

    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        switch (mode)
        {
            case ForceMode.Force: _force += force; break;
            case ForceMode.Acceleration: _acceleration += force; break;
            case ForceMode.Impulse: _velocity += force / _mass; break;
            case ForceMode.VelocityChange: _velocity += force; break;
        }
    }

    /// <summary>Moves the body to <paramref name="position"/> at the next physics step (instead of along its velocity).</summary>
    public void MovePosition(Vector3 position)
    {
        _movePosition = position;
        _hasMovePosition = true;
    }

    public void MoveRotation(Quaternion rotation)
    {
        _moveRotation = rotation;
        _hasMoveRotation = true;
    }

    internal void Integrate(float dt)
    {
        var t = transform;
        if (!_isKinematic)
        {
            var a = _acceleration + _force / _mass;
            if (_useGravity) a += Physics.gravity;
            _velocity += a * dt;
            if (_drag > 0f) _velocity *= MathF.Max(0f, 1f - _drag * dt);
        }
        _force = Vector3.Zero;
        _acceleration = Vector3.Zero;

        if (_hasMovePosition) { t.position = _movePosition; _hasMovePosition = false; }
        else if (!_isKinematic && _velocity != Vector3.Zero) t.position += _velocity * dt;

        if (_hasMoveRotation) { t.rotation = _moveRotation; _hasMoveRotation = false; }
        else if (!_isKinematic && _angularVelocity != Vector3.Zero)
        {
            float w = _angularVelocity.Length();
            t.rotation = Quaternion.CreateFromAxisAngle(_angularVelocity / w, w * dt) * t.rotation;
            if (_angularDrag > 0f) _angularVelocity *= MathF.Max(0f, 1f - _angularDrag * dt);
        }
    }

    protected internal override void OnEnable() => PhysicsWorld.Register(this);
    protected internal override void OnDisable() => PhysicsWorld.Unregister(this);
}
