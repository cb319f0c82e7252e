using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics;

namespace Engine;

/// <summary>
/// Vector and rotation helpers on System.Numerics types, in the engine's convention:
/// y up, left-handed, forward = +z, right = +x, Euler angles in degrees applied Z, then X, then Y.
/// The numeric formulas are the same as right-handed ones; only the drawing flips handedness.
/// </summary>
public static class Vec
{
    /// <summary>Whether two vectors are the same to the bit: a zero's sign or a NaN's payload counts.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool SameBits(Vector3 a, Vector3 b) =>
        Vector128.EqualsAll(a.AsVector128().AsInt32(), b.AsVector128().AsInt32());

    public static readonly Vector3 Forward = new(0, 0, 1);
    public static readonly Vector3 Back = new(0, 0, -1);
    public static readonly Vector3 Up = new(0, 1, 0);
    public static readonly Vector3 Down = new(0, -1, 0);
    public static readonly Vector3 Right = new(1, 0, 0);
    public static readonly Vector3 Left = new(-1, 0, 0);

    public static Vector3 MoveTowards(Vector3 current, Vector3 target, float maxDistanceDelta)
    {
        Vector3 d = target - current;
        float sq = d.LengthSquared();
        if (sq == 0f || (maxDistanceDelta >= 0f && sq <= maxDistanceDelta * maxDistanceDelta)) return target;
        return current + d / MathF.Sqrt(sq) * maxDistanceDelta;
    }

    public static Vector3 ClampMagnitude(Vector3 v, float max)
    {
        float sq = v.LengthSquared();
        return sq > max * max ? v / MathF.Sqrt(sq) * max : v;
    }

    public static Vector3 NormalizedOrZero(Vector3 v)
    {
        float l = v.Length();
        return l > 1e-5f ? v / l : Vector3.Zero;
    }

    /// <summary>Unsigned angle in degrees between two directions (0 when either is too short).</summary>
    public static float Angle(Vector3 from, Vector3 to)
    {
        float denom = MathF.Sqrt(from.LengthSquared() * to.LengthSquared());
        if (denom < 1e-15f) return 0f;
        float dot = Mathf.Clamp(Vector3.Dot(from, to) / denom, -1f, 1f);
        return MathF.Acos(dot) * Mathf.Rad2Deg;
    }

    public static Vector3 ProjectOnPlane(Vector3 v, Vector3 normal)
    {
        float sq = normal.LengthSquared();
        if (sq < 1e-15f) return v;
        return v - normal * (Vector3.Dot(v, normal) / sq);
    }

    public static Vector3 Scale(Vector3 a, Vector3 b) => a * b;

    public static Vector3 Rotate(this Quaternion q, Vector3 v) => Vector3.Transform(v, q);

    public static Vector3 WithY(this Vector3 v, float y) => new(v.X, y, v.Z);
}

public static class Quat
{
    /// <summary>Whether two quaternions are the same to the bit.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool SameBits(Quaternion a, Quaternion b) =>
        Vector128.EqualsAll(a.AsVector128().AsInt32(), b.AsVector128().AsInt32());

    public static readonly Quaternion Identity = Quaternion.Identity;

    /// <summary>Rotation from Euler angles in degrees: Z first, then X, then Y.</summary>
    public static Quaternion Euler(float x, float y, float z) =>
        Quaternion.CreateFromYawPitchRoll(y * Mathf.Deg2Rad, x * Mathf.Deg2Rad, z * Mathf.Deg2Rad);

    public static Quaternion Euler(Vector3 e) => Euler(e.X, e.Y, e.Z);

    public static Quaternion AngleAxis(float degrees, Vector3 axis) =>
        Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), degrees * Mathf.Deg2Rad);

    /// <summary>Euler angles in degrees, each in [0, 360), inverse of <see cref="Euler(float,float,float)"/>.</summary>
    public static Vector3 ToEuler(this Quaternion q)
    {
        Vector3 f = Vector3.Transform(Vec.Forward, q);
        Vector3 r = Vector3.Transform(Vec.Right, q);
        Vector3 u = Vector3.Transform(Vec.Up, q);
        float x = MathF.Asin(Mathf.Clamp(-f.Y, -1f, 1f));
        float y, z;
        if (MathF.Abs(f.Y) < 0.99999f)
        {
            y = MathF.Atan2(f.X, f.Z);
            z = MathF.Atan2(r.Y, u.Y);
        }
        else
        {
            z = 0f;
            y = MathF.Atan2(-r.Z, r.X);
        }
        return new Vector3(Wrap(x * Mathf.Rad2Deg), Wrap(y * Mathf.Rad2Deg), Wrap(z * Mathf.Rad2Deg));
    }

    static float Wrap(float a)
    {
        a %= 360f;
        if (a < 0f) a += 360f;
        if (a >= 359.9999f) a = 0f;
        return a;
    }

    /// <summary>Rotation whose forward (+z) is <paramref name="forward"/> and whose up is as near <paramref name="up"/> as possible.</summary>
    public static Quaternion LookRotation(Vector3 forward, Vector3 up)
    {
        if (forward.LengthSquared() < 1e-12f) return Quaternion.Identity;
        Vector3 z = Vector3.Normalize(forward);
        Vector3 x = Vector3.Cross(up, z);
        if (x.LengthSquared() < 1e-12f)
        {
            // forward parallel to up: pick any right axis
            x = Vector3.Cross(MathF.Abs(z.X) < 0.9f ? Vec.Right : Vec.Forward, z);
        }
        x = Vector3.Normalize(x);
        Vector3 y = Vector3.Cross(z, x);
        return Quaternion.Normalize(FromBasis(x, y, z));
    }

    /// <summary>
    /// The rotation whose rows are <paramref name="x"/>, <paramref name="y"/> and <paramref name="z"/>:
    /// <see cref="Quaternion.CreateFromRotationMatrix"/> of that matrix, the same operations in the same
    /// order, read from the three rows without building the matrix.
    /// </summary>
    internal static Quaternion FromBasis(Vector3 x, Vector3 y, Vector3 z)
    {
        float trace = x.X + y.Y + z.Z;
        if (trace > 0f)
        {
            float s = MathF.Sqrt(trace + 1f);
            float w = s * 0.5f;
            s = 0.5f / s;
            return new Quaternion((y.Z - z.Y) * s, (z.X - x.Z) * s, (x.Y - y.X) * s, w);
        }
        if (x.X >= y.Y && x.X >= z.Z)
        {
            float s = MathF.Sqrt(1f + x.X - y.Y - z.Z);
            float inv = 0.5f / s;
            return new Quaternion(0.5f * s, (x.Y + y.X) * inv, (x.Z + z.X) * inv, (y.Z - z.Y) * inv);
        }
        if (y.Y > z.Z)
        {
            float s = MathF.Sqrt(1f + y.Y - x.X - z.Z);
            float inv = 0.5f / s;
            return new Quaternion((y.X + x.Y) * inv, 0.5f * s, (z.Y + y.Z) * inv, (z.X - x.Z) * inv);
        }
        {
            float s = MathF.Sqrt(1f + z.Z - x.X - y.Y);
            float inv = 0.5f / s;
            return new Quaternion((z.X + x.Z) * inv, (z.Y + y.Z) * inv, 0.5f * s, (x.Y - y.X) * inv);
        }
    }

    public static Quaternion LookRotation(Vector3 forward) => LookRotation(forward, Vec.Up);

    /// <summary>Angle in degrees between two rotations.</summary>
    public static float Angle(Quaternion a, Quaternion b)
    {
        float dot = MathF.Min(MathF.Abs(Quaternion.Dot(a, b)), 1f);
        return dot > 0.999999f ? 0f : MathF.Acos(dot) * 2f * Mathf.Rad2Deg;
    }

    public static Quaternion RotateTowards(Quaternion from, Quaternion to, float maxDegrees)
    {
        float angle = Angle(from, to);
        if (angle == 0f) return to;
        return Quaternion.Slerp(from, to, MathF.Min(1f, maxDegrees / angle));
    }

    public static Quaternion FromToRotation(Vector3 from, Vector3 to)
    {
        Vector3 a = Vector3.Normalize(from), b = Vector3.Normalize(to);
        float d = Vector3.Dot(a, b);
        if (d > 0.999999f) return Quaternion.Identity;
        if (d < -0.999999f)
        {
            Vector3 axis = Vector3.Cross(Vec.Right, a);
            if (axis.LengthSquared() < 1e-6f) axis = Vector3.Cross(Vec.Up, a);
            return Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), MathF.PI);
        }
        Vector3 c = Vector3.Cross(a, b);
        return Quaternion.Normalize(new Quaternion(c.X, c.Y, c.Z, 1f + d));
    }
}
