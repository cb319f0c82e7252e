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
    readonly List<(Engine.Mesh mesh, Engine.Material material, Matrix4x4 world)> _direct = new();
    readonly Impostors _impostors = new();
    readonly QuadBatch _shadows = new();
    Raylib_cs.Material _shadowMaterial = Raylib.LoadMaterialDefault();
    ViewVolume _view;
    int _frame;
    int _sinceFlush;
    // what the main camera needs for choosing far copies; none chosen for other passes
    Vector3 _eye;
    bool _orthographic;
    float _pixelsPerUnit;
    const float FarCopyBelowPixels = 45f; // on-screen radius under which a mesh's far copy is drawn
    const float FarModelBelowPixels = 40f; // on-screen radius under which a model is drawn as its whole stand-in
    const int FullModelBudget = 64;        // models drawn in full at most, the largest on screen first, when far ones can be pictures
    bool _culling;

    public bool IsValid => _shader.IsValid;
    public MeshCache Meshes => _meshes;
    internal Impostors Pictures => _impostors;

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
        float fov = Math.Clamp(cam.fieldOfView, 1f, 179f);
        var proj = cam.orthographic
            ? Space.Orthographic(cam.orthographicSize, aspect, near, far)
            : Space.Perspective(fov, aspect, near, far);
        var rotation = t.rotation;
        _eye = t.position;
        _orthographic = cam.orthographic;
        _pixelsPerUnit = cam.orthographic
            ? height / (2f * MathF.Max(1e-4f, cam.orthographicSize))
            : height / (2f * MathF.Tan(fov * 0.5f * MathF.PI / 180f));
        _view = new ViewVolume(_eye, rotation, cam.orthographic, fov, aspect, cam.orthographicSize, near, far);
        var forward = Vector3.Transform(Vector3.UnitZ, rotation);
        bool impostors = _impostors.IsValid && _shader.IsValid;
        if (impostors) _impostors.Begin(MathF.Atan2(forward.X, forward.Z) * 180f / MathF.PI);
        try
        {
            // everything is sorted into batches first: far copies may need photographing, which draws
            // into their own targets and must happen outside the window's 3D pass
            Gather(Renderer.LiveLoose, impostors, FarModel.Live);
            if (impostors) _impostors.Prepare(_shader, _meshes, _frame);
            Begin3D(Space.View(_eye, rotation), proj);
            try
            {
                // the pictures first, handed over at once: the GL's fill threads paint them while this
                // thread sets up the full models' triangles
                if (impostors) { _impostors.Draw(); GlInfo.Flush(); }
                DrawGathered();
                DrawShadows();
            }
            finally { End3D(); }
        }
        finally { _pixelsPerUnit = 0f; }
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
    /// Draws renderers as the current 3D pass's camera sees them, without choosing far copies: opaque
    /// first, then the see-through ones without writing depth.
    /// </summary>
    public void DrawRenderers(IReadOnlyList<Renderer> renderers)
    {
        float ppu = _pixelsPerUnit;
        _pixelsPerUnit = 0f;
        try
        {
            Gather(renderers, false);
            DrawGathered();
        }
        finally { _pixelsPerUnit = ppu; }
    }

    /// <summary>
    /// Sorts the renderers for this frame. Opaque renderers that share a mesh and a material go into one
    /// instanced call: a battle is many copies of a few unit looks, and on software GL the cost is per
    /// call far more than per triangle. For the main camera, models out of view are skipped, far ones
    /// become pictures (or their whole stand-in), and shadows are collected for one call.
    /// </summary>
    void Gather(IReadOnlyList<Renderer> renderers, bool impostors, IReadOnlyList<FarModel> models = null)
    {
        _frame++;
        _transparent.Clear();
        _shadows.Clear();
        bool main = _pixelsPerUnit > 0f;
        _budgeting = main && impostors;
        _nearCount = 0;
        for (int i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            r.PoseForDrawing();
            if (r is not MeshRenderer mr || mr.mesh == null) { if (main && r.shadowRadius > 0f) AddShadow(r, r.transform.position); continue; }
            var mesh = mr.mesh;
            var group = mr.farModel;
            Matrix4x4 world;
            if (group != null && main)
            {
                if (group._frame != _frame) Classify(group);
                if (group._state == Hidden) continue;
                if (mr.shadowRadius > 0f) AddShadow(mr, ShadowPoint(mr, group));
                if (group._state == Far)
                {
                    if (mr.farWhole == null) continue;
                    if (impostors && _impostors.Add(mr, group, group._world, _eye, _frame)) continue;
                    mesh = mr.farWhole;
                }
                world = mr.transform.localToWorldMatrix;
            }
            else
            {
                world = mr.transform.localToWorldMatrix;
                if (main)
                {
                    if (!_view.Sees(world.Translation, mesh.radius * MaxScale(world))) continue;
                    if (mr.shadowRadius > 0f) AddShadow(mr, world.Translation);
                }
            }
            AddOpaque(mr, mesh, world);
        }
        if (models != null && main) GatherModels(models, impostors);
        if (_budgeting) UpdateFullCutoff();
        else _fullCutoff = 0f;
    }

    /// <summary>
    /// The models, decided as wholes: one out of view costs one sphere test, a far one its picture and
    /// shadow, and only one drawn in full has its parts visited.
    /// </summary>
    void GatherModels(IReadOnlyList<FarModel> models, bool impostors)
    {
        for (int i = 0; i < models.Count; i++)
        {
            var group = models[i];
            if (group._frame == _frame) continue;
            Classify(group);
            if (group._state == Hidden) continue;
            // a part's shadow or stand-in may be set after it went live: look again now and then
            if (((_frame + i) & 63) == 0) group.FindParts();
            if (group._state == Far)
            {
                var caster = group._shadowCaster;
                if (caster != null && caster.shadowRadius > 0f) AddShadow(caster, ShadowPoint(caster, group));
                var standIn = group._standIn;
                if (standIn == null || standIn.farWhole == null) continue;
                standIn.PoseForDrawing();
                if (impostors && _impostors.Add(standIn, group, group._world, _eye, _frame)) continue;
                AddOpaque(standIn, standIn.farWhole, standIn.transform.localToWorldMatrix);
                continue;
            }
            var parts = group._members;
            for (int k = 0; k < parts.Count; k++)
            {
                var r = parts[k];
                r.PoseForDrawing();
                if (r is not MeshRenderer mr || mr.mesh == null) { if (r.shadowRadius > 0f) AddShadow(r, r.transform.position); continue; }
                var world = mr.transform.localToWorldMatrix;
                if (mr.shadowRadius > 0f) AddShadow(mr, world.Translation);
                AddOpaque(mr, mr.mesh, world);
            }
        }
    }

    static Vector3 ShadowPoint(Renderer r, FarModel group)
    {
        var t = r.transform;
        if (t == group.transform || (t.parent == group.transform && IsIdentity(t))) return group._world.Translation;
        return t.position;
    }

    void AddOpaque(MeshRenderer mr, Engine.Mesh mesh, in Matrix4x4 world)
    {
        var mat = mr.sharedMaterial;
        if (mat != null && mat.color.a < 0.999f) { _transparent.Add((mesh, mat, world)); return; }
        if (!_instanced.IsValid) { _direct.Add((mesh, mat, world)); return; }
        var key = (ChooseDetail(mesh, world), mat ?? _defaultMaterial);
        if (!_batches.TryGetValue(key, out var batch)) _batches[key] = batch = new Batch();
        batch.Add(Space.ModelToGl(world), _frame);
    }

    const byte Hidden = 0, Far = 1, Near = 2;

    /// <summary>
    /// With pictures for far copies, only the models largest on screen are drawn in full, up to a
    /// budget: a mass battle otherwise puts a thousand full models in front of the camera, and software
    /// GL sets up every triangle on this thread. The size that makes the cut is taken from the frame
    /// before, so the renderers are walked once.
    /// </summary>
    void UpdateFullCutoff()
    {
        int n = _nearCount;
        _nearCount = 0;
        if (n <= FullModelBudget) { _fullCutoff = 0f; return; }
        Array.Sort(_nearSizes, 0, n);
        _fullCutoff = _nearSizes[n - FullModelBudget];
    }

    float[] _nearSizes = new float[256];
    int _nearCount;
    float _fullCutoff;
    bool _budgeting;

    /// <summary>Once a frame per model: out of view, small enough for its far copy, or drawn in full.</summary>
    void Classify(FarModel group)
    {
        group._frame = _frame;
        var world = group.transform.localToWorldMatrix;
        group._world = world;
        float scale = MaxScale(world);
        if (!_view.Sees(world.Translation, group.radius * scale)) { group._state = Hidden; group._far = false; return; }
        group._size = ScreenRadius(group.radius * scale, world.Translation);
        group._far = group._size < FarModelBelowPixels;
        if (_budgeting && !group._far)
        {
            if (_nearCount == _nearSizes.Length) Array.Resize(ref _nearSizes, _nearCount * 2);
            _nearSizes[_nearCount++] = group._size;
            group._far = group._size < _fullCutoff;
        }
        group._state = group._far ? Far : Near;
    }

    static bool IsIdentity(Transform t) =>
        t.localPosition == Vector3.Zero && t.localRotation == Quaternion.Identity && t.localScale == Vector3.One;

    static float MaxScale(in Matrix4x4 world) =>
        MathF.Sqrt(MathF.Max(new Vector3(world.M11, world.M12, world.M13).LengthSquared(),
            MathF.Max(new Vector3(world.M21, world.M22, world.M23).LengthSquared(), new Vector3(world.M31, world.M32, world.M33).LengthSquared())));

    void DrawGathered()
    {
        if (_instanced.IsValid) FlushBatches();
        foreach (var (mesh, material, world) in _direct) Draw(mesh, material, world);
        _direct.Clear();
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
    bool IsSmall(float radius, in Matrix4x4 world, float belowPixels) =>
        ScreenRadius(radius * MaxScale(world), world.Translation) < belowPixels;

    /// <summary>About how many pixels a sphere of this world radius at this place spans from its centre, for the main camera.</summary>
    float ScreenRadius(float radius, Vector3 at)
    {
        float size = radius * _pixelsPerUnit;
        if (_orthographic) return size;
        float d = Vector3.Distance(_eye, at);
        return d <= 1e-3f ? float.MaxValue : size / d;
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

    /// <summary>Soft discs: solid in the middle, fading to nothing at the rim; fainter and smaller as the object rises. One quad each, all in one call.</summary>
    void AddShadow(Renderer r, Vector3 p)
    {
        if (!_view.Sees(new Vector3(p.X, GroundHeight, p.Z), r.shadowRadius)) return;
        var baseColor = RenderSettings.shadowColor;
        float lift = MathF.Max(0f, p.Y - GroundHeight);
        float fade = Math.Clamp(1f - lift / 6f, 0.25f, 1f);
        float radius = r.shadowRadius * (0.7f + 0.3f * fade);
        var c = Space.ToRl(baseColor.WithAlpha(baseColor.a * fade));
        float y = GroundHeight + ShadowLift;
        // one triangle around the disc (GL space, z mirrored): a crowd's shadows cost one triangle's
        // set-up each on the drawing thread; the corners beyond the disc are clear and filled off it
        float x = p.X, z = -p.Z, s = Sqrt3 * radius;
        _shadows.AddTriangle(new Vector3(x, y, z + 2f * radius), new Vector3(x - s, y, z - radius), new Vector3(x + s, y, z - radius),
            new Vector2(0.5f, 1.5f), new Vector2(0.5f - Sqrt3 * 0.5f, 0f), new Vector2(0.5f + Sqrt3 * 0.5f, 0f), c);
    }

    static readonly float Sqrt3 = MathF.Sqrt(3f);

    unsafe void DrawShadows()
    {
        if (_shadows.Count == 0) return;
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        _culling = false;
        _shadowMaterial.Maps[(int)MaterialMapIndex.Albedo].Texture = _shadowTexture;
        _shadowMaterial.Maps[(int)MaterialMapIndex.Albedo].Color = new Raylib_cs.Color(255, 255, 255, 255);
        _shadows.Draw(_shadowMaterial);
        Rlgl.EnableDepthMask();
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
        Raylib.SetTextureWrap(tex, TextureWrap.Clamp); // the clear rim reaches the corners of the triangle drawn around it
        return tex;
    }

    public void Dispose()
    {
        _meshes.Dispose();
        _shader.Dispose();
        _instanced.Dispose();
        _impostors.Dispose();
        _shadows.Dispose();
        Raylib.UnloadTexture(_shadowTexture);
    }
}
