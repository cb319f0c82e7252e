using System.Numerics;

namespace Engine;

/// <summary>
/// Base of everything the UI draws. <see cref="color"/> is the editor-set colour; selectables tint it
/// (<see cref="CrossFadeColor"/>) and toggles fade it (<see cref="CrossFadeAlpha"/>) without touching it.
/// A graphic with <see cref="raycastTarget"/> receives pointer events even when fully transparent.
/// </summary>
[RequireComponent(typeof(RectTransform))]
public abstract class Graphic : UIBehaviour
{
    [SerializeField] protected Color _color = Color.white;
    [SerializeField] bool _raycastTarget = true;

    internal Color _tint = Color.white;
    internal float _fadeAlpha = 1f;

    public virtual Color color { get => _color; set => _color = value; }
    public bool raycastTarget { get => _raycastTarget; set => _raycastTarget = value; }

    public RectTransform rectTransform => transform as RectTransform;
    public Canvas canvas => GetComponentInParent<Canvas>();

    /// <summary>The colour as drawn: colour × tint × fade (canvas-group alpha is applied by the renderer).</summary>
    public Color drawColor
    {
        get
        {
            var c = _color * _tint;
            c.a *= _fadeAlpha;
            return new Color(Mathf.Clamp01(c.r), Mathf.Clamp01(c.g), Mathf.Clamp01(c.b), Mathf.Clamp01(c.a));
        }
    }

    /// <summary>Sets the tint multiplied with <see cref="color"/>; applied at once (the toolkit has no fades).</summary>
    public void CrossFadeColor(Color targetColor, float duration, bool ignoreTimeScale, bool useAlpha)
    {
        _tint = useAlpha ? targetColor : new Color(targetColor.r, targetColor.g, targetColor.b, _tint.a);
    }

    public void CrossFadeAlpha(float alpha, float duration, bool ignoreTimeScale) => _fadeAlpha = Mathf.Clamp01(alpha);

    /// <summary>Whether a screen point hits this graphic (inside its rectangle).</summary>
    public virtual bool Raycast(Vector2 screenPoint) => rectTransform != null && rectTransform.ContainsScreenPoint(screenPoint);

    public virtual void SetNativeSize() { }

    /// <summary>Preferred size for layout groups and size fitters; -1 when the graphic has no opinion.</summary>
    public virtual float preferredWidth => -1f;
    public virtual float preferredHeight => -1f;

    /// <summary>Called by the layout pass after rectangles settled (texts rebuild their lines here).</summary>
    internal virtual void OnLayoutSettled() { }
}
