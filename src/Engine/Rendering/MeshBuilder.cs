using System.Numerics;

namespace Engine;

/// <summary>
/// Builds flat-shaded meshes out of primitives, each placed by a matrix and given a colour, so a
/// unit's look can be one or a few meshes with vertex colours instead of many small renderers.
/// </summary>
public sealed class MeshBuilder
{
    readonly List<Vector3> _v = new();
    readonly List<Vector3> _n = new();
    readonly List<Color> _c = new();
    readonly List<int> _t = new();

    // Round parts are small on screen (a battle shows hundreds of them) and software GL pays per
    // triangle: 8 sides and 6 rings look the same at that size at well under half the triangles.
    const int Segments = 8, Rings = 6;
    // the far copy: round parts a few pixels across show no difference between 8 sides and 5
    const int FarSegments = 5, FarRings = 4;

    int _segments = Segments, _rings = Rings;
    readonly List<(PrimitiveType type, Matrix4x4 m, Color color)> _shapes = new();
    bool _round;

    public MeshBuilder Add(PrimitiveType type, Vector3 position, Quaternion rotation, Vector3 scale, Color color) =>
        Add(type, Matrix4x4.CreateScale(scale) * Matrix4x4.CreateFromQuaternion(rotation) * Matrix4x4.CreateTranslation(position), color);

    public MeshBuilder Add(PrimitiveType type, Vector3 position, Vector3 scale, Color color) =>
        Add(type, position, Quaternion.Identity, scale, color);

    public MeshBuilder Add(PrimitiveType type, Matrix4x4 m, Color color)
    {
        _shapes.Add((type, m, color));
        _round |= type is PrimitiveType.Sphere or PrimitiveType.Capsule or PrimitiveType.Cylinder or PrimitiveType.Cone;
        switch (type)
        {
            case PrimitiveType.Cube: Box(m, color); break;
            case PrimitiveType.Sphere: Sphere(m, color, 0f); break;
            case PrimitiveType.Capsule: Sphere(m, color, 0.5f); break;
            case PrimitiveType.Cylinder: Cylinder(m, color, 0.5f, 0.5f); break;
            case PrimitiveType.Cone: Cylinder(m, color, 0.5f, 0f); break;
            case PrimitiveType.Plane: Quad(m * Matrix4x4.Identity, color, 10f, true); break;
            case PrimitiveType.Quad: Quad(m, color, 1f, false); break;
        }
        return this;
    }

    /// <summary>The mesh; with round parts it also carries a coarser copy for when it is small on screen.</summary>
    public Mesh Build(string name = "Mesh")
    {
        var mesh = Collect(name);
        if (_round && _segments == Segments)
        {
            var far = new MeshBuilder { _segments = FarSegments, _rings = FarRings };
            foreach (var (type, m, color) in _shapes) far.Add(type, m, color);
            mesh.SetFarCopy(far.Collect(name + "_far"));
        }
        return mesh;
    }

    Mesh Collect(string name) => new()
    {
        name = name,
        vertices = _v.ToArray(),
        normals = _n.ToArray(),
        colors = _c.ToArray(),
        triangles = _t.ToArray(),
    };

    // Faces point away from the primitive's centre (all primitives here are convex), or along the
    // given normal for flat ones; winding follows the normal so the backend may cull back faces.
    Vector3 _flatNormal;
    bool _flat;

    void Tri(Matrix4x4 m, Color c, Vector3 a, Vector3 b, Vector3 d)
    {
        var centre = Vector3.Transform(Vector3.Zero, m);
        a = Vector3.Transform(a, m); b = Vector3.Transform(b, m); d = Vector3.Transform(d, m);
        var n = Vector3.Cross(b - a, d - a);
        if (n.LengthSquared() < 1e-20f) return;
        n = Vector3.Normalize(n);
        Vector3 outward = _flat ? Vector3.Normalize(Vector3.TransformNormal(_flatNormal, m)) : (a + b + d) / 3f - centre;
        if (Vector3.Dot(n, outward) < 0f) { n = -n; (b, d) = (d, b); }
        int i = _v.Count;
        _v.Add(a); _v.Add(b); _v.Add(d);
        _n.Add(n); _n.Add(n); _n.Add(n);
        _c.Add(c); _c.Add(c); _c.Add(c);
        _t.Add(i); _t.Add(i + 1); _t.Add(i + 2);
    }

    void QuadFace(Matrix4x4 m, Color c, Vector3 a, Vector3 b, Vector3 cc, Vector3 d)
    {
        Tri(m, c, a, b, cc);
        Tri(m, c, a, cc, d);
    }

    void Box(Matrix4x4 m, Color c)
    {
        const float h = 0.5f;
        Vector3 p000 = new(-h, -h, -h), p100 = new(h, -h, -h), p110 = new(h, h, -h), p010 = new(-h, h, -h);
        Vector3 p001 = new(-h, -h, h), p101 = new(h, -h, h), p111 = new(h, h, h), p011 = new(-h, h, h);
        QuadFace(m, c, p000, p010, p110, p100); // -z
        QuadFace(m, c, p101, p111, p011, p001); // +z
        QuadFace(m, c, p001, p011, p010, p000); // -x
        QuadFace(m, c, p100, p110, p111, p101); // +x
        QuadFace(m, c, p010, p011, p111, p110); // +y
        QuadFace(m, c, p001, p000, p100, p101); // -y
    }

    void Quad(Matrix4x4 m, Color c, float size, bool horizontal)
    {
        float h = size * 0.5f;
        _flat = true;
        _flatNormal = horizontal ? Vec.Up : Vec.Back;
        if (horizontal)
            QuadFace(m, c, new(-h, 0, -h), new(-h, 0, h), new(h, 0, h), new(h, 0, -h));
        else
            QuadFace(m, c, new(-h, -h, 0), new(-h, h, 0), new(h, h, 0), new(h, -h, 0));
        _flat = false;
    }

    // sphere of diameter 1; with stretch > 0 the halves are pulled apart into a capsule of height 2
    void Sphere(Matrix4x4 m, Color c, float stretch)
    {
        int rings = _rings;
        for (int r = 0; r < rings; r++)
        {
            float t0 = MathF.PI * r / rings, t1 = MathF.PI * (r + 1) / rings;
            for (int s = 0; s < _segments; s++)
            {
                float p0 = MathF.PI * 2 * s / _segments, p1 = MathF.PI * 2 * (s + 1) / _segments;
                Vector3 a = SpherePoint(t0, p0, stretch), b = SpherePoint(t0, p1, stretch);
                Vector3 d = SpherePoint(t1, p1, stretch), e = SpherePoint(t1, p0, stretch);
                if (r == 0) Tri(m, c, a, d, e);
                else if (r == rings - 1) Tri(m, c, a, b, d);
                else QuadFace(m, c, a, b, d, e);
            }
        }
        if (stretch > 0f)
        {
            for (int s = 0; s < _segments; s++)
            {
                float p0 = MathF.PI * 2 * s / _segments, p1 = MathF.PI * 2 * (s + 1) / _segments;
                Vector3 a = SpherePoint(MathF.PI / 2, p0, stretch) , b = SpherePoint(MathF.PI / 2, p1, stretch);
                Vector3 lo = new(0, -stretch * 2, 0);
                QuadFace(m, c, a, b, b + lo, a + lo);
            }
        }
    }

    static Vector3 SpherePoint(float theta, float phi, float stretch)
    {
        float y = 0.5f * MathF.Cos(theta);
        float rr = 0.5f * MathF.Sin(theta);
        var p = new Vector3(rr * MathF.Cos(phi), y, rr * MathF.Sin(phi));
        if (stretch > 0f) p.Y = p.Y * 1f + (theta <= MathF.PI / 2 ? stretch : -stretch);
        return p;
    }

    // height 2 from y = -1 to 1, like the usual editor cylinder
    void Cylinder(Matrix4x4 m, Color c, float bottomR, float topR)
    {
        Vector3 top = new(0, 1, 0), bottom = new(0, -1, 0);
        for (int s = 0; s < _segments; s++)
        {
            float p0 = MathF.PI * 2 * s / _segments, p1 = MathF.PI * 2 * (s + 1) / _segments;
            Vector3 b0 = new(bottomR * MathF.Cos(p0), -1, bottomR * MathF.Sin(p0));
            Vector3 b1 = new(bottomR * MathF.Cos(p1), -1, bottomR * MathF.Sin(p1));
            Vector3 t0 = new(topR * MathF.Cos(p0), 1, topR * MathF.Sin(p0));
            Vector3 t1 = new(topR * MathF.Cos(p1), 1, topR * MathF.Sin(p1));
            if (topR > 0f) { QuadFace(m, c, b0, t0, t1, b1); Tri(m, c, top, t1, t0); }
            else Tri(m, c, b0, top, b1);
            Tri(m, c, bottom, b0, b1);
        }
    }
}
