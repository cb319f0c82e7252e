using System.Numerics;

namespace Engine;

/// <summary>A sphere; under non-uniform scale its radius takes the largest scale component.</summary>
public class SphereCollider : Collider
{
    [SerializeField] internal float _radius = 0.5f;
    internal float _worldRadius;

    public float radius { get => _radius; set { _radius = value; MarkShapeDirty(); } }

    internal override void ComputeWorldShape()
    {
        _worldRadius = MathF.Abs(_radius) * MaxAbs(_worldScale);
        var e = new Vector3(_worldRadius);
        _aabbMin = _worldCenter - e;
        _aabbMax = _worldCenter + e;
    }

    internal override int GridShape(out Vector3 a, out Vector3 b, out float radius)
    {
        a = b = _worldCenter;
        radius = _worldRadius;
        return PhysicsWorld.SphereShape;
    }

    internal override Vector3 ClosestPointWorld(Vector3 p) => Closest(_worldCenter, _worldRadius, p);

    /// <summary>Shared with the sphere query's inlined test, so both give the same answer to the last bit.</summary>
    internal static Vector3 Closest(Vector3 center, float radius, Vector3 p)
    {
        var d = p - center;
        float l2 = d.LengthSquared();
        if (l2 <= radius * radius) return p;
        return center + d * (radius / MathF.Sqrt(l2));
    }

    internal override bool RaycastWorld(Vector3 o, Vector3 dir, out float distance, out Vector3 normal)
    {
        normal = default;
        if (!RaySphere(o, dir, _worldCenter, _worldRadius, out distance)) return false;
        normal = Vector3.Normalize(o + dir * distance - _worldCenter);
        return true;
    }
}
