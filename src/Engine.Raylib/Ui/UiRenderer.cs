/*
 * Turns the frame's UiWorld.DrawList and immediate-mode commands into raylib 2D calls. DrawAll
 * walks the list twice, first to get textures ready and then to draw; DrawItem drops what cannot
 * be seen, finds the screen rectangle, sets the clip and hands over to the drawer for that
 * graphic. Drawers get GPU textures from TryGetTexture, whose last resort is the renderer's own
 * upload table, which Shutdown empties. The clip state and the corner buffer are static and shared
 * between calls, so drawing belongs on one thread. Screen coordinates have y growing downwards.
 */
using System.Numerics;
using Engine.RaylibBackend.Fonts;
using Raylib_cs;
using EColor = Engine.Color;
using ERect = Engine.Rect;
using ETexture = Engine.Texture2D;
using RColor = Raylib_cs.Color;
using RTexture = Raylib_cs.Texture2D;
using UIText = Engine.Text;

namespace Engine.RaylibBackend;

/// <summary>A GPU texture that stands for an engine texture; render targets come out upside down.</summary>
public readonly record struct ResolvedTexture(RTexture texture, bool flipY);

/// <summary>
/// Draws the UI with raylib: every live canvas in sort order (rounded panels, sprites plain, sliced
/// and filled, raw images, texts with alignment and wrapping, input carets, mask clipping through
/// scissor rectangles, canvas-group alpha), then the immediate-mode list above them.
/// Call <see cref="Initialize"/> once the window is open and <see cref="DrawAll"/> after the 3D pass
/// inside the frame's drawing.
/// </summary>
public static class UiRenderer
{
    /// <summary>
    /// Supplies the GPU texture of an engine texture; return null to fall back. Without a resolver the
    /// open window's texture cache is used (it uploads pixels and renders render sources), and without
    /// a window the renderer uploads the pixels itself.
    /// </summary>
    public static Func<ETexture, ResolvedTexture?> TextureResolver;

    /// <summary>
    /// Cleared by Shutdown and set again by the next DrawAll, which initializes on demand.
    /// </summary>
    public static bool Initialized { get; private set; }

    /// <summary>
    /// The version is the one last copied to the GPU; a mismatch with the engine texture triggers a
    /// new upload.
    /// </summary>
    sealed class Uploaded { public RTexture texture; public int version; }
    /// <summary>
    /// Holds only textures uploaded by the fallback in TryGetTexture, not those owned by a resolver
    /// or the host. Keys compare by reference, so two separate textures with equal content keep
    /// separate copies.
    /// </summary>
    static readonly Dictionary<ETexture, Uploaded> _textures = new(ReferenceEqualityComparer.Instance);
    /// <summary>
    /// Scratch space overwritten by each ScreenRect call; its values are good only until the next
    /// one.
    /// </summary>
    static readonly Vector3[] _corners = new Vector3[4];
    /// <summary>
    /// Together with _scissorRect this mirrors raylib's scissor state, so SetClip can tell whether
    /// a change is needed. Scissor calls made elsewhere during the UI pass would put the two out of
    /// step.
    /// </summary>
    static bool _scissor;
    static ERect _scissorRect;

    /// <summary>Makes sure texts are measured with the window's font (the window may have done so already).</summary>
    public static void Initialize()
    {
        if (Initialized) return;
        // Only the approximate measurer is replaced; one set by the window or the game stays.
        if (TextMeasurer.Current is ApproximateTextMeasurer) TextMeasurer.Current = new FontMeasurer();
        Initialized = true;
    }

    /// <summary>Frees the textures this renderer uploaded itself (before the window closes).</summary>
    public static void Shutdown()
    {
        if (!Initialized) return;
        foreach (var u in _textures.Values) Raylib.UnloadTexture(u.texture);
        _textures.Clear();
        Initialized = false;
    }

    /// <summary>Draws every canvas and the immediate-mode list of this frame.</summary>
    public static void DrawAll()
    {
        if (!Initialized) Initialize();
        // Each frame starts on the assumption that no scissor rectangle is open, even if the last
        // frame ended early.
        _scissor = false;
        // textures first: rendering a texture (unit icons) must not happen inside a clip rectangle
        foreach (var item in UiWorld.DrawList)
        {
            // The result is thrown away: the call is made for its side effect of uploading or
            // rendering the texture, so the second pass finds it ready. Hidden items are left out
            // because they are not drawn.
            var t = item.graphic switch { Image im => im.activeSprite?.texture, RawImage raw => raw.texture, _ => null };
            if (t != null && !item.hidden) TryGetTexture(t, out _, out _);
        }
        foreach (var item in UiWorld.DrawList)
        {
            // Caught per item, so one graphic that throws is logged and the rest of the frame
            // still appears.
            try { DrawItem(item); }
            catch (Exception e) { Debug.LogException(e); }
        }
        // Closes the last mask's clip, so the immediate-mode list is drawn unclipped and textures
        // it is the first to use are also prepared outside a clip rectangle.
        SetClip(false, default);
        foreach (var cmd in UiWorld.Gui.commands)
        {
            try { DrawCommand(cmd); }
            catch (Exception e) { Debug.LogException(e); }
        }
    }

    // ------------------------------------------------------------------ helpers

    static RColor ToRl(EColor c, float alpha = 1f) => new(
        (byte)Math.Clamp((int)MathF.Round(c.r * 255f), 0, 255),
        (byte)Math.Clamp((int)MathF.Round(c.g * 255f), 0, 255),
        (byte)Math.Clamp((int)MathF.Round(c.b * 255f), 0, 255),
        (byte)Math.Clamp((int)MathF.Round(c.a * alpha * 255f), 0, 255));

    static Rectangle ToRl(ERect r) => new(r.x, r.y, r.width, r.height);

    static void SetClip(bool clipped, ERect clip)
    {
        // Neighbouring items under the same mask keep the open scissor, which avoids breaking
        // raylib's batch for each of them. The rectangle does not matter when clipping is off
        // before and after.
        if (clipped == _scissor && (!clipped || clip == _scissorRect)) return;
        if (_scissor) Raylib.EndScissorMode();
        _scissor = clipped;
        _scissorRect = clip;
        if (clipped)
        {
            // Rounds outwards so partly covered pixels stay visible: an x range of 10.4 to 20.2
            // becomes x 10 and width 11. Width and height are held at zero or more.
            int x = (int)MathF.Floor(clip.x), y = (int)MathF.Floor(clip.y);
            int w = Math.Max(0, (int)MathF.Ceiling(clip.xMax) - x), h = Math.Max(0, (int)MathF.Ceiling(clip.yMax) - y);
            Raylib.BeginScissorMode(x, y, w, h);
        }
    }

    /// <summary>Screen rectangle of an element and its rotation (degrees, clockwise on screen).</summary>
    static ERect ScreenRect(RectTransform rt, out float rotation, out Vector2 scale)
    {
        // The corners are read as 0 bottom left, 1 top left and 2 top right; the fourth is not
        // needed.
        rt.GetWorldCorners(_corners);
        var topLeft = new Vector2(_corners[1].X, _corners[1].Y);
        var topRight = new Vector2(_corners[2].X, _corners[2].Y);
        var bottomLeft = new Vector2(_corners[0].X, _corners[0].Y);
        var across = topRight - topLeft;
        var down = bottomLeft - topLeft;
        // The angle of the top edge; since y grows downwards, a positive value is clockwise, as
        // raylib expects.
        rotation = MathF.Atan2(across.Y, across.X) * 180f / MathF.PI;
        var r = rt.rect;
        // Screen pixels per local unit: a 100 wide rectangle that covers 200 pixels gives 2. An
        // empty side has no length to divide by, so the transform's own scale is used.
        scale = new Vector2(r.width > 0 ? across.Length() / r.width : rt.lossyScale.X, r.height > 0 ? down.Length() / r.height : rt.lossyScale.Y);
        // Snapping tiny angles to exactly 0 matters because the sliced, rounded and culling paths
        // test rotation == 0, and rounding noise would otherwise switch them off.
        if (MathF.Abs(rotation) < 0.01f)
        {
            rotation = 0;
            return new ERect(topLeft.X, topLeft.Y, across.X, down.Y);
        }
        // For a rotated element this is the unrotated size hung on the top left corner, not a
        // bounding box. It fits draws that turn about that corner with a zero origin.
        return new ERect(topLeft.X, topLeft.Y, across.Length(), down.Length());
    }

    /// <summary>
    /// Tries the resolver, then the open window's cache, then this class's own uploads. Returns
    /// false when there is no usable texture, and the callers then draw a plain shape or nothing.
    /// </summary>
    internal static bool TryGetTexture(ETexture t, out RTexture texture, out bool flipY)
    {
        texture = default; flipY = false;
        if (t == null) return false;
        if (TextureResolver != null)
        {
            var resolved = TextureResolver(t);
            // Only a null answer moves on to the next source; a resolved texture with id 0 ends
            // the search with false.
            if (resolved.HasValue) { texture = resolved.Value.texture; flipY = resolved.Value.flipY; return texture.Id != 0; }
        }
        if (RaylibHost.Current != null)
        {
            texture = RaylibHost.ResolveTexture(t);
            return texture.Id != 0;
        }
        if (!_textures.TryGetValue(t, out var u))
        {
            // A blank image creates a GPU texture of the right size and format for UpdateTexture
            // to fill. Version -1 marks it as not yet filled, so the block below uploads the
            // pixels.
            var img = Raylib.GenImageColor(t.width, t.height, new RColor(0, 0, 0, 0));
            u = new Uploaded { texture = Raylib.LoadTextureFromImage(img), version = -1 };
            Raylib.UnloadImage(img);
            _textures[t] = u;
        }
        if (u.version != t.version)
        {
            Upload(t, u.texture);
            Raylib.SetTextureFilter(u.texture, t.filterMode == FilterMode.Point ? TextureFilter.Point : TextureFilter.Bilinear);
            u.version = t.version;
        }
        texture = u.texture;
        return texture.Id != 0;
    }

    static unsafe void Upload(ETexture t, RTexture target)
    {
        // Adding 0.5 before the cast rounds to the nearest step, so 0.5 becomes 128. The clamp
        // comes before the byte cast because a channel above 1 would otherwise wrap round to a
        // dark value.
        var px = t.Pixels;
        var bytes = new byte[t.width * t.height * 4];
        for (int i = 0; i < px.Length; i++)
        {
            var c = px[i];
            bytes[i * 4] = (byte)Math.Clamp((int)(c.r * 255f + 0.5f), 0, 255);
            bytes[i * 4 + 1] = (byte)Math.Clamp((int)(c.g * 255f + 0.5f), 0, 255);
            bytes[i * 4 + 2] = (byte)Math.Clamp((int)(c.b * 255f + 0.5f), 0, 255);
            bytes[i * 4 + 3] = (byte)Math.Clamp((int)(c.a * 255f + 0.5f), 0, 255);
        }
        fixed (byte* p = bytes) Raylib.UpdateTexture(target, p);
    }

    // ------------------------------------------------------------------ canvases

    static void DrawItem(UiDrawItem item)
    {
        if (item.hidden) return;
        // A caret is a list item of its own, with its own clip and alpha, and is dealt with before
        // the graphic is looked at.
        if (item.caretOf != null) { SetClip(item.clipped, item.clip); DrawCaret(item.caretOf, item.alpha); return; }
        var g = item.graphic;
        if (g == null || !g || g.rectTransform == null) return;
        var color = g.drawColor;
        float alpha = item.alpha;
        // 0.002 is about half of one 8-bit step, so what is skipped would hardly show. An image
        // with a clear fill but a visible border still has to go on.
        if (color.a * alpha <= 0.002f && !(g is Image im && im.borderWidth > 0 && im.borderColor.a > 0)) return;
        var rect = ScreenRect(g.rectTransform, out float rotation, out var scale);
        // Text is let through with an empty rectangle because its lines are placed by the layout,
        // not by this rectangle.
        if ((rect.width <= 0 || rect.height <= 0) && g is not UIText) return;
        // Rotated elements are not culled, since their rectangle does not bound what they cover on
        // screen.
        if (item.clipped && !rect.Overlaps(item.clip) && rotation == 0) return;
        // Set after the early returns, so items that draw nothing do not cause a scissor change.
        SetClip(item.clipped, item.clip);
        switch (g)
        {
            case UIText text: DrawText(text, alpha); break;
            case Image image: DrawImage(image, rect, rotation, scale, color, alpha); break;
            case RawImage raw: DrawRaw(raw, rect, rotation, color, alpha); break;
        }
    }

    /// <summary>
    /// A sprite whose texture resolves is drawn as sliced, filled or plain; otherwise the image
    /// falls through to the shapes below, chosen by fill, corner radius and border.
    /// </summary>
    static void DrawImage(Image image, ERect rect, float rotation, Vector2 scale, EColor color, float alpha)
    {
        var sprite = image.activeSprite;
        if (sprite != null && TryGetTexture(sprite.texture, out var tex, out bool flip))
        {
            var src = sprite.rect;
            // An empty sprite rectangle stands for the whole texture.
            if (src.width <= 0 || src.height <= 0) src = new ERect(0, 0, sprite.texture.width, sprite.texture.height);
            var tint = ToRl(color, alpha);
            switch (image.type)
            {
                // The border holds left, top, right and bottom in X, Y, Z, W. A sliced image that
                // has no border or is rotated matches no case and is stretched like a plain one.
                case Image.Type.Sliced when sprite.border != Vector4.Zero && rotation == 0:
                    var info = new NPatchInfo
                    {
                        Source = FlipSource(ToRl(src), flip, tex.Height), Left = (int)sprite.border.X, Top = (int)sprite.border.Y,
                        Right = (int)sprite.border.Z, Bottom = (int)sprite.border.W, Layout = NPatchLayout.NinePatch,
                    };
                    Raylib.DrawTextureNPatch(tex, info, ToRl(rect), Vector2.Zero, 0, tint);
                    return;
                case Image.Type.Filled when image.fillMethod is Image.FillMethod.Horizontal or Image.FillMethod.Vertical:
                    // Crops both rectangles and leaves the drawing to the shared call after the
                    // switch.
                    FilledLinear(image, ref rect, ref src);
                    break;
                case Image.Type.Filled:
                    DrawRadial(image, rect, tex, src, flip, tint);
                    return;
            }
            if (image.preserveAspect) rect = FitAspect(rect, src.width / Math.Max(1f, src.height));
            DrawTexture(tex, src, flip, rect, rotation, tint);
            return;
        }

        // no sprite: a block, a rounded panel, or a filled shape
        var fill = ToRl(color, alpha);
        if (image.type == Image.Type.Filled)
        {
            if (image.fillMethod is Image.FillMethod.Horizontal or Image.FillMethod.Vertical)
            {
                // FilledLinear crops a source rectangle too, so it gets a dummy here; only the
                // cropped screen rectangle goes on to the panel code below.
                var none = new ERect(0, 0, 1, 1);
                FilledLinear(image, ref rect, ref none);
            }
            else if (image.cornerRadius > 0 && rotation == 0)
            {
                DrawRadialDisc(image, rect, fill);
                return;
            }
            else
            {
                // The default texture has id 0, which makes DrawRadial draw in plain colour.
                DrawRadial(image, rect, default, default, false, fill);
                return;
            }
        }
        // A linear fill of amount 0 has shrunk the rectangle to nothing and ends here.
        if (rect.width <= 0 || rect.height <= 0) return;
        float radius = image.cornerRadius * scale.X;
        // A border that is wanted never gets thinner than one pixel: width 1 at scale 0.5 is still
        // drawn as 1.
        float border = image.borderWidth > 0 ? Math.Max(1f, image.borderWidth * scale.X) : 0f;
        // A rotated panel gets its fill only, with square corners and no border.
        if (rotation != 0)
        {
            Raylib.DrawRectanglePro(new Rectangle(rect.x, rect.y, rect.width, rect.height), Vector2.Zero, rotation, fill);
            return;
        }
        if (radius > 0.5f)
        {
            // raylib takes roundness as a share of half the shorter side: radius 10 on a 100x40
            // panel gives 20 / 40 = 0.5. The cap at 1 gives fully round ends.
            float roundness = Math.Min(1f, 2f * radius / Math.Min(rect.width, rect.height));
            // Larger corners get more segments: radius 10 gives 9, while the limits hold small
            // ones at 6 and large ones at 24.
            int segments = Math.Clamp((int)(radius / 2f) + 4, 6, 24);
            if (color.a * alpha > 0.002f) Raylib.DrawRectangleRounded(ToRl(rect), roundness, segments, fill);
            if (border > 0 && image.borderColor.a > 0)
            {
                // The outline's rectangle is inset by half the border and its radius shrinks by as
                // much, so the curves stay parallel. Radius 10 and border 4 on 100x40 give 96x36
                // with radius 8, a roundness of about 0.44.
                var inner = new ERect(rect.x + border * 0.5f, rect.y + border * 0.5f, rect.width - border, rect.height - border);
                float innerRound = Math.Min(1f, 2f * Math.Max(0, radius - border * 0.5f) / Math.Max(1f, Math.Min(inner.width, inner.height)));
                Raylib.DrawRectangleRoundedLinesEx(ToRl(inner), innerRound, segments, border, ToRl(image.borderColor, alpha));
            }
            return;
        }
        if (color.a * alpha > 0.002f) Raylib.DrawRectangleRec(ToRl(rect), fill);
        if (border > 0 && image.borderColor.a > 0) Raylib.DrawRectangleLinesEx(ToRl(rect), border, ToRl(image.borderColor, alpha));
    }

    /// <summary>Crops the screen and source rectangles to the fill amount of a horizontal or vertical fill.</summary>
    static void FilledLinear(Image image, ref ERect rect, ref ERect src)
    {
        // Screen and source are cropped by the same share, so the picture is uncovered rather than
        // squeezed. With x 100, width 200, amount 0.25 and origin 1, the result starts at 250 and
        // is 50 wide.
        float f = Mathf.Clamp01(image.fillAmount);
        if (image.fillMethod == Image.FillMethod.Horizontal)
        {
            bool fromRight = image.fillOrigin == 1;
            float w = rect.width * f, sw = src.width * f;
            rect = fromRight ? new ERect(rect.xMax - w, rect.y, w, rect.height) : new ERect(rect.x, rect.y, w, rect.height);
            src = fromRight ? new ERect(src.xMax - sw, src.y, sw, src.height) : new ERect(src.x, src.y, sw, src.height);
        }
        else
        {
            // Origin 1 keeps the top part; other values keep the bottom, whose y starts at yMax
            // minus the height because y grows downwards.
            bool fromTop = image.fillOrigin == 1;
            float h = rect.height * f, sh = src.height * f;
            rect = fromTop ? new ERect(rect.x, rect.y, rect.width, h) : new ERect(rect.x, rect.yMax - h, rect.width, h);
            src = fromTop ? new ERect(src.x, src.y, src.width, sh) : new ERect(src.x, src.yMax - sh, src.width, sh);
        }
    }

    /// <summary>A radial fill as a triangle fan around the centre, textured when a sprite is given.</summary>
    static void DrawRadial(Image image, ERect rect, RTexture tex, ERect src, bool flip, RColor tint)
    {
        float f = Mathf.Clamp01(image.fillAmount);
        if (f <= 0) return;
        float total = image.fillMethod switch { Image.FillMethod.Radial90 => 90f, Image.FillMethod.Radial180 => 180f, _ => 360f };
        // start angle on screen (0 = right, 90 = down), from the fill origin
        float start = image.fillOrigin switch { 0 => 90f, 1 => 0f, 2 => -90f, _ => 180f };
        // A 90 degree fill starts at the top whatever its origin.
        if (image.fillMethod == Image.FillMethod.Radial90) start = -90f;
        float sweep = total * f * (image.fillClockwise ? 1f : -1f);
        var center = rect.center;
        // One segment for about 6 degrees of sweep, and at least 4, so a 90 degree sweep uses 15.
        int segments = Math.Max(4, (int)(MathF.Abs(sweep) / 6f));
        bool textured = tex.Id != 0;
        float rx = rect.width * 0.5f, ry = rect.height * 0.5f;
        var shapesRect = Raylib.GetShapesTextureRectangle();
        // quads with a repeated corner, set up as raylib's own textured draws are, so the texture sticks
        Rlgl.CheckRenderBatchLimit(segments * 4 + 4);
        // An untextured fan uses raylib's shapes texture, the one its own plain shapes are drawn
        // with, and Vertex then samples the middle of its shapes rectangle.
        Rlgl.SetTexture(textured ? tex.Id : Raylib.GetShapesTexture().Id);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(tint.R, tint.G, tint.B, tint.A);
        for (int i = 0; i < segments; i++)
        {
            // Angles are computed from the index rather than added up, so the end of one segment
            // is exactly the start of the next and no gap opens.
            float a0 = (start + sweep * i / segments) * MathF.PI / 180f, a1 = (start + sweep * (i + 1) / segments) * MathF.PI / 180f;
            // points on the rectangle's edge along each ray, so a fill covers the whole rectangle
            var p0 = EdgePoint(center, rx, ry, a0);
            var p1 = EdgePoint(center, rx, ry, a1);
            // wound counter-clockwise on screen, as raylib's 2D draws are (culling sees the batch later)
            var (first, second) = image.fillClockwise ? (p1, p0) : (p0, p1);
            Vertex(center, rect, src, tex, flip, textured, shapesRect);
            Vertex(first, rect, src, tex, flip, textured, shapesRect);
            Vertex(second, rect, src, tex, flip, textured, shapesRect);
            Vertex(second, rect, src, tex, flip, textured, shapesRect);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    /// <summary>A rounded sprite-less image fills as a pie of the disc inside its rectangle (a ring over a round back).</summary>
    static void DrawRadialDisc(Image image, ERect rect, RColor tint)
    {
        float f = Mathf.Clamp01(image.fillAmount);
        if (f <= 0) return;
        float total = image.fillMethod switch { Image.FillMethod.Radial90 => 90f, Image.FillMethod.Radial180 => 180f, _ => 360f };
        float start = image.fillMethod == Image.FillMethod.Radial90 ? -90f : image.fillOrigin switch { 0 => 90f, 1 => 0f, 2 => -90f, _ => 180f };
        float sweep = total * f * (image.fillClockwise ? 1f : -1f);
        // The sector is passed from the smaller to the larger angle: a half turn anticlockwise
        // from -90 becomes -270 to -90.
        float a0 = Math.Min(start, start + sweep), a1 = Math.Max(start, start + sweep);
        // The disc fits the shorter side; cornerRadius only selects this shape and does not set
        // its size.
        float radius = Math.Min(rect.width, rect.height) * 0.5f;
        Raylib.DrawCircleSector(rect.center, radius, a0, a1, Math.Max(8, (int)(MathF.Abs(sweep) / 4f)), tint);
    }

    /// <summary>
    /// Follows a ray from the centre until it meets the nearer of the vertical and horizontal
    /// edges. With half sizes 50 and 20 at 45 degrees, the top or bottom edge comes first and the
    /// offset is 20, 20. A ray almost parallel to an edge gets a huge distance instead of a
    /// division by zero.
    /// </summary>
    static Vector2 EdgePoint(Vector2 c, float rx, float ry, float angle)
    {
        var d = new Vector2(MathF.Cos(angle), MathF.Sin(angle));
        float tx = MathF.Abs(d.X) > 1e-5f ? rx / MathF.Abs(d.X) : float.MaxValue;
        float ty = MathF.Abs(d.Y) > 1e-5f ? ry / MathF.Abs(d.Y) : float.MaxValue;
        return c + d * Math.Min(tx, ty);
    }

    static void Vertex(Vector2 p, ERect rect, ERect src, RTexture tex, bool flip, bool textured, Rectangle shapes)
    {
        if (textured)
        {
            // The point's position within the screen rectangle is carried over to the source
            // rectangle, then divided by the texture size. Halfway across a source at x 32, width
            // 32, in a 64 wide texture gives 0.75.
            float u = (src.x + (p.X - rect.x) / rect.width * src.width) / tex.Width;
            float v = (src.y + (p.Y - rect.y) / rect.height * src.height) / tex.Height;
            Rlgl.TexCoord2f(u, flip ? 1f - v : v);
        }
        else Rlgl.TexCoord2f((shapes.X + shapes.Width * 0.5f) / Math.Max(1, Raylib.GetShapesTexture().Width), (shapes.Y + shapes.Height * 0.5f) / Math.Max(1, Raylib.GetShapesTexture().Height));
        // Comes after the texture coordinate because rlgl attaches the current coordinate to the
        // vertex as it is added.
        Rlgl.Vertex2f(p.X, p.Y);
    }

    static ERect FitAspect(ERect rect, float aspect)
    {
        if (aspect <= 0) return rect;
        float w = rect.width, h = rect.height;
        // Shrinks the side that is too long and centres the result: 200x100 at aspect 1 becomes
        // 100x100, moved right by 50.
        if (w / h > aspect) { float nw = h * aspect; return new ERect(rect.x + (w - nw) * 0.5f, rect.y, nw, h); }
        float nh = w / aspect;
        return new ERect(rect.x, rect.y + (h - nh) * 0.5f, w, nh);
    }

    /// <summary>A source rectangle (top-left origin) for a texture stored bottom-up when <paramref name="flip"/>.</summary>
    static Rectangle FlipSource(Rectangle src, bool flip, int textureHeight) =>
        flip ? new Rectangle(src.X, textureHeight - src.Y - src.Height, src.Width, -src.Height) : src;

    static void DrawTexture(RTexture tex, ERect src, bool flip, ERect dest, float rotation, RColor tint)
    {
        var s = FlipSource(ToRl(src), flip, tex.Height);
        // The zero origin makes raylib turn the picture about its top left corner, the point
        // ScreenRect anchors it to.
        Raylib.DrawTexturePro(tex, s, ToRl(dest), Vector2.Zero, rotation, tint);
    }

    static void DrawRaw(RawImage raw, ERect rect, float rotation, EColor color, float alpha)
    {
        // Without a texture the raw image becomes a plain block in its own colour.
        if (!TryGetTexture(raw.texture, out var tex, out bool flip)) { Raylib.DrawRectangleRec(ToRl(rect), ToRl(color, alpha)); return; }
        var uv = raw.uvRect;
        // uvRect is in fractions of the texture, so 0.25 of a 256 wide texture starts at pixel 64;
        // y counts from the top here, as FlipSource expects.
        var src = new ERect(uv.x * tex.Width, uv.y * tex.Height, uv.width * tex.Width, uv.height * tex.Height);
        DrawTexture(tex, src, flip, rect, rotation, ToRl(color, alpha));
    }

    static void DrawText(UIText text, float alpha)
    {
        var lay = text.layout;
        if (lay.lines.Count == 0) return;
        var rt = text.rectTransform;
        // Only the rotation and scale are used; line positions come from the layout and the
        // transform.
        ScreenRect(rt, out float rotation, out var scale);
        float px = lay.fontSize * scale.Y;
        if (px < 1f) return;
        // The font is requested at its size on screen, after scaling, not at the layout's size.
        var font = FontLibrary.Get(px, text.bold);
        var color = ToRl(text.drawColor, alpha);
        // Centres the glyphs in their line: a line height of 24 with font size 20 moves them down
        // by 2.
        float glyphOffset = (lay.lineHeight - lay.fontSize) * 0.5f;
        for (int i = 0; i < lay.lines.Count; i++)
        {
            var line = lay.lines[i].text;
            if (string.IsNullOrEmpty(line)) continue;
            var local = new Vector3(lay.LineX(i), lay.LineY(i) + glyphOffset, 0);
            var p = rt.TransformPoint(local);
            // Upright text starts on a whole pixel to stay sharp; rotated text keeps the exact
            // position, as rounding would shift its lines unevenly.
            var pos = new Vector2(MathF.Round(p.X), MathF.Round(p.Y));
            if (rotation == 0) Raylib.DrawTextEx(font, line, pos, px, 0f, color);
            else Raylib.DrawTextPro(font, line, new Vector2(p.X, p.Y), Vector2.Zero, rotation, px, 0f, color);
        }
    }

    static void DrawCaret(InputField field, float alpha)
    {
        if (!field.caretVisible || field.textComponent == null) return;
        var text = field.textComponent;
        var rt = text.rectTransform;
        var lay = text.layout;
        float x = field.CaretLocalX();
        // With no lines to follow, the caret is centred as if one line stood there: a 40 high
        // rectangle and a 24 high line leave 8 above it.
        float y = lay.lines.Count > 0 ? lay.LineY(0) : rt.rect.y + (rt.rect.height - lay.lineHeight) * 0.5f;
        var top = rt.TransformPoint(new Vector3(x, y, 0));
        // Both ends go through the transform, so the caret's height follows the element's scale.
        var bottom = rt.TransformPoint(new Vector3(x, y + lay.lineHeight, 0));
        // Kept at least one pixel wide so it does not vanish in a scaled-down UI.
        float w = Math.Max(1f, field.caretWidth * rt.lossyScale.X);
        Raylib.DrawRectangleRec(new Rectangle(top.X, top.Y, w, bottom.Y - top.Y), ToRl(field.caretColor, alpha));
    }

    // ------------------------------------------------------------------ immediate mode

    static void DrawCommand(ImmediateGui.Command cmd)
    {
        switch (cmd.kind)
        {
            case ImmediateGui.Kind.Rect:
                // The same radius-to-roundness conversion as for panels; the inner Max avoids
                // dividing by zero on an empty rectangle.
                if (cmd.cornerRadius > 0.5f)
                    Raylib.DrawRectangleRounded(ToRl(cmd.rect), Math.Min(1f, 2f * cmd.cornerRadius / Math.Max(1f, Math.Min(cmd.rect.width, cmd.rect.height))), 12, ToRl(cmd.color));
                else Raylib.DrawRectangleRec(ToRl(cmd.rect), ToRl(cmd.color));
                break;
            case ImmediateGui.Kind.Texture:
                // A texture that cannot be resolved is skipped without a placeholder.
                if (TryGetTexture(cmd.texture, out var tex, out bool flip))
                    DrawTexture(tex, new ERect(0, 0, tex.Width, tex.Height), flip, cmd.rect, 0, ToRl(cmd.color));
                break;
            case ImmediateGui.Kind.Label:
                // The layout is built anew for each draw from the command's screen rectangle, so
                // the line positions are used as they are, without a transform.
                var lay = TextLayout.Build(cmd.text, cmd.fontSize, cmd.bold, 1f, cmd.rect, wrap: true, truncate: false, cmd.alignment);
                var font = FontLibrary.Get(cmd.fontSize, cmd.bold);
                float off = (lay.lineHeight - lay.fontSize) * 0.5f;
                for (int i = 0; i < lay.lines.Count; i++)
                    Raylib.DrawTextEx(font, lay.lines[i].text, new Vector2(MathF.Round(lay.LineX(i)), MathF.Round(lay.LineY(i) + off)), cmd.fontSize, 0f, ToRl(cmd.color));
                break;
        }
    }
}
