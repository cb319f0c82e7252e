namespace Engine;

/// <summary>
/// A sprite or a plain colour in a rectangle. Without a sprite it draws a solid block, or a rounded
/// panel when <see cref="cornerRadius"/> is above 0 (with an optional <see cref="borderWidth"/> line
/// in <see cref="borderColor"/>), so panels need no texture. <see cref="Type.Sliced"/> draws a
/// sprite's borders unstretched; <see cref="Type.Filled"/> shows only <see cref="fillAmount"/> of it.
/// </summary>
public class Image : Graphic
{
    public enum Type { Simple = 0, Sliced = 1, Tiled = 2, Filled = 3 }
    public enum FillMethod { Horizontal = 0, Vertical = 1, Radial90 = 2, Radial180 = 3, Radial360 = 4 }
    public enum OriginHorizontal { Left = 0, Right = 1 }
    public enum OriginVertical { Bottom = 0, Top = 1 }
    public enum Origin360 { Bottom = 0, Right = 1, Top = 2, Left = 3 }

    [SerializeField] Sprite _sprite;
    [SerializeField] Type _type = Type.Simple;
    [SerializeField] FillMethod _fillMethod = FillMethod.Radial360;
    [SerializeField] float _fillAmount = 1f;
    [SerializeField] int _fillOrigin;
    [SerializeField] bool _fillClockwise = true;
    [SerializeField] bool _preserveAspect;
    [SerializeField] float _cornerRadius;
    [SerializeField] float _borderWidth;
    [SerializeField] Color _borderColor = Color.clear;

    public Sprite sprite { get => _sprite; set => _sprite = value; }
    /// <summary>Sprite shown instead of <see cref="sprite"/> while a selectable swaps sprites.</summary>
    public Sprite overrideSprite { get; set; }
    public Sprite activeSprite => overrideSprite ?? _sprite;
    public Type type { get => _type; set => _type = value; }
    public FillMethod fillMethod { get => _fillMethod; set => _fillMethod = value; }
    public float fillAmount { get => _fillAmount; set => _fillAmount = Mathf.Clamp01(value); }
    /// <summary>Horizontal: 0 left, 1 right. Vertical: 0 bottom, 1 top. Radial360: 0 bottom, 1 right, 2 top, 3 left.</summary>
    public int fillOrigin { get => _fillOrigin; set => _fillOrigin = value; }
    public bool fillClockwise { get => _fillClockwise; set => _fillClockwise = value; }
    public bool preserveAspect { get => _preserveAspect; set => _preserveAspect = value; }
    /// <summary>Corner radius in reference units of a sprite-less image (a radius of half the height gives a pill or a disc).</summary>
    public float cornerRadius { get => _cornerRadius; set => _cornerRadius = Math.Max(0f, value); }
    public float borderWidth { get => _borderWidth; set => _borderWidth = Math.Max(0f, value); }
    public Color borderColor { get => _borderColor; set => _borderColor = value; }

    public override void SetNativeSize()
    {
        var s = activeSprite;
        if (s == null || rectTransform == null) return;
        rectTransform.anchorMax = rectTransform.anchorMin;
        rectTransform.sizeDelta = new System.Numerics.Vector2(s.rect.width, s.rect.height);
    }

    public override float preferredWidth => activeSprite?.rect.width ?? -1f;
    public override float preferredHeight => activeSprite?.rect.height ?? -1f;
}

/// <summary>A whole texture (or a region of it, <see cref="uvRect"/>) in a rectangle.</summary>
public sealed class RawImage : Graphic
{
    [SerializeField] Texture2D _texture;
    [SerializeField] Rect _uvRect = new(0, 0, 1, 1);

    public Texture2D texture { get => _texture; set => _texture = value; }
    /// <summary>Region in 0..1 texture coordinates, origin top-left.</summary>
    public Rect uvRect { get => _uvRect; set => _uvRect = value; }

    public override void SetNativeSize()
    {
        if (_texture == null || rectTransform == null) return;
        rectTransform.anchorMax = rectTransform.anchorMin;
        rectTransform.sizeDelta = new System.Numerics.Vector2(_texture.width * _uvRect.width, _texture.height * _uvRect.height);
    }
}
