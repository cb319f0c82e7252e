/*
 * Keeps a capsule in world space as a segment and a radius, and answers closest-point and ray
 * queries from those two. ComputeWorldShape turns the local settings, scale and rotation into the
 * radius and half segment, then has ShiftWorldShape place the segment ends and bounds around the
 * current centre. A move without rotation or scaling needs only the latter. A capsule too short
 * for its radius has both ends at the centre, and the queries then treat it as a sphere.
 */
using System.Numerics;

namespace Engine;

/// <summary>
/// A capsule along one local axis (<see cref="direction"/> 0 = x, 1 = y, 2 = z). Under scale the
/// height follows the scale along that axis and the radius the larger of the other two; a height
/// below twice the radius leaves a sphere.
/// </summary>
public class CapsuleCollider : Collider
{
    [SerializeField] internal float _radius = 0.5f;
    [SerializeField] internal float _height = 2f;
    [SerializeField] internal int _direction = 1;

    internal float _worldRadius;
    internal Vector3 _segA, _segB;
    internal Vector3 _halfSegment; // from the centre to one end: turns with the rotation only

    public float radius { get => _radius; set { _radius = value; MarkShapeDirty(); } }
    public float height { get => _height; set { _height = value; MarkShapeDirty(); } }

    public int direction
    {
        get => _direction;
        set
        {
            // Rejected before anything is stored, so a bad value leaves the old axis in place.
            if (value < 0 || value > 2) throw new ArgumentOutOfRangeException(nameof(value));
            _direction = value;
            MarkShapeDirty();
        }
    }

    internal override void ComputeWorldShape()
    {
        var s = _worldScale;
        Vector3 axis;
        float along, across;
        switch (_direction)
        {
            case 0: axis = Vector3.UnitX; along = MathF.Abs(s.X); across = MaxAbs(s.Y, s.Z); break;
            case 2: axis = Vector3.UnitZ; along = MathF.Abs(s.Z); across = MaxAbs(s.X, s.Y); break;
            default: axis = Vector3.UnitY; along = MathF.Abs(s.Y); across = MaxAbs(s.X, s.Z); break;
        }
        _worldRadius = MathF.Abs(_radius) * across;
        // The height includes both caps, so the radius comes off each half: height 2 and radius
        // 0.5 at scale 1 leave 0.5. At scale (2, 1, 1) along y the radius becomes 1 and nothing is
        // left; Max stops the segment from turning inside out.
        float half = MathF.Max(MathF.Abs(_height) * along * 0.5f - _worldRadius, 0f);
        _halfSegment = Vector3.Transform(axis, _worldRotation) * half;
        ShiftWorldShape();
    }

    internal override void ShiftWorldShape()
    {
        var a = _halfSegment;
        _segA = _worldCenter - a;
        _segB = _worldCenter + a;
        var e = new Vector3(_worldRadius);
        // Either end may be the lower one on a given axis, hence Min and Max before the radius is
        // added all round.
        _aabbMin = Vector3.Min(_segA, _segB) - e;
        _aabbMax = Vector3.Max(_segA, _segB) + e;
    }

    internal Vector3 ClosestOnSegment(Vector3 p) => ClosestOnSegment(_segA, _segB, p);

    static Vector3 ClosestOnSegment(Vector3 a, Vector3 b, Vector3 p)
    {
        var ab = b - a;
        float l2 = ab.LengthSquared();
        // Ends that coincide, as in a sphere, would make the division below 0 / 0.
        if (l2 <= 1e-12f) return a;
        float t = Math.Clamp(Vector3.Dot(p - a, ab) / l2, 0f, 1f);
        return a + ab * t;
    }

    internal override int GridShape(out Vector3 a, out Vector3 b, out float radius)
    {
        a = _segA;
        b = _segB;
        radius = _worldRadius;
        return PhysicsWorld.CapsuleShape;
    }

    internal override Vector3 ClosestPointWorld(Vector3 p) => Closest(_segA, _segB, _worldRadius, p);

    /// <summary>Shared with the sphere query's inlined test, so both give the same answer to the last bit.</summary>
    internal static Vector3 Closest(Vector3 a, Vector3 b, float radius, Vector3 p)
    {
        var q = ClosestOnSegment(a, b, p);
        var d = p - q;
        float l2 = d.LengthSquared();
        // Past this test l2 is above zero even for a zero radius, so the division by its root is
        // sound.
        if (l2 <= radius * radius) return p;
        return q + d * (radius / MathF.Sqrt(l2));
    }

    internal override bool RaycastWorld(Vector3 o, Vector3 dir, out float distance, out Vector3 normal)
    {
        // Infinity lets the first candidate win the comparisons below; it is also what a miss
        // leaves in distance.
        distance = float.PositiveInfinity;
        normal = default;
        float r = _worldRadius;
        if (Vector3.DistanceSquared(ClosestOnSegment(o), o) <= r * r) return false; // starts inside
        bool hit = false;
        if (RaySphere(o, dir, _segA, r, out float t) && t < distance) { distance = t; hit = true; }
        if (RaySphere(o, dir, _segB, r, out t) && t < distance) { distance = t; hit = true; }

        // the cylinder between the caps
        var ab = _segB - _segA;
        float len2 = ab.LengthSquared();
        if (len2 > 1e-12f)
        {
            var axis = ab / MathF.Sqrt(len2);
            var m = o - _segA;
            // With the parts along the axis removed, the side becomes a circle of radius r, and a
            // t² + 2b t + c = 0 gives the crossings. As b is half the usual linear term, the root
            // needs no factors of 4 or 2.
            var dp = dir - axis * Vector3.Dot(dir, axis);
            var mp = m - axis * Vector3.Dot(m, axis);
            float a = dp.LengthSquared(), b = Vector3.Dot(mp, dp), c = mp.LengthSquared() - r * r;
            float disc = b * b - a * c;
            // A tiny a means the ray runs along the axis, where only the caps can be hit.
            if (a > 1e-12f && disc >= 0f)
            {
                // The smaller root is where the ray enters the endless cylinder.
                t = (-b - MathF.Sqrt(disc)) / a;
                if (t >= 0f && t < distance)
                {
                    // How far along the segment the hit lies; beyond either end the endless
                    // cylinder is not part of the capsule, and the cap tests decide.
                    float s = Vector3.Dot(m + dir * t, axis);
                    if (s >= 0f && s * s <= len2) { distance = t; hit = true; }
                }
            }
        }
        if (!hit) return false;
        var point = o + dir * distance;
        // Pointing away from the nearest segment point suits caps and side alike, so the winning
        // part need not be remembered.
        normal = Vector3.Normalize(point - ClosestOnSegment(point));
        return true;
    }
}
