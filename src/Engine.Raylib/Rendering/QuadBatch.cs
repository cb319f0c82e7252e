using System.Numerics;
using Raylib_cs;

namespace Engine.RaylibBackend.Rendering;

/// <summary>
/// Many textured quads drawn with one call per few thousand: a crowd's shadows or stand-ins. The quads
/// are written straight into GPU-bound buffers; each chunk is its own buffer, so filling the next one
/// never waits for the GL to finish drawing the last.
/// </summary>
internal sealed unsafe class QuadBatch : IDisposable
{
    const int ChunkQuads = 4096; // 16-bit indices: at most 16383 quads a buffer

    sealed class Chunk
    {
        public Raylib_cs.Mesh mesh;
        public int count;
    }

    readonly List<Chunk> _chunks = new();
    int _current;

    public int Count { get; private set; }

    public void Clear()
    {
        foreach (var c in _chunks) c.count = 0;
        _current = 0;
        Count = 0;
    }

    /// <summary>A quad from four GL-space corners (counter-clockwise as seen from the front) and its texture rectangle.</summary>
    public void Add(in Vector3 a, in Vector3 b, in Vector3 c, in Vector3 d, Vector2 uvMin, Vector2 uvMax, Raylib_cs.Color color) =>
        Put(a, b, c, d, uvMin, new Vector2(uvMax.X, uvMin.Y), uvMax, new Vector2(uvMin.X, uvMax.Y), color);

    /// <summary>
    /// A triangle (drawn as a quad whose last corner is its third, so it costs one triangle's set-up):
    /// GL-space corners counter-clockwise as seen from the front, each with its texture point.
    /// </summary>
    public void AddTriangle(in Vector3 a, in Vector3 b, in Vector3 c, Vector2 uvA, Vector2 uvB, Vector2 uvC, Raylib_cs.Color color) =>
        Put(a, b, c, c, uvA, uvB, uvC, uvC, color);

    void Put(in Vector3 a, in Vector3 b, in Vector3 c, in Vector3 d, Vector2 ta, Vector2 tb, Vector2 tc, Vector2 td, Raylib_cs.Color color)
    {
        var chunk = Current();
        int v = chunk.count * 4;
        float* p = chunk.mesh.Vertices + v * 3;
        p[0] = a.X; p[1] = a.Y; p[2] = a.Z;
        p[3] = b.X; p[4] = b.Y; p[5] = b.Z;
        p[6] = c.X; p[7] = c.Y; p[8] = c.Z;
        p[9] = d.X; p[10] = d.Y; p[11] = d.Z;
        float* t = chunk.mesh.TexCoords + v * 2;
        t[0] = ta.X; t[1] = ta.Y;
        t[2] = tb.X; t[3] = tb.Y;
        t[4] = tc.X; t[5] = tc.Y;
        t[6] = td.X; t[7] = td.Y;
        uint packed = (uint)(color.R | color.G << 8 | color.B << 16 | color.A << 24);
        uint* k = (uint*)(chunk.mesh.Colors + v * 4);
        k[0] = packed; k[1] = packed; k[2] = packed; k[3] = packed;
        chunk.count++;
        Count++;
    }

    Chunk Current()
    {
        while (_current < _chunks.Count && _chunks[_current].count == ChunkQuads) _current++;
        if (_current == _chunks.Count) _chunks.Add(NewChunk());
        return _chunks[_current];
    }

    static Chunk NewChunk()
    {
        var mesh = new Raylib_cs.Mesh { VertexCount = ChunkQuads * 4, TriangleCount = ChunkQuads * 2 };
        mesh.Vertices = (float*)Raylib.MemAlloc((uint)(ChunkQuads * 4 * 3 * sizeof(float)));
        mesh.TexCoords = (float*)Raylib.MemAlloc((uint)(ChunkQuads * 4 * 2 * sizeof(float)));
        mesh.Colors = (byte*)Raylib.MemAlloc((uint)(ChunkQuads * 4 * 4));
        mesh.Indices = (ushort*)Raylib.MemAlloc((uint)(ChunkQuads * 6 * sizeof(ushort)));
        for (int q = 0; q < ChunkQuads; q++)
        {
            ushort* i = mesh.Indices + q * 6;
            ushort v = (ushort)(q * 4);
            i[0] = v; i[1] = (ushort)(v + 1); i[2] = (ushort)(v + 2);
            i[3] = v; i[4] = (ushort)(v + 2); i[5] = (ushort)(v + 3);
        }
        Raylib.UploadMesh(ref mesh, true);
        return new Chunk { mesh = mesh };
    }

    /// <summary>Draws what was added since the last <see cref="Clear"/> with the material (its shader and texture) and empties the batch.</summary>
    public void Draw(Raylib_cs.Material material)
    {
        foreach (var chunk in _chunks)
        {
            if (chunk.count == 0) continue;
            var m = chunk.mesh;
            int verts = chunk.count * 4;
            Raylib.UpdateMeshBuffer(m, 0, m.Vertices, verts * 3 * sizeof(float), 0);
            Raylib.UpdateMeshBuffer(m, 1, m.TexCoords, verts * 2 * sizeof(float), 0);
            Raylib.UpdateMeshBuffer(m, 3, m.Colors, verts * 4, 0);
            m.TriangleCount = chunk.count * 2; // drawn from the index buffer: only the quads written
            Raylib.DrawMesh(m, material, Matrix4x4.Identity);
        }
        Clear();
    }

    public void Dispose()
    {
        foreach (var c in _chunks) Raylib.UnloadMesh(c.mesh);
        _chunks.Clear();
    }
}
