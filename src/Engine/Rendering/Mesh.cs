using System.Numerics;

namespace Engine;

public enum PrimitiveType { Cube, Sphere, Cylinder, Capsule, Plane, Cone, Quad }

/// <summary>
/// Triangle mesh data (no GPU state). Meshes are shared assets: the backend uploads each one once,
/// keyed by reference, and again when <see cref="version"/> changes.
/// </summary>
public sealed class Mesh
{
    public string name = "Mesh";
    public Vector3[] vertices = Array.Empty<Vector3>();
    public Vector3[] normals = Array.Empty<Vector3>();
    /// <summary>Per-vertex colours, multiplied by the material colour; empty means white.</summary>
    public Color[] colors = Array.Empty<Color>();
    public int[] triangles = Array.Empty<int>();
    public int version { get; private set; }

    /// <summary>Set by the backend; the engine never reads it.</summary>
    public object backendHandle;

    public void MarkChanged() => version++;

    Mesh _far;
    int _farVersion;
    float _radius = -1f;
    int _radiusVersion;

    /// <summary>
    /// A coarser copy to draw while the mesh is only a few pixels across; null when there is none or
    /// the mesh was changed after it was made.
    /// </summary>
    public Mesh farCopy => _far != null && _farVersion == version ? _far : null;

    internal void SetFarCopy(Mesh far) { _far = far; _farVersion = version; }

    /// <summary>Distance from the local origin to the farthest vertex (kept until the mesh changes).</summary>
    public float radius
    {
        get
        {
            if (_radius >= 0f && _radiusVersion == version) return _radius;
            float r2 = 0f;
            foreach (var v in vertices) r2 = MathF.Max(r2, v.LengthSquared());
            _radiusVersion = version;
            return _radius = MathF.Sqrt(r2);
        }
    }

    public Bounds bounds
    {
        get
        {
            if (vertices.Length == 0) return default;
            Vector3 min = vertices[0], max = vertices[0];
            foreach (var v in vertices) { min = Vector3.Min(min, v); max = Vector3.Max(max, v); }
            return new Bounds((min + max) * 0.5f, max - min);
        }
    }

    static readonly Dictionary<PrimitiveType, Mesh> _primitives = new();

    /// <summary>The shared unit-sized primitive (1 across, centred on the origin; a plane is 10 by 10 like the usual editor plane, a quad 1 by 1 facing -z).</summary>
    public static Mesh Primitive(PrimitiveType type)
    {
        lock (_primitives)
        {
            if (!_primitives.TryGetValue(type, out var m))
            {
                var b = new MeshBuilder();
                b.Add(type, Matrix4x4.Identity, Color.white);
                m = b.Build(type.ToString());
                _primitives[type] = m;
            }
            return m;
        }
    }
}

public struct Bounds
{
    public Vector3 center, size;
    public Bounds(Vector3 center, Vector3 size) { this.center = center; this.size = size; }
    public Vector3 extents => size * 0.5f;
    public Vector3 min => center - extents;
    public Vector3 max => center + extents;
    public bool Contains(Vector3 p) => p.X >= min.X && p.X <= max.X && p.Y >= min.Y && p.Y <= max.Y && p.Z >= min.Z && p.Z <= max.Z;

    public void Encapsulate(Vector3 p)
    {
        var lo = Vector3.Min(min, p);
        var hi = Vector3.Max(max, p);
        center = (lo + hi) * 0.5f;
        size = hi - lo;
    }
}

public struct Ray
{
    public Vector3 origin, direction;
    public Ray(Vector3 origin, Vector3 direction) { this.origin = origin; this.direction = Vector3.Normalize(direction); }
    public Vector3 GetPoint(float distance) => origin + direction * distance;

    /// <summary>Distance along the ray to the horizontal plane y = <paramref name="height"/>; false when parallel or behind.</summary>
    public bool IntersectHorizontalPlane(float height, out float distance)
    {
        distance = 0f;
        if (MathF.Abs(direction.Y) < 1e-6f) return false;
        distance = (height - origin.Y) / direction.Y;
        return distance >= 0f;
    }
}
