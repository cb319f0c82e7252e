using System.Numerics;

namespace Engine;

/// <summary>One graphic (or an input field's caret) to draw, in drawing order, with what governs it.</summary>
internal struct UiDrawItem
{
    public Graphic graphic;
    public InputField caretOf;
    public Canvas canvas;
    /// <summary>Screen-pixel clip rectangle of the masks above, when <see cref="clipped"/>.</summary>
    public Rect clip;
    public bool clipped;
    /// <summary>Product of the canvas groups' alphas.</summary>
    public float alpha;
    public bool blocksRaycasts;
    /// <summary>A mask's own graphic with showMaskGraphic off: hit by the pointer, not drawn.</summary>
    public bool hidden;
}

/// <summary>
/// The UI system in the frame: <see cref="ProcessInput"/> (frame start) sends pointer and key events
/// through the event system; <see cref="BeforeRender"/> (after LateUpdate) runs the immediate-mode
/// pass, lays out every canvas top-down (canvas fit, size fitters, layout groups, anchors), moves
/// scroll views and builds the draw list the backend renders.
/// </summary>
internal static class UiWorld
{
    static readonly List<Canvas> _canvases = new();
    static readonly List<ScrollRect> _scrollRects = new();
    static int _enableCounter;
    internal static readonly List<UiDrawItem> DrawList = new();
    internal static readonly ImmediateGui Gui = new();
    static readonly List<UiDrawItem> _scratch = new();
    static readonly List<IImmediateGui> _guiScratch = new();

    internal static void Reset()
    {
        _canvases.Clear();
        _scrollRects.Clear();
        DrawList.Clear();
        Gui.Clear();
        _enableCounter = 0;
        EventSystem.current = new EventSystem();
    }

    internal static void AddCanvas(Canvas c)
    {
        if (_canvases.Contains(c)) return;
        c._enableOrder = ++_enableCounter;
        _canvases.Add(c);
    }

    internal static void RemoveCanvas(Canvas c) => _canvases.Remove(c);
    internal static void AddScrollRect(ScrollRect s) { if (!_scrollRects.Contains(s)) _scrollRects.Add(s); }
    internal static void RemoveScrollRect(ScrollRect s) => _scrollRects.Remove(s);

    internal static void ProcessInput() => EventSystem.current.Process();

    internal static void BeforeRender()
    {
        RunImmediateGui();
        UpdateLayout();
        foreach (var s in _scrollRects.ToArray())
            if (s && s.isActiveAndEnabled)
            {
                try { s.LateStep(Time.unscaledDeltaTime); }
                catch (Exception e) { Debug.LogException(e); }
            }
        Collect(DrawList);
    }

    /// <summary>Live canvases that draw on their own, in drawing order.</summary>
    internal static List<Canvas> RootCanvases()
    {
        var list = new List<Canvas>();
        FillRootCanvases(list);
        return list;
    }

    static readonly List<Canvas> _rootScratch = new();

    static void FillRootCanvases(List<Canvas> list)
    {
        list.Clear();
        foreach (var c in _canvases)
            if (c && c.isActiveAndEnabled && c.isRootCanvas) list.Add(c);
        list.Sort(static (a, b) => a.sortingOrder != b.sortingOrder ? a.sortingOrder.CompareTo(b.sortingOrder) : a._enableOrder.CompareTo(b._enableOrder));
    }

    // ------------------------------------------------------------------ immediate mode

    static void RunImmediateGui()
    {
        Gui.Clear();
        Gui.scale = ReferenceScale();
        _guiScratch.Clear();
        // a walk over every component of every object that cannot find anything is most of a headless frame's UI cost
        if (!Component._immediateGuiMade) return;
        // the components that draw here, not every object of a battle of thousands
        var made = Component._immediateGuis;
        int kept = 0;
        for (int i = 0; i < made.Count; i++)
        {
            var c = made[i];
            if (c._destroyed) continue;
            made[kept++] = c;
            var go = c.gameObject;
            if (go != null && go._activeInHierarchy && c._enabled && c._started) _guiScratch.Add((IImmediateGui)c);
        }
        made.RemoveRange(kept, made.Count - kept);
        foreach (var g in _guiScratch)
        {
            if (g is Component c && (c._destroyed || !c.IsLive)) continue;
            try { g.OnImmediateGui(Gui); }
            catch (Exception e) { Debug.LogException(e); }
        }
    }

    static float ReferenceScale()
    {
        float lw = MathF.Log2(Screen.width / 1280f), lh = MathF.Log2(Screen.height / 720f);
        return MathF.Pow(2f, (lw + lh) * 0.5f);
    }

    // ------------------------------------------------------------------ layout

    /// <summary>Lays out every live canvas, top-down.</summary>
    internal static void UpdateLayout()
    {
        foreach (var c in _canvases.ToArray())
        {
            if (!c || !c.isActiveAndEnabled) continue;
            // nested canvases are laid out with the tree they sit in
            bool nested = false;
            for (var t = c.transform.parent; t != null && !nested; t = t.parent)
                nested = t.gameObject.GetComponent<Canvas>() != null;
            if (nested) continue;
            try
            {
                c.FitToScreen();
                LayoutTree(c.rectTransform, c.scaleFactor);
            }
            catch (Exception e) { Debug.LogException(e); }
        }
    }

    static void LayoutTree(RectTransform rt, float scale)
    {
        var go = rt.gameObject;
        if (!go._activeInHierarchy) return;
        var comps = go._components;
        for (int i = 0; i < comps.Count; i++)
        {
            switch (comps[i])
            {
                case ContentSizeFitter f when f.enabled: f.Apply(); break;
                case Canvas cv when cv.enabled: cv.scaleFactor = scale; break;
            }
        }
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is LayoutGroup g && g.enabled) g.Arrange();
        var children = rt._children;
        for (int i = 0; i < children.Count; i++)
        {
            if (children[i] is not RectTransform child) continue;
            child.ApplyLayout();
            LayoutTree(child, scale);
        }
    }

    // ------------------------------------------------------------------ drawing order and raycasts

    /// <summary>Every live graphic in drawing order (first drawn first), with clip, alpha and raycast flags.</summary>
    internal static void Collect(List<UiDrawItem> items)
    {
        items.Clear();
        // a list kept for this walk: drawing every frame allocates nothing
        FillRootCanvases(_rootScratch);
        foreach (var canvas in _rootScratch)
        {
            // groups above the canvas count too; the canvas object's own groups are applied by the walk
            float a0 = 1f; bool b0 = true;
            if (canvas.transform.parent != null) CanvasGroup.Evaluate(canvas.transform.parent.gameObject, out a0, out _, out b0);
            var raycaster = canvas.GetComponent<GraphicRaycaster>();
            if (raycaster != null && !raycaster.enabled) b0 = false;
            Walk(canvas.transform, canvas, canvas, default, false, a0, b0, items);
        }
    }

    static void Walk(Transform t, Canvas root, Canvas canvas, Rect clip, bool clipped, float alpha, bool blocks, List<UiDrawItem> items)
    {
        var go = t.gameObject;
        if (!go._activeInHierarchy) return;
        var comps = go._components;
        bool hideOwn = false;
        RectMask2D mask = null;
        InputField field = null;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c._destroyed) continue;
            switch (c)
            {
                case Canvas cv when cv != root && cv.enabled && cv.overrideSorting:
                    return; // drawn as a canvas of its own
                case CanvasGroup g when g.enabled:
                    if (g.ignoreParentGroups) { alpha = g.alpha; blocks = g.blocksRaycasts; }
                    else { alpha *= g.alpha; blocks &= g.blocksRaycasts; }
                    break;
                case RectMask2D m when m.enabled:
                    mask = m;
                    if (m is Mask mk && !mk.showMaskGraphic) hideOwn = true;
                    break;
                case InputField f when f.enabled:
                    field = f;
                    break;
            }
        }
        float childAlpha = 1f;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not Selectable s || !s.enabled || s._destroyed) continue;
            s.ApplyState();
            // a disabled control fades as a whole: its caption follows the tint of its own background
            if (s.transition == Selectable.Transition.ColorTint && s.targetGraphic != null && s.targetGraphic.gameObject == go && !s.IsInteractable())
                childAlpha = Math.Min(childAlpha, s.colors.disabledColor.a);
        }
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is Graphic g && g.enabled && !g._destroyed)
                items.Add(new UiDrawItem { graphic = g, canvas = canvas, clip = clip, clipped = clipped, alpha = alpha, blocksRaycasts = blocks, hidden = hideOwn });
        }
        alpha *= childAlpha;
        if (mask != null && t is RectTransform mrt)
        {
            var r = mrt.GetScreenRect();
            clip = clipped ? Intersect(clip, r) : r;
            clipped = true;
        }
        var children = t._children;
        for (int i = 0; i < children.Count; i++) Walk(children[i], root, canvas, clip, clipped, alpha, blocks, items);
        if (field != null && field.isFocused && field.textComponent != null)
            items.Add(new UiDrawItem { caretOf = field, canvas = canvas, clip = clip, clipped = clipped, alpha = alpha, blocksRaycasts = false });
    }

    static Rect Intersect(Rect a, Rect b)
    {
        float x0 = Math.Max(a.xMin, b.xMin), y0 = Math.Max(a.yMin, b.yMin);
        float x1 = Math.Min(a.xMax, b.xMax), y1 = Math.Min(a.yMax, b.yMax);
        return new Rect(x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
    }

    /// <summary>Raycast targets under a screen point, topmost first.</summary>
    internal static void Raycast(Vector2 screenPoint, List<RaycastResult> results)
    {
        Collect(_scratch);
        int depth = 0;
        for (int i = _scratch.Count - 1; i >= 0; i--)
        {
            var item = _scratch[i];
            var g = item.graphic;
            if (g == null || !g.raycastTarget || !item.blocksRaycasts) continue;
            if (item.clipped && !Contains(item.clip, screenPoint)) continue;
            if (!g.Raycast(screenPoint)) continue;
            results.Add(new RaycastResult
            {
                gameObject = g.gameObject, graphic = g, screenPosition = screenPoint,
                sortingOrder = item.canvas.sortingOrder, depth = depth++,
            });
        }
    }

    static bool Contains(Rect r, Vector2 p) => p.X >= r.xMin && p.X <= r.xMax && p.Y >= r.yMin && p.Y <= r.yMax;
}
