using System.Numerics;
using Raylib_cs;

namespace Engine.RaylibBackend.Rendering;

/// <summary>
/// Far units drawn as pictures of themselves: each model (one per look and team) is photographed once
/// from a ring of directions and heights into a small sheet, and every far copy is then one quad facing
/// the camera, showing the view nearest to the one it is seen from. A crowd of thousands costs a few
/// thousand triangles instead of a million, which software GL sets up one by one on the drawing thread.
/// The model's own transform still moves the quad: the run's bob, the fall on death and the sinking.
/// </summary>
internal sealed unsafe class Impostors : IDisposable
{
    // views around the model and elevations of the camera above it
    public const int Yaws = 16;
    static readonly float[] Pitches = { 0f, 20f, 40f, 60f, 80f };
    public const int Cell = 96;
    const float Margin = 1.04f;
    // light is baked relative to the camera's heading; turn the camera further than this and the sheets are photographed again
    const float RebakeDegrees = 30f;
    const int RebakeEveryFrames = 4;
    const int NewPerFrame = 4;    // and at most one sheet this often, so a turning camera costs little

    const string VertexSource = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec4 vertexColor;
        uniform mat4 mvp;
        out vec2 uv;
        out vec4 tint;
        void main() {
            uv = vertexTexCoord;
            tint = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    // the sheet is cleared to transparent black, so filtered colour over alpha is the model's own colour at the rim
    const string FragmentSource = """
        #version 330
        in vec2 uv;
        in vec4 tint;
        uniform sampler2D texture0;
        out vec4 finalColor;
        void main() {
            vec4 t = texture(texture0, uv);
            if (t.a < 0.5) discard;
            finalColor = vec4(t.rgb / t.a, 1.0) * tint;
        }
        """;

    sealed class Sheet
    {
        public RenderTexture2D target;
        public Raylib_cs.Material material;
        public readonly QuadBatch quads = new();
        public Vector3 centre;     // of the model's bounding sphere, in model space
        public float radius;
        public float bakedYaw;     // the camera heading the light was baked for
        public bool baked;
        public FarModel source;    // a model to photograph (any copy: they share the look)
        public int lastFrame;
        // per view, the part of the picture the model covers (x0, y0, x1, y1 from -1 to 1): quads are cut to it, as software GL pays for every pixel
        public readonly float[] rects = new float[Yaws * Pitches.Length * 4];
    }

    readonly Dictionary<(Engine.Mesh whole, Engine.Mesh mesh, Engine.Material material), Sheet> _sheets = new();
    readonly List<Sheet> _drawn = new();
    readonly List<MeshRenderer> _parts = new();
    readonly Shader _shader;
    float _cameraYaw;
    int _sinceRebake;

    public Impostors() => _shader = Raylib.LoadShaderFromMemory(VertexSource, FragmentSource);

    public bool IsValid => _shader.Id != 0;

    public int Count { get; private set; }

    /// <summary>Starts a frame seen from a camera with this heading (degrees, engine yaw).</summary>
    public void Begin(float cameraYaw)
    {
        _cameraYaw = cameraYaw;
        _drawn.Clear();
        Count = 0;
    }

    /// <summary>
    /// Queues the far copy of <paramref name="model"/>, whose look is told by <paramref name="standIn"/>
    /// (the renderer carrying the whole stand-in: models alike in its mesh, stand-in and material share
    /// one sheet), seen from <paramref name="eye"/>. False when the look has no picture yet (it is taken
    /// before the next frame) or cannot have one: draw the stand-in instead.
    /// </summary>
    public bool Add(MeshRenderer standIn, FarModel model, in Matrix4x4 world, Vector3 eye, int frame)
    {
        var look = (standIn.farWhole, standIn.mesh, standIn.sharedMaterial);
        if (!_sheets.TryGetValue(look, out var sheet))
        {
            sheet = new Sheet { source = model };
            if (!Measure(model, sheet)) sheet.radius = -1f;
            _sheets[look] = sheet;
        }
        if (sheet.radius <= 0f) return false;
        if (!sheet.baked || sheet.source == null || !sheet.source.gameObject) sheet.source = model;
        if (sheet.lastFrame != frame) { sheet.lastFrame = frame; _drawn.Add(sheet); }
        if (!sheet.baked) return false;

        var right0 = new Vector3(world.M11, world.M12, world.M13);
        float scale = right0.Length();
        var centre = Vector3.Transform(sheet.centre, world);
        var toEye = eye - centre;
        float dist = toEye.Length();
        if (dist < 1e-4f) return true;
        toEye /= dist;

        // which photograph: the heading of the eye around the model's forward, and its height
        var fwd = new Vector3(world.M31, 0f, world.M33);
        float unitYaw = fwd.LengthSquared() > 1e-8f ? MathF.Atan2(fwd.X, fwd.Z) : 0f;
        float rel = MathF.Atan2(toEye.X, toEye.Z) - unitYaw;
        int yaw = (int)MathF.Round(rel / (2f * MathF.PI) * Yaws) % Yaws;
        if (yaw < 0) yaw += Yaws;
        float pitch = MathF.Asin(Math.Clamp(toEye.Y, -1f, 1f)) * 180f / MathF.PI;
        int row = 0;
        for (int i = 1; i < Pitches.Length; i++)
            if (MathF.Abs(Pitches[i] - pitch) < MathF.Abs(Pitches[row] - pitch)) row = i;

        // a quad through the centre facing the eye, turned in its plane as far as the model leans (a fallen unit lies down)
        var camFwd = -toEye;
        var right = Vector3.Cross(Vector3.UnitY, camFwd);
        if (right.LengthSquared() < 1e-8f) right = Vector3.UnitX;
        right = Vector3.Normalize(right);
        var up = Vector3.Cross(camFwd, right);
        var modelUp = new Vector3(world.M21, world.M22, world.M23);
        float ux = Vector3.Dot(modelUp, right), uy = Vector3.Dot(modelUp, up);
        float len = MathF.Sqrt(ux * ux + uy * uy);
        if (len > 1e-6f && ux != 0f)
        {
            float c = uy / len, s = ux / len;
            var r2 = right * c - up * s;
            up = up * c + right * s;
            right = r2;
        }
        float half = sheet.radius * Margin * scale;
        right *= half;
        up *= half;
        int k = (row * Yaws + yaw) * 4;
        float x0 = sheet.rects[k], y0 = sheet.rects[k + 1], x1 = sheet.rects[k + 2], y1 = sheet.rects[k + 3];
        if (x1 <= x0 || y1 <= y0) return true; // nothing of the model shows from here
        var a = Space.ToGl(centre + right * x0 + up * y0);
        var b = Space.ToGl(centre + right * x1 + up * y0);
        var cc = Space.ToGl(centre + right * x1 + up * y1);
        var d = Space.ToGl(centre + right * x0 + up * y1);

        var tex = sheet.target.Texture;
        float w = tex.Width, h = tex.Height;
        var uvMin = new Vector2((yaw + (x0 + 1f) * 0.5f) * Cell / w, (row + (y0 + 1f) * 0.5f) * Cell / h);
        var uvMax = new Vector2((yaw + (x1 + 1f) * 0.5f) * Cell / w, (row + (y1 + 1f) * 0.5f) * Cell / h);
        // the GL mirror swaps the quad's handedness; the corners stay in picture order
        sheet.quads.Add(a, b, cc, d, uvMin, uvMax, new Raylib_cs.Color(255, 255, 255, 255));
        Count++;
        return true;
    }

    /// <summary>Photographs the sheets that are new or were lit for another camera heading; call outside the 3D pass.</summary>
    public void Prepare(LitShader shader, MeshCache meshes, int frame)
    {
        if (frame % 64 == 0) Evict(frame);
        _sinceRebake++;
        int fresh = 0;
        foreach (var sheet in _drawn)
        {
            if (sheet.baked)
            {
                if (_sinceRebake < RebakeEveryFrames || MathF.Abs(AngleDelta(sheet.bakedYaw, _cameraYaw)) <= RebakeDegrees) continue;
                _sinceRebake = 0;
            }
            else if (++fresh > NewPerFrame) continue; // the rest show their stand-ins a frame or two longer
            Bake(sheet, shader, meshes);
        }
    }

    /// <summary>Draws the quads queued this frame, one call per look; inside the 3D pass.</summary>
    public void Draw()
    {
        if (_drawn.Count == 0) return;
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        foreach (var sheet in _drawn)
            if (sheet.baked) sheet.quads.Draw(sheet.material);
            else sheet.quads.Clear();
        Rlgl.EnableBackfaceCulling();
    }

    // a look not drawn for this long (its battle is over, its units gone) gives back its sheet and its hold on the models
    internal static int EvictAfterFrames = 600; // tests shorten it
    readonly List<(Engine.Mesh, Engine.Mesh, Engine.Material)> _unused = new();

    void Evict(int frame)
    {
        _unused.Clear();
        foreach (var (key, sheet) in _sheets)
            if (frame - sheet.lastFrame > EvictAfterFrames) _unused.Add(key);
        foreach (var key in _unused)
        {
            var sheet = _sheets[key];
            _sheets.Remove(key);
            Release(sheet);
        }
    }

    static void Release(Sheet sheet)
    {
        sheet.quads.Dispose();
        if (sheet.target.Id != 0) Raylib.UnloadRenderTexture(sheet.target);
        sheet.target = default;
        sheet.source = null;
    }

    public int SheetCount => _sheets.Count;

    static float AngleDelta(float a, float b)
    {
        float d = (b - a) % 360f;
        if (d > 180f) d -= 360f;
        if (d < -180f) d += 360f;
        return d;
    }

    /// <summary>The bounding sphere of the model's drawn parts in model space.</summary>
    bool Measure(FarModel model, Sheet sheet)
    {
        if (!Collect(model, out var toModel)) return false;
        Vector3 lo = new(float.MaxValue), hi = new(float.MinValue);
        foreach (var r in _parts)
        {
            var m = r.transform.localToWorldMatrix * toModel;
            foreach (var v in r.mesh.vertices) { var p = Vector3.Transform(v, m); lo = Vector3.Min(lo, p); hi = Vector3.Max(hi, p); }
        }
        if (lo.X > hi.X) return false;
        var c = (lo + hi) * 0.5f;
        float r2 = 0f;
        foreach (var r in _parts)
        {
            var m = r.transform.localToWorldMatrix * toModel;
            foreach (var v in r.mesh.vertices) r2 = MathF.Max(r2, (Vector3.Transform(v, m) - c).LengthSquared());
        }
        sheet.centre = c;
        sheet.radius = MathF.Sqrt(r2);
        if (sheet.radius <= 1e-4f) return false;
        int width = Yaws * Cell, height = Pitches.Length * Cell;
        sheet.target = Raylib.LoadRenderTexture(width, height);
        if (sheet.target.Id == 0) return false;
        sheet.material = Raylib.LoadMaterialDefault();
        sheet.material.Shader = _shader;
        return true;
    }

    /// <summary>The drawn parts of a model (its live renderers) and the matrix from world to model space.</summary>
    bool Collect(FarModel model, out Matrix4x4 toModel)
    {
        _parts.Clear();
        toModel = Matrix4x4.Identity;
        if (model == null || !model.gameObject) return false;
        if (!Matrix4x4.Invert(model.transform.localToWorldMatrix, out toModel)) return false;
        Walk(model.transform, model);
        return _parts.Count > 0;
    }

    void Walk(Transform t, FarModel model)
    {
        var go = t.gameObject;
        if (!go.activeSelf) return;
        var r = go.GetComponent<MeshRenderer>();
        if (r != null && r.isVisible && r.mesh != null && r.farModel == model) _parts.Add(r);
        for (int i = 0; i < t.childCount; i++) Walk(t.GetChild(i), model);
    }

    void Bake(Sheet sheet, LitShader shader, MeshCache meshes)
    {
        if (!Collect(sheet.source, out var toModel)) return;
        var rt = sheet.target;
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableScissorTest();
        Raylib.BeginTextureMode(rt);
        Raylib.ClearBackground(new Raylib_cs.Color(0, 0, 0, 0));
        Rlgl.EnableDepthTest();
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetCullFace(0); // the z mirror: GL's front faces are our back faces

        float r = sheet.radius * Margin;
        var proj = Space.Orthographic(r, 1f, 0.01f, r * 6f);
        var light = RenderSettings.lightDirection;
        for (int row = 0; row < Pitches.Length; row++)
            for (int yaw = 0; yaw < Yaws; yaw++)
            {
                float th = yaw * 2f * MathF.PI / Yaws, ph = Pitches[row] * MathF.PI / 180f;
                var toEye = new Vector3(MathF.Sin(th) * MathF.Cos(ph), MathF.Sin(ph), MathF.Cos(th) * MathF.Cos(ph));
                var eye = sheet.centre + toEye * (r * 3f);
                // the scene's light, turned with the camera: what the real camera sees lit, the photograph shows lit
                float camYaw = MathF.Atan2(-toEye.X, -toEye.Z) * 180f / MathF.PI;
                var lightHere = Vector3.Transform(light, Quat.Euler(0f, camYaw - _cameraYaw, 0f));
                shader.SetLight(lightHere, RenderSettings.lightColor, RenderSettings.lightIntensity, RenderSettings.ambientLight);
                Cover(sheet, row, yaw, toEye, toModel, r);
                Rlgl.Viewport(yaw * Cell, row * Cell, Cell, Cell);
                Rlgl.MatrixMode(MatrixMode.Projection);
                Rlgl.LoadIdentity();
                Rlgl.SetMatrixProjection(proj);
                Rlgl.MatrixMode(MatrixMode.ModelView);
                Rlgl.LoadIdentity();
                Rlgl.SetMatrixModelView(Space.View(eye, Quat.LookRotation(-toEye, Vector3.UnitY)));
                foreach (var part in _parts)
                {
                    if (!meshes.TryGet(part.mesh, out var gpu)) continue;
                    shader.Draw(gpu, part.sharedMaterial, Space.ModelToGl(part.transform.localToWorldMatrix * toModel));
                }
            }
        Raylib.EndTextureMode();
        Rlgl.SetCullFace(1);
        var tex = rt.Texture;
        Raylib.GenTextureMipmaps(ref tex);
        Raylib.SetTextureFilter(tex, TextureFilter.Bilinear); // with mipmaps: the nearest level, filtered; half the cost of blending two
        sheet.target.Texture = tex;
        sheet.material.Maps[(int)MaterialMapIndex.Albedo].Texture = tex;
        sheet.bakedYaw = _cameraYaw;
        sheet.baked = true;
    }

    /// <summary>The rectangle of the view that the model's vertices cover, with a texel or two to spare for filtering.</summary>
    void Cover(Sheet sheet, int row, int yaw, Vector3 toEye, in Matrix4x4 toModel, float r)
    {
        var camFwd = -toEye;
        var right = Vector3.Normalize(Vector3.Cross(Vector3.UnitY, camFwd));
        var up = Vector3.Cross(camFwd, right);
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        foreach (var part in _parts)
        {
            var m = part.transform.localToWorldMatrix * toModel;
            foreach (var v in part.mesh.vertices)
            {
                var p = Vector3.Transform(v, m) - sheet.centre;
                float x = Vector3.Dot(p, right) / r, y = Vector3.Dot(p, up) / r;
                x0 = MathF.Min(x0, x); x1 = MathF.Max(x1, x); y0 = MathF.Min(y0, y); y1 = MathF.Max(y1, y);
            }
        }
        const float pad = 3f / Cell; // 1.5 texels in the -1..1 range
        int k = (row * Yaws + yaw) * 4;
        sheet.rects[k] = MathF.Max(-1f, x0 - pad);
        sheet.rects[k + 1] = MathF.Max(-1f, y0 - pad);
        sheet.rects[k + 2] = MathF.Min(1f, x1 + pad);
        sheet.rects[k + 3] = MathF.Min(1f, y1 + pad);
    }

    public void Dispose()
    {
        foreach (var sheet in _sheets.Values) Release(sheet);
        _sheets.Clear();
        if (_shader.Id != 0) Raylib.UnloadShader(_shader);
    }
}
