/// <summary>
/// Keeps a screen clear of the house banner. While the banner is on screen, the screen's content
/// root's bottom edge rises above the strip, so widgets hung from the bottom stay clear of it while
/// backdrops and dims keep the full width (an even shrink would leave a bare strip at the side); the screen's
/// placeholder strip (if it has one) shows under the banner only then. When the banner goes, both
/// drop back. The banner is shown and hidden by the advertising service between scenes and by its
/// own notices, so this looks at it every frame, before drawing.
/// </summary>
public sealed class BannerSpace : MonoBehaviour
{
    public RectTransform content;
    public GameObject placeholder;
    /// <summary>
    /// True: the content is shrunk evenly instead, keeping every widget's place relative to the others
    /// at the cost of bare strips at the sides.
    /// </summary>
    public bool shrinkEvenly;

    float _appliedScale = 1f;

    /// <summary>The house banner is drawn now.</summary>
    public static bool BannerOnScreen => HouseAdRuntime.BannerOnScreen;

    /// <summary>The content root is shrunk above the banner.</summary>
    public bool Lifted => _appliedScale < 1f;

    /// <summary>
    /// Adds a full-size content root to <paramref name="canvas"/> and keeps it clear of the banner. Build
    /// full-screen backdrops before calling this (they stay full-screen) and the screen's widgets into
    /// the root it returns.
    /// </summary>
    /// <param name="pinLeft">Shrink toward the top-left corner (a screen whose left column runs full height) rather than the top centre.</param>
    public static RectTransform AddContentRoot(Transform canvas, GameObject placeholder = null, bool pinLeft = false,
        bool shrinkEvenly = false)
    {
        var root = PanelKit.Full("Content", canvas);
        root.pivot = new Vector2(pinLeft ? 0f : 0.5f, 0f); // the content shrinks away from the bottom edge
        var space = canvas.gameObject.AddComponent<BannerSpace>();
        space.content = root;
        space.placeholder = placeholder;
        space.shrinkEvenly = shrinkEvenly;
        space.Apply();
        return root;
    }

    protected override void OnEnable() => Apply();

    protected override void LateUpdate() => Apply();

    public void Apply()
    {
        bool on = BannerOnScreen;
        if (placeholder && placeholder.activeSelf != on) placeholder.SetActive(on);
        if (!content) return;
        var parent = content.parentRect;
        float height = parent ? parent.rect.height : 0f;
        float scale = on && height > 2f * HouseAdView.BANNER_HEIGHT ? (height - HouseAdView.BANNER_HEIGHT) / height : 1f;
        if (scale == _appliedScale) return;
        _appliedScale = scale;
        if (shrinkEvenly) content.localScale = new Vector3(scale, scale, 1f);
        else content.offsetMax = new Vector2(content.offsetMax.X, scale < 1f ? -HouseAdView.BANNER_HEIGHT : 0f);
    }
}
