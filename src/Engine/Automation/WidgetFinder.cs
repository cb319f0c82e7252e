using System.Numerics;
using System.Text;
using System.Text.RegularExpressions;

namespace Engine.Automation;

/// <summary>A widget found on screen: where a click would land, and whether it would reach it.</summary>
public sealed class WidgetHit
{
    public GameObject gameObject;
    /// <summary>The part of the widget's rectangle inside the window (and its masks), screen pixels.</summary>
    public Rect screenRect;
    /// <summary>Where the pointer goes: the middle of <see cref="screenRect"/>, or the nearest part of it a press reaches.</summary>
    public Vector2 point;
    public bool visible;
    /// <summary>A press at <see cref="point"/> reaches this widget (nothing covers it, it is not disabled).</summary>
    public bool reachable;
    /// <summary>Shown and not covered, but the control refuses clicks (not interactable).</summary>
    public bool disabled;
    /// <summary>Why it is not visible or not reachable.</summary>
    public string problem;

    public override string ToString() => $"{WidgetFinder.PathOf(gameObject)} at ({point.X:0},{point.Y:0})" + (problem == null ? "" : ": " + problem);
}

/// <summary>
/// Looks at the UI as a person sees it: which widgets and texts are drawn in the window, and what a
/// press at a point would reach, through the same raycast the event system uses. Widgets are named by
/// their object name or by a text they show; grid cells by their column and row on screen.
/// </summary>
public static class WidgetFinder
{
    /// <summary>Below this opacity a graphic counts as not shown (panels fading in, hidden placeholders).</summary>
    const float MIN_ALPHA = 0.05f;

    static readonly List<UiDrawItem> _items = new();
    static readonly List<RaycastResult> _hits = new();

    /// <summary>Brings the layout up to date, as the event system does before it routes a press.</summary>
    public static void Refresh()
    {
        UiWorld.UpdateLayout();
        UiWorld.Collect(_items);
    }

    static Rect ScreenRect => new(0, 0, Screen.width, Screen.height);

    /// <summary>Whether a draw item is visible: drawn, opaque enough, and with some area inside the window and its masks.</summary>
    static bool Shows(in UiDrawItem item, out Rect area)
    {
        area = default;
        var g = item.graphic;
        if (g == null || item.hidden || !g || !g.isActiveAndEnabled) return false;
        if (item.alpha * g.drawColor.a < MIN_ALPHA) return false;
        if (g is Text t && string.IsNullOrWhiteSpace(t.text)) return false;
        area = Clip(g.rectTransform.GetScreenRect(), item);
        return area.width >= 1 && area.height >= 1;
    }

    static Rect Clip(Rect r, in UiDrawItem item)
    {
        r = Intersect(r, ScreenRect);
        return item.clipped ? Intersect(r, item.clip) : r;
    }

    /// <summary>The texts shown now, each once, topmost first: immediate-mode labels, then canvas texts from the last drawn.</summary>
    public static List<string> VisibleTexts()
    {
        Refresh();
        var seen = new HashSet<string>();
        var list = new List<string>();
        var labels = UiWorld.Gui.commands;
        for (int i = labels.Count - 1; i >= 0; i--)
        {
            var cmd = labels[i];
            if (cmd.kind == ImmediateGui.Kind.Label && !string.IsNullOrWhiteSpace(cmd.text) && cmd.color.a >= MIN_ALPHA && seen.Add(Normalize(cmd.text)))
                list.Add(Normalize(cmd.text));
        }
        for (int i = _items.Count - 1; i >= 0; i--)
            if (_items[i].graphic is Text t && Shows(_items[i], out _) && seen.Add(Normalize(t.text))) list.Add(Normalize(t.text));
        return list;
    }

    /// <summary>Whether a shown text matches <paramref name="pattern"/>.</summary>
    public static bool IsTextShown(string pattern)
    {
        var re = Pattern(pattern);
        foreach (var t in VisibleTexts()) if (re.IsMatch(t)) return true;
        return false;
    }

    /// <summary>
    /// Every live object that <paramref name="widget"/> names, each with where a click would land and
    /// whether it would reach it; reachable ones first, then shown ones, each in creation order.
    /// </summary>
    public static List<WidgetHit> Find(WidgetRef widget)
    {
        Refresh();
        var found = new List<WidgetHit>();
        if (widget.isCell)
        {
            var cell = FindCell(widget.cellX, widget.cellY, out string why);
            if (cell != null) found.Add(Inspect(cell));
            else found.Add(new WidgetHit { problem = why });
            return found;
        }
        var re = Pattern(widget.pattern);
        var seen = new HashSet<GameObject>();
        foreach (var go in Runtime.AllObjects())
        {
            if (!go._activeInHierarchy || go.transform is not RectTransform) continue;
            bool named = re.IsMatch(go.name);
            if (!named)
            {
                var text = go.GetComponent<Text>();
                named = text != null && text.enabled && re.IsMatch(Normalize(text.text));
            }
            if (named && seen.Add(go)) found.Add(Inspect(go));
        }
        // stable, so among equals the earlier object wins on every run
        return found.OrderByDescending(h => h.reachable ? 2 : h.visible ? 1 : 0).ToList();
    }

    /// <summary>The first reachable widget <paramref name="widget"/> names, or null with what was found instead.</summary>
    public static WidgetHit FindReachable(WidgetRef widget, out string problem)
    {
        var all = Find(widget);
        problem = null;
        if (all.Count > 0 && all[0].reachable) return all[0];
        if (all.Count == 0) problem = $"nothing on screen is named or reads {widget}";
        else if (all[0].gameObject == null) problem = all[0].problem;
        else problem = string.Join("; ", all.Take(3).Select(h => h.ToString())) + (all.Count > 3 ? $" (and {all.Count - 3} more)" : "");
        return null;
    }

    /// <summary>Where a click on <paramref name="go"/> would land and whether it would reach it.</summary>
    public static WidgetHit Inspect(GameObject go)
    {
        var hit = new WidgetHit { gameObject = go };
        var rt = (RectTransform)go.transform;
        // the widget's own rectangle, cut by the masks its graphics are drawn under
        bool drawn = false, clippedSeen = false;
        Rect clip = default;
        foreach (var item in _items)
        {
            var g = item.graphic;
            if (g == null || !g.transform.IsChildOf(go.transform)) continue;
            if (Shows(item, out _)) drawn = true;
            if (g.gameObject == go && item.clipped) { clip = item.clip; clippedSeen = true; }
        }
        var area = Intersect(rt.GetScreenRect(), ScreenRect);
        if (clippedSeen) area = Intersect(area, clip);
        hit.screenRect = area;
        hit.point = area.center;
        if (!drawn) { hit.problem = "not shown (hidden, transparent or empty)"; return hit; }
        if (area.width < 1 || area.height < 1) { hit.problem = "outside the window or cut off"; return hit; }
        hit.visible = true;

        // the middle first; a person whose target is partly covered presses the part that shows
        string first = null;
        foreach (var (fx, fy) in SamplePoints)
        {
            var p = new Vector2(area.x + area.width * fx, area.y + area.height * fy);
            var problem = ReachAt(go, p, out bool disabled);
            if (problem == null)
            {
                hit.point = p;
                hit.reachable = true;
                return hit;
            }
            if (first == null)
            {
                first = problem;
                hit.disabled = disabled;
            }
            if (disabled) break; // a disabled control is disabled all over
        }
        hit.problem = first;
        return hit;
    }

    static readonly (float, float)[] SamplePoints = BuildSamplePoints();

    static (float, float)[] BuildSamplePoints()
    {
        var fractions = new[] { 0.5f, 0.3f, 0.7f, 0.15f, 0.85f };
        var list = new List<(float, float)>();
        foreach (var fy in fractions)
            foreach (var fx in fractions)
                list.Add((fx, fy));
        return list.ToArray();
    }

    /// <summary>Null when a press at <paramref name="point"/> reaches <paramref name="go"/>; otherwise what stops it.</summary>
    static string ReachAt(GameObject go, Vector2 point, out bool disabled)
    {
        disabled = false;
        _hits.Clear();
        UiWorld.Raycast(point, _hits);
        if (_hits.Count == 0) return "shown, but nothing there takes the pointer";
        var top = _hits[0].gameObject;
        var handler = Handler(go);
        var topHandler = Handler(top);
        bool same = top == go || top.transform.IsChildOf(go.transform) || go.transform.IsChildOf(top.transform) || (handler != null && handler == topHandler);
        if (!same) return $"covered by {PathOf(top)}";
        var receiver = handler ?? topHandler;
        if (receiver != null)
        {
            foreach (var c in receiver._components)
                if (c is Selectable s && s.enabled && !s.IsInteractable()) { disabled = true; return "shown, but not interactable (disabled)"; }
        }
        return null;
    }

    /// <summary>The object that would take a press on <paramref name="go"/>: a click, press or drag handler on it or above it.</summary>
    static GameObject Handler(GameObject go) =>
        ExecuteEvents.GetEventHandler<IPointerClickHandler>(go)
        ?? ExecuteEvents.GetEventHandler<IPointerDownHandler>(go)
        ?? ExecuteEvents.GetEventHandler<IDragHandler>(go)
        ?? ExecuteEvents.GetEventHandler<IPointerEnterHandler>(go);

    // ------------------------------------------------------------------ grid cells

    /// <summary>
    /// Cell (<paramref name="column"/>, <paramref name="row"/>) of the grid on screen: an object whose
    /// shown children of one size stand in full rows and columns. Both count from 0, columns from the
    /// left and rows from the top, as the player sees the grid. With several grids shown, the one with
    /// the most cells wins, and among those one the pointer can reach (not one under a screen on top).
    /// </summary>
    public static GameObject FindCell(int column, int row, out string problem)
    {
        problem = null;
        var grids = new List<(List<(GameObject go, Rect r)> cells, List<float> xs, List<float> ys, bool reachable)>();
        var cells = new List<(GameObject go, Rect r)>();
        foreach (var go in Runtime.AllObjects())
        {
            if (!go._activeInHierarchy || go.transform is not RectTransform rt || rt._children.Count < 4) continue;
            cells.Clear();
            foreach (var child in rt._children)
                if (child is RectTransform crt && child.gameObject._activeInHierarchy) cells.Add((child.gameObject, crt.GetScreenRect()));
            if (cells.Count < 4) continue;
            var size = cells[0].r.size;
            if (size.X < 2 || size.Y < 2 || cells.Any(c => Math.Abs(c.r.width - size.X) > 0.5f || Math.Abs(c.r.height - size.Y) > 0.5f)) continue;
            var xs = Distinct(cells.Select(c => c.r.x));
            var ys = Distinct(cells.Select(c => c.r.y));
            if (xs.Count < 2 || ys.Count < 2 || xs.Count * ys.Count != cells.Count) continue;
            if (!IsShown(go)) continue;
            var middle = cells[cells.Count / 2].go;
            grids.Add((new List<(GameObject, Rect)>(cells), xs, ys, Inspect(middle).reachable));
        }
        if (grids.Count == 0) { problem = "no grid of cells is shown"; return null; }
        var best = grids.OrderByDescending(g => g.cells.Count).ThenByDescending(g => g.reachable).First();
        if (column >= best.xs.Count || row >= best.ys.Count)
        {
            problem = $"the grid on screen has {best.xs.Count} columns and {best.ys.Count} rows (cells 0 0 to {best.xs.Count - 1} {best.ys.Count - 1})";
            return null;
        }
        foreach (var (go, r) in best.cells)
            if (Math.Abs(r.x - best.xs[column]) < 0.5f && Math.Abs(r.y - best.ys[row]) < 0.5f) return go;
        problem = "the grid's cell was not found";
        return null;
    }

    static bool IsShown(GameObject go)
    {
        foreach (var item in _items)
            if (item.graphic != null && item.graphic.transform.IsChildOf(go.transform) && Shows(item, out _)) return true;
        return false;
    }

    static List<float> Distinct(IEnumerable<float> values)
    {
        var list = new List<float>();
        foreach (var v in values.OrderBy(v => v))
            if (list.Count == 0 || v - list[^1] > 0.5f) list.Add(v);
        return list;
    }

    // ------------------------------------------------------------------ helpers

    public static string PathOf(GameObject go)
    {
        if (go == null) return "nothing";
        var parts = new List<string>();
        for (var t = go.transform; t != null && parts.Count < 3; t = t.parent) parts.Add(t.gameObject.name);
        parts.Reverse();
        return "'" + string.Join("/", parts) + "'";
    }

    /// <summary>A text as compared: trimmed, every run of white space (line breaks too) one space.</summary>
    public static string Normalize(string text)
    {
        if (string.IsNullOrEmpty(text)) return "";
        var sb = new StringBuilder(text.Length);
        bool space = false;
        foreach (char c in text.Trim())
        {
            if (char.IsWhiteSpace(c)) { space = true; continue; }
            if (space) sb.Append(' ');
            space = false;
            sb.Append(c);
        }
        return sb.ToString();
    }

    static readonly Dictionary<string, Regex> _patterns = new();

    /// <summary>The whole text must match; <c>*</c> stands for any run of characters.</summary>
    public static Regex Pattern(string pattern)
    {
        pattern = Normalize(pattern);
        if (_patterns.TryGetValue(pattern, out var re)) return re;
        var body = string.Join(".*", pattern.Split('*').Select(Regex.Escape));
        re = new Regex("^" + body + "$", RegexOptions.CultureInvariant | RegexOptions.Singleline);
        if (_patterns.Count < 256) _patterns[pattern] = re;
        return re;
    }

    static Rect Intersect(Rect a, Rect b)
    {
        float x0 = Math.Max(a.xMin, b.xMin), y0 = Math.Max(a.yMin, b.yMin);
        float x1 = Math.Min(a.xMax, b.xMax), y1 = Math.Min(a.yMax, b.yMax);
        return new Rect(x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
    }
}
