using System.Numerics;
using Raylib_cs;

namespace Engine.RaylibBackend.Rendering;

/// <summary>
/// Draws the 3D part of a frame: the sky, every live mesh renderer as the main camera sees it, and
/// a soft disc shadow on the ground under each renderer that asks for one.
/// </summary>
internal sealed class SceneRenderer : IDisposable
{
    /// <summary>Height of the ground the blob shadows lie on.</summary>
    public static float GroundHeight = 0f;

    const int ShadowSegments = 20;
    const int CullFront = 0, CullBack = 1;
    const float ShadowLift = 0.03f;   // above the ground, against depth fighting

    readonly LitShader _shader = new();
    readonly MeshCache _meshes = new();
    readonly List<(MeshRenderer r, Matrix4x4 world)> _transparent = new();
    bool _culling;
    static readonly Vector2[] _ring = BuildRing();

    public bool IsValid => _shader.IsValid;
    public MeshCache Meshes => _meshes;

    static Vector2[] BuildRing()
    {
        var ring = new Vector2[ShadowSegments + 1];
        for (int i = 0; i <= ShadowSegments; i++)
        {
            float a = MathF.PI * 2f * i / ShadowSegments;
            ring[i] = new Vector2(MathF.Cos(a), MathF.Sin(a));
        }
        return ring;
    }

    /// <summary>The whole 3D pass for the window (or the current render target) of the given size.</summary>
    public void DrawWorld(int width, int height)
    {
        var cam = Camera.main;
        if (cam == null)
        {
            DrawSky(width, height);
            return;
        }
        switch (cam.clearFlags)
        {
            case CameraClearFlags.Skybox: DrawSky(width, height); break;
            case CameraClearFlags.SolidColor: Raylib.ClearBackground(Space.ToRl(cam.backgroundColor)); break;
        }

        var t = cam.transform;
        float aspect = height == 0 ? 1f : width / (float)height;
        float near = MathF.Max(0.01f, cam.nearClipPlane), far = MathF.Max(near + 0.01f, cam.farClipPlane);
        var proj = cam.orthographic
            ? Space.Orthographic(cam.orthographicSize, aspect, near, far)
            : Space.Perspective(Math.Clamp(cam.fieldOfView, 1f, 179f), aspect, near, far);
        Begin3D(Space.View(t.position, t.rotation), proj);
        DrawRenderers(Renderer.Live);
        DrawShadows(Renderer.Live);
        End3D();
    }

    public static void DrawSky(int width, int height)
    {
        Raylib.ClearBackground(Space.ToRl(RenderSettings.skyHorizon));
        Raylib.DrawRectangleGradientV(0, 0, width, height, Space.ToRl(RenderSettings.skyTop), Space.ToRl(RenderSettings.skyHorizon));
    }

    public void Begin3D(in Matrix4x4 view, in Matrix4x4 proj)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PushMatrix();
        Rlgl.SetMatrixProjection(proj);
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.SetMatrixModelView(view);
        Rlgl.EnableDepthTest();
        // mirrored geometry winds the other way round: what GL calls front faces are our back faces
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetCullFace(CullFront);
        _culling = true;
        _shader.SetLight(RenderSettings.lightDirection, RenderSettings.lightColor, RenderSettings.lightIntensity, RenderSettings.ambientLight);
    }

    public static void End3D()
    {
        Rlgl.SetCullFace(CullBack);
        Rlgl.EnableBackfaceCulling();
        Raylib.EndMode3D();
    }

    /// <summary>Opaque renderers first, then the see-through ones without writing depth.</summary>
    public void DrawRenderers(IReadOnlyList<Renderer> renderers)
    {
        _transparent.Clear();
        for (int i = 0; i < renderers.Count; i++)
        {
            if (renderers[i] is not MeshRenderer mr || mr.mesh == null) continue;
            var world = mr.transform.localToWorldMatrix;
            var mat = mr.sharedMaterial;
            if (mat != null && mat.color.a < 0.999f) { _transparent.Add((mr, world)); continue; }
            Draw(mr.mesh, mat, world);
        }
        if (_transparent.Count == 0) return;
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        foreach (var (r, world) in _transparent) Draw(r.mesh, r.sharedMaterial, world);
        Rlgl.EnableDepthMask();
        _transparent.Clear();
    }

    public void Draw(Engine.Mesh mesh, Engine.Material material, in Matrix4x4 engineWorld)
    {
        if (!_meshes.TryGet(mesh, out var gpu)) return;
        bool cull = material == null || !material.doubleSided;
        if (cull != _culling)
        {
            if (cull) Rlgl.EnableBackfaceCulling(); else Rlgl.DisableBackfaceCulling();
            _culling = cull;
        }
        _shader.Draw(gpu, material, Space.ModelToGl(engineWorld));
    }

    /// <summary>Soft discs: solid in the middle, fading to nothing at the rim; fainter and smaller as the object rises.</summary>
    void DrawShadows(IReadOnlyList<Renderer> renderers)
    {
        var baseColor = RenderSettings.shadowColor;
        bool any = false;
        for (int i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            if (r.shadowRadius <= 0f) continue;
            var p = r.transform.position;
            float lift = MathF.Max(0f, p.Y - GroundHeight);
            float fade = Math.Clamp(1f - lift / 6f, 0.25f, 1f);
            float radius = r.shadowRadius * (0.7f + 0.3f * fade);
            if (!any)
            {
                Rlgl.DrawRenderBatchActive();
                Rlgl.DisableDepthMask();
                Rlgl.DisableBackfaceCulling();
                _culling = false;
                any = true;
            }
            var solid = Space.ToRl(baseColor.WithAlpha(baseColor.a * fade));
            var rim = solid with { A = 0 };
            DrawDisc(Space.ToGl(new Vector3(p.X, GroundHeight + ShadowLift, p.Z)), radius, solid, rim);
        }
        if (!any) return;
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
    }

    static void DrawDisc(Vector3 c, float radius, Raylib_cs.Color solid, Raylib_cs.Color rim)
    {
        const float inner = 0.55f;
        Rlgl.CheckRenderBatchLimit(ShadowSegments * 9);
        Rlgl.Begin(DrawMode.Triangles);
        for (int i = 0; i < ShadowSegments; i++)
        {
            Vector2 a = _ring[i], b = _ring[i + 1];
            Vector3 ia = c + new Vector3(a.X, 0, a.Y) * (radius * inner), ib = c + new Vector3(b.X, 0, b.Y) * (radius * inner);
            Vector3 oa = c + new Vector3(a.X, 0, a.Y) * radius, ob = c + new Vector3(b.X, 0, b.Y) * radius;
            Vertex(c, solid); Vertex(ib, solid); Vertex(ia, solid);
            Vertex(ia, solid); Vertex(ib, solid); Vertex(ob, rim);
            Vertex(ia, solid); Vertex(ob, rim); Vertex(oa, rim);
        }
        Rlgl.End();
    }

    static void Vertex(Vector3 p, Raylib_cs.Color c)
    {
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        Rlgl.Vertex3f(p.X, p.Y, p.Z);
    }

    public void Dispose()
    {
        _meshes.Dispose();
        _shader.Dispose();
    }
}
