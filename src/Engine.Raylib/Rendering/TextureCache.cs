/*
 * Maps engine textures to raylib textures through an Entry that is stored in the texture's
 * backendHandle and listed here for freeing. Get compares versions and, when they differ, fills
 * the entry either from the pixels with Upload or from the render source with RenderOf; Replace
 * swaps the new texture in. PrepareUi takes the same path ahead of the UI pass, so Get then finds
 * those entries current. Dispose has to run while the window is still open, because it unloads
 * textures from the GPU.
 */
using System.Numerics;
using Raylib_cs;

namespace Engine.RaylibBackend.Rendering;

/// <summary>
/// GPU copies of engine textures. Pixel textures upload on first use and again after Apply; a
/// texture with a render source is drawn once from a small studio camera (at twice the size, then
/// scaled down for smooth edges) and afterwards used like any other.
/// </summary>
internal sealed class TextureCache : IDisposable
{
    sealed class Entry
    {
        public TextureCache owner;
        public int version = int.MinValue;
        public Raylib_cs.Texture2D gpu;
    }

    readonly SceneRenderer _scene;
    readonly List<Entry> _entries = new();

    public TextureCache(SceneRenderer scene) => _scene = scene;

    /// <summary>The GPU texture for <paramref name="texture"/>; call while drawing, outside the 3D pass.</summary>
    public Raylib_cs.Texture2D Get(Engine.Texture2D texture)
    {
        if (texture == null) return default;
        // A handle left by another cache, or by one already disposed, fails the owner test and
        // gets a fresh entry whose starting version forces a fill.
        if (texture.backendHandle is not Entry e || e.owner != this)
        {
            e = new Entry { owner = this };
            texture.backendHandle = e;
            _entries.Add(e);
        }
        if (e.version != texture.version)
        {
            // Recorded before the work, so a fill that throws is not tried again until the
            // texture's version changes.
            e.version = texture.version;
            if (texture.renderSource != null) Replace(e, RenderOf(texture));
            else Upload(e, texture);
            // The filter is read only after a version change, because a current entry skips this
            // block.
            var filter = texture.filterMode == FilterMode.Point ? TextureFilter.Point : TextureFilter.Bilinear;
            if (e.gpu.Id != 0) Raylib.SetTextureFilter(e.gpu, filter);
        }
        return e.gpu;
    }

    /// <summary>
    /// Renders, before the UI pass, every render-source texture this frame's UI will draw: inside the
    /// pass a mask's scissor rectangle would clip the studio render as well.
    /// </summary>
    public void PrepareUi()
    {
        var list = UiWorld.DrawList;
        for (int i = 0; i < list.Count; i++)
        {
            switch (list[i].graphic)
            {
                case Engine.Image img: PrepareOne(img.activeSprite?.texture); break;
                case RawImage raw: PrepareOne(raw.texture); break;
            }
        }
        foreach (var cmd in UiWorld.Gui.commands) PrepareOne(cmd.texture);
    }

    void PrepareOne(Engine.Texture2D t)
    {
        if (t?.renderSource == null) return;
        // Pixel textures have already returned above; they can wait until they are drawn, since
        // uploading is not affected by clipping.
        if (t.backendHandle is Entry e && e.owner == this && e.version == t.version) return;
        Get(t);
    }

    static unsafe void Upload(Entry e, Engine.Texture2D t)
    {
        var bytes = new byte[t.width * t.height * 4];
        var px = t.Pixels;
        for (int i = 0; i < px.Length; i++)
        {
            var c = Space.ToRl(px[i]);
            bytes[i * 4] = c.R; bytes[i * 4 + 1] = c.G; bytes[i * 4 + 2] = c.B; bytes[i * 4 + 3] = c.A;
        }
        fixed (byte* p = bytes)
        {
            // UpdateTexture can only overwrite a texture of the same size, so a changed size takes
            // the path below and gets a new one.
            if (e.gpu.Id != 0 && e.gpu.Width == t.width && e.gpu.Height == t.height)
            {
                Raylib.UpdateTexture(e.gpu, p);
                return;
            }
            // The image borrows the pinned array, so it must be used inside the fixed block and
            // must not be passed to UnloadImage.
            var img = new Raylib_cs.Image { Data = p, Width = t.width, Height = t.height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            Replace(e, Raylib.LoadTextureFromImage(img));
        }
    }

    static void Replace(Entry e, Raylib_cs.Texture2D next)
    {
        // Copies returned by an earlier Get go stale here, so callers should ask again rather than
        // keep them.
        if (e.gpu.Id != 0) Raylib.UnloadTexture(e.gpu);
        e.gpu = next;
    }

    Raylib_cs.Texture2D RenderOf(Engine.Texture2D t)
    {
        const float fov = 30f, margin = 1.06f;
        var root = t.renderSource.transform;
        // Cancels the template's own placement, so the picture does not depend on where it stands;
        // a matrix that cannot be inverted counts as identity.
        var toRoot = Matrix4x4.Invert(root.localToWorldMatrix, out var inv) ? inv : Matrix4x4.Identity;
        var parts = t.renderSource.GetComponentsInChildren<MeshRenderer>(true);

        // frame the template tightly: every vertex in the studio camera's axes
        var f = t.renderViewDirection.LengthSquared() < 1e-8f ? Vector3.UnitZ : Vector3.Normalize(t.renderViewDirection);
        // Within about 8 degrees of vertical, Y is nearly parallel to the view and the cross
        // product below would shrink towards zero, so Z takes over.
        var up = MathF.Abs(Vector3.Dot(f, Vector3.UnitY)) > 0.99f ? Vector3.UnitZ : Vector3.UnitY;
        var right = Vector3.Normalize(Vector3.Cross(up, f));
        var camUp = Vector3.Cross(f, right);
        Vector3 lo = new(float.MaxValue), hi = new(float.MinValue);
        var points = new List<Vector3>();
        foreach (var r in parts)
        {
            if (r.mesh == null) continue;
            var m = r.transform.localToWorldMatrix * toRoot;
            foreach (var v in r.mesh.vertices)
            {
                var w = Vector3.Transform(v, m);
                var q = new Vector3(Vector3.Dot(w, right), Vector3.Dot(w, camUp), Vector3.Dot(w, f));
                points.Add(q);
                lo = Vector3.Min(lo, q); hi = Vector3.Max(hi, q);
            }
        }

        // A 64x32 texture gives a 128 pixel square, while 600 pixels would ask for 1200 and is
        // held at 1024.
        int size = Math.Clamp(Math.Max(t.width, t.height) * 2, 8, 1024);
        var rt = Raylib.LoadRenderTexture(size, size);
        Rlgl.DisableScissorTest(); // a UI mask's clip must not cut the studio view
        Raylib.BeginTextureMode(rt);
        Raylib.ClearBackground(new Raylib_cs.Color(0, 0, 0, 0));
        if (points.Count > 0)
        {
            var mid = (lo + hi) * 0.5f;
            float tan = MathF.Tan(fov * 0.5f * MathF.PI / 180f);
            float dist = 0.01f;
            foreach (var q in points)
                dist = MathF.Max(dist, MathF.Max(MathF.Abs(q.X - mid.X), MathF.Abs(q.Y - mid.Y)) * margin / tan + (q.Z - mid.Z));
            // Turns the midpoint from camera axes back into the template's space, where the view
            // matrix is built.
            var centre = right * mid.X + camUp * mid.Y + f * mid.Z;
            float depth = hi.Z - lo.Z;
            // Vertices lie within half the depth of the centre: with dist 4 and depth 1 they span
            // 3.5 to 4.5, inside planes at 2.9 and 6.
            float near = MathF.Max(0.01f, dist - depth - 0.1f), far = dist + depth + 1f;
            _scene.Begin3D(Space.View(centre - f * dist, Quat.LookRotation(f, up)), Space.Perspective(fov, 1f, near, far));
            foreach (var r in parts)
                if (r.mesh != null) _scene.Draw(r.mesh, r.sharedMaterial, r.transform.localToWorldMatrix * toRoot);
            SceneRenderer.End3D();
        }
        Raylib.EndTextureMode();

        var img = Raylib.LoadImageFromTexture(rt.Texture);
        Raylib.UnloadRenderTexture(rt);
        Raylib.ImageFlipVertical(ref img);   // render targets are stored bottom-up
        Raylib.ImageResize(ref img, t.width, t.height);
        var tex = Raylib.LoadTextureFromImage(img);
        Raylib.UnloadImage(img);
        return tex;
    }

    public void Dispose()
    {
        foreach (var e in _entries)
        {
            if (e.gpu.Id != 0) Raylib.UnloadTexture(e.gpu);
            e.gpu = default;
            // Without an owner the entry fails Get's test, so a texture that outlives the cache is
            // not drawn with a freed id.
            e.owner = null;
        }
        _entries.Clear();
    }
}
