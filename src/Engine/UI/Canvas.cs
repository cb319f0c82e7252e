using System.Numerics;

namespace Engine;

public enum RenderMode { ScreenSpaceOverlay = 0, ScreenSpaceCamera = 1, WorldSpace = 2 }

/// <summary>How a canvas maps its reference resolution to the window.</summary>
public enum CanvasScaleMode { ConstantPixelSize = 0, ScaleWithScreenSize = 1 }

/// <summary>
/// The root of a UI tree, drawn over the 3D view. Its rect covers the window; its children are laid
/// out in reference units (1280x720 by default) that the canvas scales to the window size, matching
/// width and height by <see cref="matchWidthOrHeight"/> (0 = width, 1 = height, 0.5 = between, in
/// log space, which keeps letterboxing small). Canvases draw in <see cref="sortingOrder"/> (then in
/// the order they were enabled); a higher order is drawn later and receives pointer events first.
/// Every render mode draws as a screen overlay.
/// </summary>
[RequireComponent(typeof(RectTransform))]
public sealed class Canvas : Behaviour
{
    [SerializeField] int _sortingOrder;
    public RenderMode renderMode = RenderMode.ScreenSpaceOverlay;
    /// <summary>A nested canvas with this set sorts on its own instead of drawing with its parent canvas.</summary>
    public bool overrideSorting;
    public CanvasScaleMode scaleMode = CanvasScaleMode.ScaleWithScreenSize;
    public Vector2 referenceResolution = new(1280, 720);
    public float matchWidthOrHeight = 0.5f;
    /// <summary>Scale used by <see cref="CanvasScaleMode.ConstantPixelSize"/>.</summary>
    public float constantScaleFactor = 1f;

    internal int _enableOrder;

    public int sortingOrder { get => _sortingOrder; set => _sortingOrder = value; }

    /// <summary>Screen pixels per reference unit, set by the layout pass.</summary>
    public float scaleFactor { get; internal set; } = 1f;

    public RectTransform rectTransform => transform as RectTransform;

    /// <summary>True when no enabled canvas above it draws it (or it sorts on its own).</summary>
    public bool isRootCanvas
    {
        get
        {
            if (overrideSorting) return true;
            for (var t = transform.parent; t != null; t = t.parent)
            {
                var c = t.gameObject.GetComponent<Canvas>();
                if (c != null && c.enabled) return false;
            }
            return true;
        }
    }

    public Canvas rootCanvas
    {
        get
        {
            Canvas root = this;
            for (var t = transform.parent; t != null; t = t.parent)
            {
                if (root.overrideSorting) break;
                var c = t.gameObject.GetComponent<Canvas>();
                if (c != null && c.enabled) root = c;
            }
            return root;
        }
    }

    public float ComputeScale(int screenWidth, int screenHeight)
    {
        var scaler = GetComponent<CanvasScaler>();
        if (scaler != null && scaler.enabled) return scaler.ComputeScale(screenWidth, screenHeight);
        return ComputeScale(scaleMode, referenceResolution, matchWidthOrHeight, constantScaleFactor, screenWidth, screenHeight);
    }

    internal static float ComputeScale(CanvasScaleMode scaleMode, Vector2 referenceResolution, float matchWidthOrHeight, float constantScaleFactor,
        int screenWidth, int screenHeight)
    {
        if (scaleMode == CanvasScaleMode.ConstantPixelSize) return Math.Max(0.01f, constantScaleFactor);
        float rw = Math.Max(1f, referenceResolution.X), rh = Math.Max(1f, referenceResolution.Y);
        float lw = MathF.Log2(screenWidth / rw), lh = MathF.Log2(screenHeight / rh);
        return MathF.Pow(2f, lw + (lh - lw) * Mathf.Clamp01(matchWidthOrHeight));
    }

    /// <summary>Fits a root canvas to the window: size in reference units, scale, centred.</summary>
    internal void FitToScreen()
    {
        var rt = rectTransform;
        if (rt == null) return;
        float s = ComputeScale(Screen.width, Screen.height);
        scaleFactor = s;
        if (rt.parent is RectTransform) return; // a nested canvas is laid out like any element
        rt._anchorMin = Vector2.Zero; rt._anchorMax = Vector2.Zero; rt._pivot = new Vector2(0.5f, 0.5f);
        rt._sizeDelta = new Vector2(Screen.width / s, Screen.height / s);
        var centre = new Vector2(Screen.width * 0.5f, Screen.height * 0.5f);
        if (rt.parent == null)
        {
            rt._anchoredPosition = centre;
            var scale = new Vector3(s, s, 1f);
            if (rt.localScale != scale) rt.localScale = scale;
            if (rt.localRotation != Quaternion.Identity) rt.localRotation = Quaternion.Identity;
        }
        else
        {
            // under a plain object: cover the screen whatever that object's placement
            var ps = rt.parent.lossyScale;
            var scale = new Vector3(ps.X == 0 ? s : s / ps.X, ps.Y == 0 ? s : s / ps.Y, 1f);
            if (rt.localScale != scale) rt.localScale = scale;
            if (rt.rotation != Quaternion.Identity) rt.rotation = Quaternion.Identity;
            var world = new Vector3(centre.X, centre.Y, rt.position.Z);
            if (rt.position != world) rt.position = world;
        }
        rt.ApplyLayout();
    }

    /// <summary>Runs the layout pass now, so rects, layout groups and fitters are current (tests and tools use this).</summary>
    public static void ForceUpdateCanvases() => UiWorld.UpdateLayout();

    protected internal override void OnEnable() => UiWorld.AddCanvas(this);
    protected internal override void OnDisable() => UiWorld.RemoveCanvas(this);
    protected internal override void OnDestroy() => UiWorld.RemoveCanvas(this);
}

/// <summary>
/// Optional scale settings for the canvas on the same object; when present they replace the canvas's
/// own <see cref="Canvas.scaleMode"/>, <see cref="Canvas.referenceResolution"/> and match values.
/// </summary>
public sealed class CanvasScaler : Behaviour
{
    public enum ScaleMode { ConstantPixelSize = 0, ScaleWithScreenSize = 1 }
    public ScaleMode uiScaleMode = ScaleMode.ScaleWithScreenSize;
    public Vector2 referenceResolution = new(1280, 720);
    public float matchWidthOrHeight = 0.5f;
    public float scaleFactor = 1f;

    internal float ComputeScale(int w, int h) => Canvas.ComputeScale(
        uiScaleMode == ScaleMode.ConstantPixelSize ? CanvasScaleMode.ConstantPixelSize : CanvasScaleMode.ScaleWithScreenSize,
        referenceResolution, matchWidthOrHeight, scaleFactor, w, h);
}

/// <summary>Optional: a canvas whose raycaster is disabled receives no pointer events (without one, it does).</summary>
public sealed class GraphicRaycaster : Behaviour { }
