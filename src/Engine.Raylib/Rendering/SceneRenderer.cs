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

    const int CullFront = 0, CullBack = 1;
    const float ShadowLift = 0.03f;   // above the ground, against depth fighting
    const int InstancingFrom = 4;     // fewer copies than this are drawn one by one
    // Software GL shades and sorts triangles on this thread and fills pixels on its worker threads
    // only when handed the work: handing it over every so many triangles lets both run at once.
    const int FlushEvery = 10000;

    readonly LitShader _shader = new();
    readonly LitShader _instanced = new(instanced: true);
    readonly MeshCache _meshes = new();
    readonly Raylib_cs.Texture2D _shadowTexture = MakeShadowTexture();
    readonly Engine.Material _defaultMaterial = new(Color.white, "Default");
    readonly Dictionary<(Engine.Mesh mesh, Engine.Material material), Batch> _batches = new();
    readonly List<(Engine.Mesh, Engine.Material)> _stale = new();
    readonly List<(Engine.Mesh mesh, Engine.Material material, Matrix4x4 world)> _transparent = new();
    int _frame;
    int _sinceFlush;
    // what the main camera needs for choosing far copies; none chosen for other passes
    Vector3 _eye;
    bool _orthographic;
    float _pixelsPerUnit;
    const float FarCopyBelowPixels = 30f; // on-screen radius under which a mesh's far copy is drawn
    const float FarModelBelowPixels = 40f; // on-screen radius under which a model is drawn as its whole stand-in
    bool _culling;

    public bool IsValid => _shader.IsValid;
    public MeshCache Meshes => _meshes;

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
        _eye = t.position;
        _orthographic = cam.orthographic;
        _pixelsPerUnit = cam.orthographic
            ? height / (2f * MathF.Max(1e-4f, cam.orthographicSize))
            : height / (2f * MathF.Tan(Math.Clamp(cam.fieldOfView, 1f, 179f) * 0.5f * MathF.PI / 180f));
        try
        {
            DrawRenderers(Renderer.Live);
            DrawShadows(Renderer.Live);
        }
        finally { End3D(); _pixelsPerUnit = 0f; }
        // the rest of the world fills in while the canvases are built
        Rlgl.DrawRenderBatchActive();
        GlInfo.Flush();
        _sinceFlush = 0;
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
        if (_instanced.IsValid) _instanced.SetLight(RenderSettings.lightDirection, RenderSettings.lightColor, RenderSettings.lightIntensity, RenderSettings.ambientLight);
    }

    public static void End3D()
    {
        Rlgl.SetCullFace(CullBack);
        Rlgl.EnableBackfaceCulling();
        Raylib.EndMode3D();
    }

    /// <summary>
    /// Opaque renderers first, then the see-through ones without writing depth. Opaque renderers that
    /// share a mesh and a material are drawn in one instanced call: a battle is many copies of a few
    /// unit looks, and on software GL the cost is per call far more than per triangle.
    /// </summary>
    public void DrawRenderers(IReadOnlyList<Renderer> renderers)
    {
        _frame++;
        _transparent.Clear();
        bool batching = _instanced.IsValid;
        for (int i = 0; i < renderers.Count; i++)
        {
            if (renderers[i] is not MeshRenderer mr || mr.mesh == null) continue;
            var world = mr.transform.localToWorldMatrix;
            var mesh = mr.mesh;
            var group = mr.farModel;
            if (group != null && _pixelsPerUnit > 0f)
            {
                if (group._frame != _frame) { group._frame = _frame; group._far = IsSmall(group.radius, world, FarModelBelowPixels); }
                if (group._far)
                {
                    if (mr.farWhole == null) continue;
                    mesh = mr.farWhole;
                }
            }
            var mat = mr.sharedMaterial;
            if (mat != null && mat.color.a < 0.999f) { _transparent.Add((mesh, mat, world)); continue; }
            if (!batching) { Draw(mesh, mat, world); continue; }
            var key = (ChooseDetail(mesh, world), mat ?? _defaultMaterial);
            if (!_batches.TryGetValue(key, out var batch)) _batches[key] = batch = new Batch();
            batch.Add(Space.ModelToGl(world), _frame);
        }
        if (batching) FlushBatches();
        if (_transparent.Count == 0) return;
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        foreach (var (mesh, material, world) in _transparent) Draw(mesh, material, world);
        Rlgl.EnableDepthMask();
        _transparent.Clear();
    }

    /// <summary>The mesh's coarse copy when the whole mesh would be only a few pixels across.</summary>
    Engine.Mesh ChooseDetail(Engine.Mesh mesh, in Matrix4x4 world)
    {
        var far = mesh.farCopy;
        if (far == null || _pixelsPerUnit <= 0f) return mesh;
        return IsSmall(mesh.radius, world, FarCopyBelowPixels) ? far : mesh;
    }

    /// <summary>Whether something of this radius at this place is under the given radius in pixels for the main camera.</summary>
    bool IsSmall(float radius, in Matrix4x4 world, float belowPixels)
    {
        float scale = MathF.Max(new Vector3(world.M11, world.M12, world.M13).Length(),
            MathF.Max(new Vector3(world.M21, world.M22, world.M23).Length(), new Vector3(world.M31, world.M32, world.M33).Length()));
        float size = radius * scale * _pixelsPerUnit;
        if (!_orthographic)
        {
            float d = Vector3.Distance(_eye, world.Translation);
            if (d <= 1e-3f) return false;
            size /= d;
        }
        return size < belowPixels;
    }

    void FlushBatches()
    {
        _stale.Clear();
        foreach (var (key, batch) in _batches)
        {
            if (batch.count == 0)
            {
                if (_frame - batch.lastFrame > 300) _stale.Add(key); // mesh or material no longer drawn
                continue;
            }
            if (_meshes.TryGet(key.mesh, out var gpu))
            {
                SetCulling(key.material);
                if (batch.count < InstancingFrom)
                    for (int i = 0; i < batch.count; i++) _shader.Draw(gpu, key.material, batch.models[i]);
                else
                    _instanced.DrawMany(gpu, key.material, batch.models, batch.count);
                _sinceFlush += gpu.TriangleCount * batch.count;
                if (_sinceFlush >= FlushEvery) { GlInfo.Flush(); _sinceFlush = 0; }
            }
            batch.count = 0;
        }
        foreach (var key in _stale) _batches.Remove(key);
    }

    public void Draw(Engine.Mesh mesh, Engine.Material material, in Matrix4x4 engineWorld)
    {
        if (!_meshes.TryGet(mesh, out var gpu)) return;
        SetCulling(material);
        _shader.Draw(gpu, material, Space.ModelToGl(engineWorld));
    }

    void SetCulling(Engine.Material material)
    {
        bool cull = material == null || !material.doubleSided;
        if (cull == _culling) return;
        if (cull) Rlgl.EnableBackfaceCulling(); else Rlgl.DisableBackfaceCulling();
        _culling = cull;
    }

    sealed class Batch
    {
        public Matrix4x4[] models = new Matrix4x4[8];
        public int count, lastFrame;

        public void Add(in Matrix4x4 m, int frame)
        {
            if (count == models.Length) Array.Resize(ref models, count * 2);
            models[count++] = m;
            lastFrame = frame;
        }
    }

    /// <summary>Soft discs: solid in the middle, fading to nothing at the rim; fainter and smaller as the object rises. One textured quad each.</summary>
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
                Rlgl.SetTexture(_shadowTexture.Id);
                Rlgl.Begin(DrawMode.Quads);
                any = true;
            }
            var c = Space.ToRl(baseColor.WithAlpha(baseColor.a * fade));
            var centre = Space.ToGl(new Vector3(p.X, GroundHeight + ShadowLift, p.Z));
            Rlgl.CheckRenderBatchLimit(4);
            Rlgl.Color4ub(c.R, c.G, c.B, c.A);
            Corner(centre, -radius, -radius, 0, 0);
            Corner(centre, -radius, radius, 0, 1);
            Corner(centre, radius, radius, 1, 1);
            Corner(centre, radius, -radius, 1, 0);
        }
        if (!any) return;
        Rlgl.End();
        Rlgl.SetTexture(0);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
    }

    static void Corner(Vector3 c, float dx, float dz, float u, float v)
    {
        Rlgl.TexCoord2f(u, v);
        Rlgl.Vertex3f(c.X + dx, c.Y, c.Z + dz);
    }

    /// <summary>White with alpha falling from full (inner half) to none at the rim; tinted by the vertex colour.</summary>
    static unsafe Raylib_cs.Texture2D MakeShadowTexture()
    {
        const int size = 64;
        var img = Raylib.GenImageColor(size, size, new Raylib_cs.Color(255, 255, 255, 0));
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float dx = (x + 0.5f) / size * 2f - 1f, dy = (y + 0.5f) / size * 2f - 1f;
                float d = MathF.Sqrt(dx * dx + dy * dy);
                float a = d <= 0.5f ? 1f : Math.Clamp(1f - (d - 0.5f) / 0.5f, 0f, 1f);
                a = a * a * (3f - 2f * a);
                Raylib.ImageDrawPixel(ref img, x, y, new Raylib_cs.Color(255, 255, 255, (int)(a * 255)));
            }
        var tex = Raylib.LoadTextureFromImage(img);
        Raylib.UnloadImage(img);
        Raylib.SetTextureFilter(tex, TextureFilter.Bilinear);
        return tex;
    }

    public void Dispose()
    {
        _meshes.Dispose();
        _shader.Dispose();
        _instanced.Dispose();
        Raylib.UnloadTexture(_shadowTexture);
    }
}
