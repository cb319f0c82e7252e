using System.Numerics;

namespace Engine;

/// <summary>
/// Placement of a UI element as a rectangle inside its parent's rectangle.
///
/// Coordinates are those of the screen: x grows to the right, y grows DOWN, and (0, 0) of an anchor or
/// pivot is the top-left corner, (1, 1) the bottom-right. So anchors (0, 0)-(1, 0) stretch along the
/// top edge, a positive anchoredPosition.y moves an element down, offsetMin is the top-left inset
/// and offsetMax the bottom-right one. World positions of elements under a screen-space canvas are
/// screen pixels (same origin as <see cref="Input.mousePosition"/>); local units are the canvas's
/// reference units (1280x720), scaled to the window by the canvas.
///
/// anchoredPosition is where the pivot sits relative to the anchor reference point. It is kept when the
/// parent is resized; moving the element through <see cref="Transform.position"/> or
/// <see cref="Transform.localPosition"/> also works and is read back into anchoredPosition.
/// </summary>
public sealed class RectTransform : Transform
{
    public enum Axis { Horizontal = 0, Vertical = 1 }
    public enum Edge { Left = 0, Right = 1, Top = 2, Bottom = 3 }

    [SerializeField] internal Vector2 _anchorMin = new(0.5f, 0.5f);
    [SerializeField] internal Vector2 _anchorMax = new(0.5f, 0.5f);
    [SerializeField] internal Vector2 _pivot = new(0.5f, 0.5f);
    [SerializeField] internal Vector2 _sizeDelta = new(100f, 100f);
    [SerializeField] internal Vector2 _anchoredPosition;
    // the local position this rect last wrote; a different value means someone moved the transform
    [SerializeField] internal Vector2 _writtenLocal;
    [SerializeField] internal bool _hasWritten = true;

    public RectTransform parentRect => parent as RectTransform;

    public Vector2 anchorMin { get => _anchorMin; set { Sync(); _anchorMin = value; WriteLocal(); } }
    public Vector2 anchorMax { get => _anchorMax; set { Sync(); _anchorMax = value; WriteLocal(); } }
    public Vector2 pivot { get => _pivot; set { Sync(); _pivot = value; WriteLocal(); } }
    public Vector2 sizeDelta { get => _sizeDelta; set { Sync(); _sizeDelta = value; WriteLocal(); } }

    public Vector2 anchoredPosition
    {
        get { Sync(); return _anchoredPosition; }
        set { Sync(); _anchoredPosition = value; WriteLocal(); }
    }

    public Vector3 anchoredPosition3D
    {
        get { var a = anchoredPosition; return new Vector3(a.X, a.Y, localPosition.Z); }
        set { anchoredPosition = new Vector2(value.X, value.Y); localPosition = new Vector3(localPosition.X, localPosition.Y, value.Z); _writtenLocal = new Vector2(localPosition.X, localPosition.Y); }
    }

    /// <summary>Top-left corner relative to the anchorMin corner.</summary>
    public Vector2 offsetMin
    {
        get => anchoredPosition - _sizeDelta * _pivot;
        set
        {
            var offset = value - (anchoredPosition - _sizeDelta * _pivot);
            _sizeDelta -= offset;
            _anchoredPosition += offset * (Vector2.One - _pivot);
            WriteLocal();
        }
    }

    /// <summary>Bottom-right corner relative to the anchorMax corner.</summary>
    public Vector2 offsetMax
    {
        get => anchoredPosition + _sizeDelta * (Vector2.One - _pivot);
        set
        {
            var offset = value - (anchoredPosition + _sizeDelta * (Vector2.One - _pivot));
            _sizeDelta += offset;
            _anchoredPosition += offset * _pivot;
            WriteLocal();
        }
    }

    /// <summary>The rectangle in local units, relative to the pivot (x, y is its top-left corner).</summary>
    public Rect rect
    {
        get
        {
            var size = ParentSize() * (_anchorMax - _anchorMin) + _sizeDelta;
            return new Rect(-_pivot.X * size.X, -_pivot.Y * size.Y, size.X, size.Y);
        }
    }

    Vector2 ParentSize()
    {
        var p = parentRect;
        return p == null ? Vector2.Zero : p.rect.size;
    }

    Vector2 AnchorReference()
    {
        var p = parentRect;
        if (p == null) return Vector2.Zero;
        var pr = p.rect;
        var anchor = Vector2.Lerp(_anchorMin, _anchorMax, _pivot);
        return pr.position + pr.size * anchor;
    }

    /// <summary>Reads a move made through the plain transform back into anchoredPosition.</summary>
    void Sync()
    {
        if (!_hasWritten) return;
        var local = new Vector2(_localPosition.X, _localPosition.Y);
        if (local == _writtenLocal) return;
        _anchoredPosition = local - AnchorReference();
        _writtenLocal = local;
    }

    void WriteLocal()
    {
        var local = AnchorReference() + _anchoredPosition;
        _writtenLocal = local;
        _hasWritten = true;
        if (_localPosition.X != local.X || _localPosition.Y != local.Y)
            localPosition = new Vector3(local.X, local.Y, _localPosition.Z);
    }

    /// <summary>Re-applies anchoredPosition against the parent's current size (the layout pass does this top-down).</summary>
    internal void ApplyLayout()
    {
        Sync();
        WriteLocal();
    }

    public void SetSizeWithCurrentAnchors(Axis axis, float size)
    {
        int i = (int)axis;
        var parentSize = ParentSize();
        var sd = _sizeDelta;
        float value = size - parentSize[i] * (_anchorMax[i] - _anchorMin[i]);
        if (i == 0) sd.X = value; else sd.Y = value;
        sizeDelta = sd;
    }

    /// <summary>Anchors the element to one parent edge, <paramref name="inset"/> from it, with the given size.</summary>
    public void SetInsetAndSizeFromParentEdge(Edge edge, float inset, float size)
    {
        Sync();
        int axis = edge is Edge.Top or Edge.Bottom ? 1 : 0;
        bool end = edge is Edge.Right or Edge.Bottom;
        float a = end ? 1f : 0f;
        var amin = _anchorMin; var amax = _anchorMax; var sd = _sizeDelta; var ap = _anchoredPosition;
        if (axis == 0) { amin.X = a; amax.X = a; sd.X = size; ap.X = end ? -inset - size * (1 - _pivot.X) : inset + size * _pivot.X; }
        else { amin.Y = a; amax.Y = a; sd.Y = size; ap.Y = end ? -inset - size * (1 - _pivot.Y) : inset + size * _pivot.Y; }
        _anchorMin = amin; _anchorMax = amax; _sizeDelta = sd; _anchoredPosition = ap;
        WriteLocal();
    }

    /// <summary>Fills the parent: anchors at its corners, no offsets.</summary>
    public void Stretch(float inset = 0f)
    {
        Sync();
        _anchorMin = Vector2.Zero; _anchorMax = Vector2.One;
        _sizeDelta = new Vector2(-2 * inset, -2 * inset);
        _anchoredPosition = Vector2.Zero;
        WriteLocal();
    }

    /// <summary>Sets anchors, pivot, anchored position and size in one go.</summary>
    public void Set(Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 anchoredPosition, Vector2 sizeDelta)
    {
        Sync();
        _anchorMin = anchorMin; _anchorMax = anchorMax; _pivot = pivot;
        _anchoredPosition = anchoredPosition; _sizeDelta = sizeDelta;
        WriteLocal();
    }

    /// <summary>
    /// The four corners in world space (screen pixels under a screen-space canvas), in the order
    /// bottom-left, top-left, top-right, bottom-right as seen on screen.
    /// </summary>
    public void GetWorldCorners(Vector3[] corners)
    {
        if (corners == null || corners.Length < 4) throw new ArgumentException("Needs an array of at least four corners.", nameof(corners));
        GetLocalCorners(corners);
        for (int i = 0; i < 4; i++) corners[i] = TransformPoint(corners[i]);
    }

    public void GetLocalCorners(Vector3[] corners)
    {
        if (corners == null || corners.Length < 4) throw new ArgumentException("Needs an array of at least four corners.", nameof(corners));
        var r = rect;
        corners[0] = new Vector3(r.xMin, r.yMax, 0);
        corners[1] = new Vector3(r.xMin, r.yMin, 0);
        corners[2] = new Vector3(r.xMax, r.yMin, 0);
        corners[3] = new Vector3(r.xMax, r.yMax, 0);
    }

    /// <summary>The axis-aligned screen rectangle covered by this element.</summary>
    public Rect GetScreenRect()
    {
        var r = rect;
        var a = TransformPoint(new Vector3(r.xMin, r.yMin, 0));
        var b = TransformPoint(new Vector3(r.xMax, r.yMin, 0));
        var c = TransformPoint(new Vector3(r.xMax, r.yMax, 0));
        var d = TransformPoint(new Vector3(r.xMin, r.yMax, 0));
        float x0 = MathF.Min(MathF.Min(a.X, b.X), MathF.Min(c.X, d.X));
        float x1 = MathF.Max(MathF.Max(a.X, b.X), MathF.Max(c.X, d.X));
        float y0 = MathF.Min(MathF.Min(a.Y, b.Y), MathF.Min(c.Y, d.Y));
        float y1 = MathF.Max(MathF.Max(a.Y, b.Y), MathF.Max(c.Y, d.Y));
        return new Rect(x0, y0, x1 - x0, y1 - y0);
    }

    /// <summary>Whether a screen point lies inside the rectangle (works for rotated and scaled elements).</summary>
    public bool ContainsScreenPoint(Vector2 screenPoint)
    {
        var local = InverseTransformPoint(new Vector3(screenPoint.X, screenPoint.Y, 0));
        var r = rect;
        return local.X >= r.xMin && local.X <= r.xMax && local.Y >= r.yMin && local.Y <= r.yMax;
    }

    /// <summary>A screen point in this element's local units (relative to its pivot).</summary>
    public Vector2 ScreenToLocal(Vector2 screenPoint)
    {
        var local = InverseTransformPoint(new Vector3(screenPoint.X, screenPoint.Y, 0));
        return new Vector2(local.X, local.Y);
    }
}

/// <summary>Anchor presets in screen orientation (y down): (0, 0) top-left, (1, 1) bottom-right.</summary>
public static class Anchor
{
    public static readonly Vector2 TopLeft = new(0, 0), Top = new(0.5f, 0), TopRight = new(1, 0);
    public static readonly Vector2 Left = new(0, 0.5f), Center = new(0.5f, 0.5f), Right = new(1, 0.5f);
    public static readonly Vector2 BottomLeft = new(0, 1), Bottom = new(0.5f, 1), BottomRight = new(1, 1);
}
