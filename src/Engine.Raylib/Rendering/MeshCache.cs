using Raylib_cs;

namespace Engine.RaylibBackend.Rendering;

/// <summary>
/// GPU copies of engine meshes, made on first draw and again when the mesh's version changes. The
/// entry lives in <see cref="Engine.Mesh.backendHandle"/> (no lookup per draw) and remembers which
/// cache made it, so a mesh drawn by a second window is uploaded again for that window's context.
/// </summary>
internal sealed class MeshCache : IDisposable
{
    sealed class Entry
    {
        public MeshCache owner;
        public int version;
        public Raylib_cs.Mesh gpu;
        public bool empty;
    }

    readonly List<Entry> _entries = new();

    public bool TryGet(Engine.Mesh mesh, out Raylib_cs.Mesh gpu)
    {
        if (mesh.backendHandle is not Entry e || e.owner != this)
        {
            e = new Entry { owner = this, version = int.MinValue };
            mesh.backendHandle = e;
            _entries.Add(e);
        }
        if (e.version != mesh.version)
        {
            Release(e);
            e.version = mesh.version;
            e.empty = !Upload(mesh, out e.gpu);
        }
        gpu = e.gpu;
        return !e.empty;
    }

    /// <summary>Triangles are expanded into a plain list: the builder's meshes share no vertices anyway, and this lifts the 16-bit index limit.</summary>
    static unsafe bool Upload(Engine.Mesh src, out Raylib_cs.Mesh gpu)
    {
        gpu = default;
        var tris = src.triangles;
        var verts = src.vertices;
        int n = tris.Length - tris.Length % 3;
        if (n == 0 || verts.Length == 0) return false;
        for (int i = 0; i < n; i++) if ((uint)tris[i] >= (uint)verts.Length) return false;

        bool hasNormals = src.normals.Length == verts.Length;
        bool hasColors = src.colors.Length == verts.Length;
        gpu.VertexCount = n;
        gpu.TriangleCount = n / 3;
        gpu.Vertices = (float*)Raylib.MemAlloc((uint)(n * 3 * sizeof(float)));
        gpu.Normals = (float*)Raylib.MemAlloc((uint)(n * 3 * sizeof(float)));
        gpu.Colors = (byte*)Raylib.MemAlloc((uint)(n * 4));
        for (int i = 0; i < n; i++)
        {
            int k = tris[i];
            var p = verts[k];
            gpu.Vertices[i * 3] = p.X; gpu.Vertices[i * 3 + 1] = p.Y; gpu.Vertices[i * 3 + 2] = p.Z;
            var nr = hasNormals ? src.normals[k] : System.Numerics.Vector3.UnitY;
            gpu.Normals[i * 3] = nr.X; gpu.Normals[i * 3 + 1] = nr.Y; gpu.Normals[i * 3 + 2] = nr.Z;
            var c = Space.ToRl(hasColors ? src.colors[k] : Color.white);
            gpu.Colors[i * 4] = c.R; gpu.Colors[i * 4 + 1] = c.G; gpu.Colors[i * 4 + 2] = c.B; gpu.Colors[i * 4 + 3] = c.A;
        }
        Raylib.UploadMesh(ref gpu, false);
        return true;
    }

    static void Release(Entry e)
    {
        if (!e.empty && e.gpu.VertexCount > 0) Raylib.UnloadMesh(e.gpu);
        e.gpu = default;
        e.empty = true;
    }

    public int Count => _entries.Count;

    public void Dispose()
    {
        foreach (var e in _entries) { Release(e); e.owner = null; }
        _entries.Clear();
    }
}
