/*
 * Keeps a rotated box in world space and answers closest-point and ray queries against it.
 * ComputeWorldShape derives the half sizes, inverse rotation and extent from the world scale and
 * rotation, then has ShiftWorldShape place the bounds; when only the centre moves, ShiftWorldShape
 * alone is enough. Both queries turn their input into the box's own frame, where the faces are
 * axis-aligned.
 */
using System.Numerics;

namespace Engine;

/// <summary>An oriented box of <see cref="size"/> (local units) around <see cref="Collider.center"/>.</summary>
public class BoxCollider : Collider
{
    [SerializeField] internal Vector3 _size = Vector3.One;
    internal Vector3 _half;
    internal Quaternion _inverseRotation = Quaternion.Identity;

    public Vector3 size { get => _size; set { _size = value; MarkShapeDirty(); } }

    internal override void ComputeWorldShape()
    {
        // Abs keeps the halves non-negative under a negative size or scale, so the clamp and slab
        // bounds stay ordered.
        _half = Vector3.Abs(_size * _worldScale) * 0.5f;
        _inverseRotation = Quaternion.Inverse(_worldRotation);
        var m = Matrix4x4.CreateFromQuaternion(_worldRotation);
        // row-vector matrix: row i is where local axis i points
        var e = new Vector3(
            MathF.Abs(m.M11) * _half.X + MathF.Abs(m.M21) * _half.Y + MathF.Abs(m.M31) * _half.Z,
            MathF.Abs(m.M12) * _half.X + MathF.Abs(m.M22) * _half.Y + MathF.Abs(m.M32) * _half.Z,
            MathF.Abs(m.M13) * _half.X + MathF.Abs(m.M23) * _half.Y + MathF.Abs(m.M33) * _half.Z);
        _extent = e;
        ShiftWorldShape();
    }

    internal Vector3 _extent; // half-size of the world box: turns with the rotation only

    internal override void ShiftWorldShape()
    {
        _aabbMin = _worldCenter - _extent;
        _aabbMax = _worldCenter + _extent;
    }

    internal override Vector3 ClosestPointWorld(Vector3 p)
    {
        var local = Vector3.Transform(p - _worldCenter, _inverseRotation);
        var clamped = Vector3.Clamp(local, -_half, _half);
        // An inside point comes back exactly as given, with no rounding from the two rotations.
        if (clamped == local) return p;
        return _worldCenter + Vector3.Transform(clamped, _worldRotation);
    }

    internal override bool RaycastWorld(Vector3 o, Vector3 dir, out float distance, out Vector3 normal)
    {
        distance = 0f;
        normal = default;
        var lo = Vector3.Transform(o - _worldCenter, _inverseRotation);
        var ld = Vector3.Transform(dir, _inverseRotation);
        float tMin = float.NegativeInfinity, tMax = float.PositiveInfinity;
        int axis = -1;
        float sign = 0f;
        for (int i = 0; i < 3; i++)
        {
            float oi = lo[i], di = ld[i], h = _half[i];
            // Nearly parallel to this pair of faces: dividing would blow up, so the ray only has
            // to start between them.
            if (MathF.Abs(di) < 1e-12f)
            {
                if (oi < -h || oi > h) return false;
                continue;
            }
            float t1 = (-h - oi) / di, t2 = (h - oi) / di;
            float s = -1f;
            // Entry is through the low face (normal -1) unless the ray runs down the axis. With h
            // = 1, oi = 3, di = -1, t is 4 and 2; swapped, it enters at 2 through the high face.
            if (t1 > t2) { (t1, t2) = (t2, t1); s = 1f; }
            if (t1 > tMin) { tMin = t1; axis = i; sign = s; }
            if (t2 < tMax) tMax = t2;
            // The ray leaves one slab before entering another, so it misses.
            if (tMin > tMax) return false;
        }
        if (axis < 0 || tMin < 0f) return false; // starts inside, or the box is behind
        distance = tMin;
        var n = Vector3.Zero;
        n[axis] = sign;
        normal = Vector3.Transform(n, _worldRotation);
        return true;
    }
}
