/*
 * Measures and arranges UI elements, with axis 0 meaning horizontal and axis 1 vertical
 * throughout. LayoutUtility finds the size an element wants: a LayoutElement value comes first,
 * then the element's own LayoutGroup, so a query can run down through nested groups. Row and
 * column groups use these answers both to report their own totals (GetTotals) and to write child
 * rectangles (Arrange), while the grid works from its fixed cell size. ContentSizeFitter applies
 * the answers to its own rectangle. Nothing is cached and some heights depend on the current
 * width, so widths are set before heights are read.
 */
using System.Numerics;

namespace Engine;

/// <summary>
/// A mutable class, and LayoutGroup.padding stores the reference it is given: one instance assigned
/// to two groups is shared, and editing it changes both.
/// </summary>
[Serializable]
public sealed class RectOffset
{
    public int left, right, top, bottom;
    public RectOffset() { }
    public RectOffset(int left, int right, int top, int bottom) { this.left = left; this.right = right; this.top = top; this.bottom = bottom; }
    public int horizontal => left + right;
    public int vertical => top + bottom;
}

/// <summary>Overrides the sizes a layout group reads from an element; -1 leaves a value to the element.</summary>
[RequireComponent(typeof(RectTransform))]
public sealed class LayoutElement : Behaviour
{
    /// <summary>
    /// Read only by LayoutGroup.RectChildren; size queries made directly on this element still use
    /// the values below.
    /// </summary>
    public bool ignoreLayout;
    /// <summary>
    /// Any value of 0 or more counts as an override, so 0 is a real size and only negative values
    /// fall through.
    /// </summary>
    public float minWidth = -1, minHeight = -1, preferredWidth = -1, preferredHeight = -1, flexibleWidth = -1, flexibleHeight = -1;
}

/// <summary>Sizes an element to its content's preferred size on the chosen axes.</summary>
[RequireComponent(typeof(RectTransform))]
public sealed class ContentSizeFitter : Behaviour
{
    public enum FitMode { Unconstrained = 0, MinSize = 1, PreferredSize = 2 }
    public FitMode horizontalFit = FitMode.Unconstrained;
    public FitMode verticalFit = FitMode.Unconstrained;

    /// <summary>
    /// Width is applied before height because the preferred height can depend on it: a flexible
    /// grid counts its rows from its current width.
    /// </summary>
    internal void Apply()
    {
        var rt = transform as RectTransform;
        if (rt == null) return;
        if (horizontalFit != FitMode.Unconstrained)
            rt.SetSizeWithCurrentAnchors(RectTransform.Axis.Horizontal, horizontalFit == FitMode.MinSize ? LayoutUtility.GetMinSize(rt, 0) : LayoutUtility.GetPreferredSize(rt, 0));
        if (verticalFit != FitMode.Unconstrained)
            rt.SetSizeWithCurrentAnchors(RectTransform.Axis.Vertical, verticalFit == FitMode.MinSize ? LayoutUtility.GetMinSize(rt, 1) : LayoutUtility.GetPreferredSize(rt, 1));
    }
}

/// <summary>Minimum, preferred and flexible sizes of elements as layout groups see them.</summary>
public static class LayoutUtility
{
    /// <summary>
    /// A disabled LayoutElement is treated as absent, so all its overrides drop out together.
    /// </summary>
    static LayoutElement Element(RectTransform rt)
    {
        var e = rt.gameObject.GetComponent<LayoutElement>();
        return e != null && e.enabled ? e : null;
    }

    /// <summary>
    /// The element's override wins, then its group's total (padding included), then 0. Graphics
    /// have no say in the minimum.
    /// </summary>
    public static float GetMinSize(RectTransform rt, int axis)
    {
        var e = Element(rt);
        float v = e == null ? -1 : axis == 0 ? e.minWidth : e.minHeight;
        if (v >= 0) return v;
        var g = Group(rt);
        return g != null ? g.GetTotals(axis).min : 0f;
    }

    /// <summary>
    /// Never returns less than the minimum: with minWidth 50 and preferredWidth 30 the result is
    /// 50.
    /// </summary>
    public static float GetPreferredSize(RectTransform rt, int axis)
    {
        var e = Element(rt);
        float v = e == null ? -1 : axis == 0 ? e.preferredWidth : e.preferredHeight;
        float min = GetMinSize(rt, axis);
        if (v >= 0) return Math.Max(min, v);
        // Starting from 0 makes a graphic's -1 ("no opinion") drop out of the maximum; with
        // several sources on one object the largest wins.
        float best = 0f;
        var g = Group(rt);
        if (g != null) best = Math.Max(best, g.GetTotals(axis).preferred);
        foreach (var c in rt.gameObject._components)
            if (c is Graphic gr && gr.enabled) best = Math.Max(best, axis == 0 ? gr.preferredWidth : gr.preferredHeight);
        return Math.Max(min, best);
    }

    public static float GetFlexibleSize(RectTransform rt, int axis)
    {
        var e = Element(rt);
        float v = e == null ? -1 : axis == 0 ? e.flexibleWidth : e.flexibleHeight;
        if (v >= 0) return v;
        var g = Group(rt);
        return g != null ? g.GetTotals(axis).flexible : 0f;
    }

    static LayoutGroup Group(RectTransform rt)
    {
        var g = rt.gameObject.GetComponent<LayoutGroup>();
        return g != null && g.enabled ? g : null;
    }
}

/// <summary>
/// Places the active children of its object (those without an ignoring <see cref="LayoutElement"/>)
/// inside its rectangle minus <see cref="padding"/>. Runs in the UI pass after LateUpdate (and on
/// <see cref="Canvas.ForceUpdateCanvases"/>); children get top-left anchors and driven sizes.
/// </summary>
[RequireComponent(typeof(RectTransform))]
public abstract class LayoutGroup : UIBehaviour
{
    [SerializeField] RectOffset _padding = new();
    [SerializeField] TextAnchor _childAlignment = TextAnchor.UpperLeft;

    /// <summary>
    /// Null becomes zero padding, so the measuring code can read the offsets without a null check.
    /// </summary>
    public RectOffset padding { get => _padding; set => _padding = value ?? new RectOffset(); }
    public TextAnchor childAlignment { get => _childAlignment; set => _childAlignment = value; }
    public RectTransform rectTransform => transform as RectTransform;

    /// <summary>
    /// Builds a new list on each call, so callers may reorder it without affecting the hierarchy.
    /// </summary>
    protected List<RectTransform> RectChildren()
    {
        var list = new List<RectTransform>();
        foreach (var t in transform)
        {
            // Tests the child's own active flag, not whether its parents are active.
            if (t is not RectTransform rt || !rt.gameObject.activeSelf) continue;
            var e = rt.gameObject.GetComponent<LayoutElement>();
            if (e != null && e.enabled && e.ignoreLayout) continue;
            list.Add(rt);
        }
        return list;
    }

    /// <summary>
    /// Writes the children's positions and sizes from the group's current rectangle, which must
    /// therefore be up to date first.
    /// </summary>
    internal abstract void Arrange();
    /// <summary>
    /// Totals include the group's padding; LayoutUtility hands them to a parent group or size
    /// fitter as this element's own sizes.
    /// </summary>
    internal abstract (float min, float preferred, float flexible) GetTotals(int axis);

    /// <summary>
    /// Reads the anchor as a 3 by 3 table, giving 0, 0.5 or 1 per axis: value 5 gives 5 % 3 = 2, so
    /// 1 (right), and 5 / 3 = 1, so 0.5 (middle).
    /// </summary>
    protected float Alignment(int axis) => axis == 0 ? ((int)_childAlignment % 3) * 0.5f : ((int)_childAlignment / 3) * 0.5f;

    /// <summary>Offset of content of size <paramref name="required"/> (without padding) along an axis.</summary>
    protected float StartOffset(int axis, float required)
    {
        var size = rectTransform.rect.size;
        float available = axis == 0 ? size.X : size.Y;
        float withPadding = required + (axis == 0 ? _padding.horizontal : _padding.vertical);
        // With 200 available, padding 10 on each side, 100 required and alignment 0.5, this gives
        // 10 + (200 - 120) * 0.5 = 50. Content that is too large makes the difference negative, so
        // centred content overflows both edges.
        return (axis == 0 ? _padding.left : _padding.top) + (available - withPadding) * Alignment(axis);
    }

    /// <summary>Puts a child at <paramref name="pos"/> from the group's top/left edge, optionally sizing it.</summary>
    protected static void SetChildAlongAxis(RectTransform child, int axis, float pos, float? size = null)
    {
        var amin = child.anchorMin; var amax = child.anchorMax; var sd = child.sizeDelta; var ap = child.anchoredPosition;
        // Without a size the child keeps its sizeDelta, which is taken as its real size once both
        // anchors coincide.
        float s = size ?? (axis == 0 ? sd.X : sd.Y);
        // Both anchors go to the 0 edge so that sizeDelta is the size itself. The anchored
        // position refers to the pivot, hence the shift: pos 10, size 40 and pivot 0.5 give 30.
        // The other axis keeps its values.
        if (axis == 0) { amin.X = 0; amax.X = 0; sd.X = s; ap.X = pos + s * child.pivot.X; }
        else { amin.Y = 0; amax.Y = 0; sd.Y = s; ap.Y = pos + s * child.pivot.Y; }
        // All values are written in one call, including the unchanged ones of the other axis.
        child.Set(amin, amax, child.pivot, ap, sd);
    }
}

/// <summary>Cells of one size in rows and columns, filled from <see cref="startCorner"/> along <see cref="startAxis"/>.</summary>
public class GridLayoutGroup : LayoutGroup
{
    public enum Corner { UpperLeft = 0, UpperRight = 1, LowerLeft = 2, LowerRight = 3 }
    public enum Axis { Horizontal = 0, Vertical = 1 }
    public enum Constraint { Flexible = 0, FixedColumnCount = 1, FixedRowCount = 2 }

    public Vector2 cellSize = new(100, 100);
    public Vector2 spacing;
    public Corner startCorner = Corner.UpperLeft;
    public Axis startAxis = Axis.Horizontal;
    public Constraint constraint = Constraint.Flexible;
    [SerializeField] int _constraintCount = 2;

    /// <summary>
    /// At least 1, because Counts and GetTotals divide by it.
    /// </summary>
    public int constraintCount { get => _constraintCount; set => _constraintCount = Math.Max(1, value); }

    // the small allowance keeps a row that fills the width exactly from losing its last cell to rounding
    const float Slack = 0.001f;

    (int cols, int rows) Counts(int n)
    {
        var size = rectTransform.rect.size;
        int cols, rows;
        // Integer division rounded up: 7 children in 3 columns give (7 + 2) / 3 = 3 rows.
        if (constraint == Constraint.FixedColumnCount) { cols = _constraintCount; rows = (n + cols - 1) / cols; }
        else if (constraint == Constraint.FixedRowCount) { rows = _constraintCount; cols = (n + rows - 1) / rows; }
        else
        {
            // One spacing is added to the width because n cells have only n - 1 gaps: width 320,
            // cell 100 and spacing 10 give 330 / 110 = 3 columns. A step of 0 or less cannot be
            // divided by, so it counts as unlimited.
            cols = cellSize.X + spacing.X <= 0 ? int.MaxValue : Math.Max(1, (int)MathF.Floor((size.X - padding.horizontal + spacing.X + Slack) / (cellSize.X + spacing.X)));
            rows = cellSize.Y + spacing.Y <= 0 ? int.MaxValue : Math.Max(1, (int)MathF.Floor((size.Y - padding.vertical + spacing.Y + Slack) / (cellSize.Y + spacing.Y)));
        }
        return (Math.Max(1, cols), Math.Max(1, rows));
    }

    internal override void Arrange()
    {
        var children = RectChildren();
        int n = children.Count;
        if (n == 0) return;
        var (cols, rows) = Counts(n);
        int perMain, actualX, actualY;
        if (startAxis == Axis.Horizontal)
        {
            perMain = cols;
            // Limited to the cells in use, so that alignment works on the occupied block: 2
            // children in a 3-column grid are aligned as 2 columns.
            actualX = Math.Clamp(cols, 1, n);
            actualY = Math.Clamp(rows, 1, (n + perMain - 1) / perMain);
        }
        else
        {
            perMain = rows;
            actualY = Math.Clamp(rows, 1, n);
            actualX = Math.Clamp(cols, 1, (n + perMain - 1) / perMain);
        }
        var required = new Vector2(actualX * cellSize.X + (actualX - 1) * spacing.X, actualY * cellSize.Y + (actualY - 1) * spacing.Y);
        var start = new Vector2(StartOffset(0, required.X), StartOffset(1, required.Y));
        // Splits the corner into a right flag and a bottom flag: LowerRight (3) gives 1 and 1.
        int cornerX = (int)startCorner % 2, cornerY = (int)startCorner / 2;
        for (int i = 0; i < n; i++)
        {
            int px, py;
            // perMain is the number of cells before wrapping: with 3 per row, child 4 lands in
            // column 1, row 1.
            if (startAxis == Axis.Horizontal) { px = i % perMain; py = i / perMain; }
            else { px = i / perMain; py = i % perMain; }
            // Mirrors the index inside the occupied block: with 3 columns, column 0 becomes column
            // 2.
            if (cornerX == 1) px = actualX - 1 - px;
            if (cornerY == 1) py = actualY - 1 - py;
            SetChildAlongAxis(children[i], 0, start.X + (cellSize.X + spacing.X) * px, cellSize.X);
            SetChildAlongAxis(children[i], 1, start.Y + (cellSize.Y + spacing.Y) * py, cellSize.Y);
        }
    }

    internal override (float min, float preferred, float flexible) GetTotals(int axis)
    {
        int n = RectChildren().Count;
        if (axis == 0)
        {
            int minCols, prefCols;
            if (constraint == Constraint.FixedColumnCount) minCols = prefCols = _constraintCount;
            else if (constraint == Constraint.FixedRowCount) minCols = prefCols = (n + _constraintCount - 1) / _constraintCount;
            else { minCols = 1; prefCols = (int)MathF.Ceiling(MathF.Sqrt(n)); }
            return (padding.horizontal + (cellSize.X + spacing.X) * minCols - spacing.X,
                    padding.horizontal + (cellSize.X + spacing.X) * prefCols - spacing.X, -1);
        }
        int rows;
        if (constraint == Constraint.FixedColumnCount) rows = (n + _constraintCount - 1) / _constraintCount;
        else if (constraint == Constraint.FixedRowCount) rows = _constraintCount;
        else { var (cols, _) = Counts(Math.Max(1, n)); rows = (n + cols - 1) / cols; }
        float h = padding.vertical + (cellSize.Y + spacing.Y) * rows - spacing.Y;
        return (h, h, -1);
    }
}

/// <summary>Children in one row or column, sized from their preferred sizes and stretched by their flexible sizes.</summary>
public abstract class HorizontalOrVerticalLayoutGroup : LayoutGroup
{
    public float spacing;
    /// <summary>
    /// Force-expand raises each child's flexible size to at least 1, so every child takes part in
    /// sharing spare space.
    /// </summary>
    public bool childForceExpandWidth = true;
    public bool childForceExpandHeight = true;
    /// <summary>
    /// With control off, the group only positions a child and leaves its size alone.
    /// </summary>
    public bool childControlWidth = true;
    public bool childControlHeight = true;
    public bool reverseArrangement;

    protected abstract bool isVertical { get; }

    (float min, float pref, float flex) ChildSizes(RectTransform child, int axis)
    {
        bool control = axis == 0 ? childControlWidth : childControlHeight;
        bool expand = axis == 0 ? childForceExpandWidth : childForceExpandHeight;
        float min, pref, flex;
        if (!control)
        {
            // An uncontrolled child's present size serves as both its minimum and its preferred
            // size, so its slot cannot shrink below it.
            min = axis == 0 ? child.sizeDelta.X : child.sizeDelta.Y;
            pref = min; flex = 0;
        }
        else
        {
            min = LayoutUtility.GetMinSize(child, axis);
            // Keeps pref at or above min, which the Math.Clamp call in ArrangeAxis relies on, as
            // it throws when the limits are reversed.
            pref = Math.Max(min, LayoutUtility.GetPreferredSize(child, axis));
            flex = LayoutUtility.GetFlexibleSize(child, axis);
        }
        if (expand) flex = Math.Max(flex, 1);
        return (min, pref, flex);
    }

    internal override (float min, float preferred, float flexible) GetTotals(int axis)
    {
        var children = RectChildren();
        float pad = axis == 0 ? padding.horizontal : padding.vertical;
        // True on the stacking axis: vertical for a column, horizontal for a row.
        bool along = (axis == 1) == isVertical;
        float tMin = pad, tPref = pad, tFlex = 0;
        for (int i = 0; i < children.Count; i++)
        {
            var (min, pref, flex) = ChildSizes(children[i], axis);
            if (along)
            {
                float sp = i > 0 ? spacing : 0;
                // Sizes add up here, with spacing between children only: three of 50 with spacing
                // 10 and padding 20 in total give 190.
                tMin += min + sp; tPref += pref + sp; tFlex += flex;
            }
            else
            {
                // Across the stacking direction the largest child decides, and spacing plays no
                // part.
                tMin = Math.Max(tMin, min + pad); tPref = Math.Max(tPref, pref + pad); tFlex = Math.Max(tFlex, flex);
            }
        }
        return (tMin, Math.Max(tMin, tPref), tFlex);
    }

    internal override void Arrange()
    {
        var children = RectChildren();
        if (reverseArrangement) children.Reverse();
        // Widths go first because a child's height may depend on its width, as with a nested
        // flexible grid.
        ArrangeAxis(children, 0);
        ArrangeAxis(children, 1);
    }

    void ArrangeAxis(List<RectTransform> children, int axis)
    {
        var rectSize = rectTransform.rect.size;
        float size = axis == 0 ? rectSize.X : rectSize.Y;
        bool control = axis == 0 ? childControlWidth : childControlHeight;
        float alignment = Alignment(axis);
        bool along = (axis == 1) == isVertical;
        float pad = axis == 0 ? padding.horizontal : padding.vertical;
        if (!along)
        {
            float inner = size - pad;
            foreach (var child in children)
            {
                var (min, pref, flex) = ChildSizes(child, axis);
                // A flexible child fills the inner space and others stop at their preferred size:
                // inner 180, min 20 and pref 100 give 180 or 100. A child whose minimum exceeds
                // the space keeps its minimum and overflows.
                float required = Math.Clamp(inner, min, flex > 0 ? Math.Max(min, size) : pref);
                float start = StartOffset(axis, required);
                if (control) SetChildAlongAxis(child, axis, start, required);
                else
                {
                    float own = axis == 0 ? child.sizeDelta.X : child.sizeDelta.Y;
                    // The child is aligned inside its slot by its own size: 100 in a slot of 180
                    // at alignment 0.5 moves in by 40.
                    SetChildAlongAxis(child, axis, start + (required - own) * alignment);
                }
            }
            return;
        }
        var (tMin, tPref, tFlex) = GetTotals(axis);
        float pos = axis == 0 ? padding.left : padding.top;
        float flexMultiplier = 0;
        float surplus = size - tPref;
        if (surplus > 0)
        {
            // With nobody to take the surplus, the whole block is aligned instead. StartOffset
            // adds the padding itself, so it is removed from tPref here.
            if (tFlex == 0) pos = StartOffset(axis, tPref - pad);
            else flexMultiplier = surplus / tFlex;
        }
        // Places all children equally far between minimum and preferred: totals of 100 and 200 in
        // a size of 150 give 0.5. Below the total minimum it stays 0 and the children overflow.
        // Equal totals would divide by zero, and 0 serves because every pref then equals its min.
        float minMaxLerp = tMin != tPref ? Mathf.Clamp01((size - tMin) / (tPref - tMin)) : 0;
        foreach (var child in children)
        {
            var (min, pref, flex) = ChildSizes(child, axis);
            float childSize = min + (pref - min) * minMaxLerp + flex * flexMultiplier;
            if (control) SetChildAlongAxis(child, axis, pos, childSize);
            else
            {
                float own = axis == 0 ? child.sizeDelta.X : child.sizeDelta.Y;
                SetChildAlongAxis(child, axis, pos + (childSize - own) * alignment);
            }
            // Advances by the slot, not by the child's own size, so uncontrolled children do not
            // shift the ones after them.
            pos += childSize + spacing;
        }
    }
}

/// <summary>
/// Stacks along axis 0: widths add up with spacing, while the height follows the tallest child.
/// </summary>
public class HorizontalLayoutGroup : HorizontalOrVerticalLayoutGroup
{
    protected override bool isVertical => false;
}

/// <summary>
/// Stacks along axis 1: heights add up with spacing, while the width follows the widest child.
/// </summary>
public class VerticalLayoutGroup : HorizontalOrVerticalLayoutGroup
{
    protected override bool isVertical => true;
}
