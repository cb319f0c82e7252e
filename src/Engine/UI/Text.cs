namespace Engine;

/// <summary>
/// A text in a rectangle: size, colour, nine-way alignment, wrapping, line spacing, a bold face and
/// best fit (the largest size between <see cref="resizeTextMinSize"/> and
/// <see cref="resizeTextMaxSize"/> at which the text fits). Lines are measured with
/// <see cref="TextMeasurer"/>, so wrapping matches the font the window draws with.
/// </summary>
public class Text : Graphic
{
    [SerializeField] string _text = "";
    [SerializeField] int _fontSize = 22;
    [SerializeField] FontStyle _fontStyle = FontStyle.Normal;
    [SerializeField] TextAnchor _alignment = TextAnchor.UpperLeft;
    [SerializeField] HorizontalWrapMode _horizontalOverflow = HorizontalWrapMode.Wrap;
    [SerializeField] VerticalWrapMode _verticalOverflow = VerticalWrapMode.Truncate;
    [SerializeField] bool _resizeTextForBestFit;
    [SerializeField] int _resizeTextMinSize = 10;
    [SerializeField] int _resizeTextMaxSize = 40;
    [SerializeField] float _lineSpacing = 1f;
    /// <summary>Draw digits at one fixed width, so changing numbers do not jitter.</summary>
    public bool tabularDigits;

    TextLayout _layout;
    (string text, int size, int style, int align, int h, int v, bool fit, int min, int max, float spacing, Rect area, int measurer) _key;

    public virtual string text { get => _text; set => _text = value ?? ""; }
    public int fontSize { get => _fontSize; set => _fontSize = Math.Max(1, value); }
    public FontStyle fontStyle { get => _fontStyle; set => _fontStyle = value; }
    public bool bold { get => _fontStyle is FontStyle.Bold or FontStyle.BoldAndItalic; set => _fontStyle = value ? FontStyle.Bold : FontStyle.Normal; }
    public TextAnchor alignment { get => _alignment; set => _alignment = value; }
    public HorizontalWrapMode horizontalOverflow { get => _horizontalOverflow; set => _horizontalOverflow = value; }
    public VerticalWrapMode verticalOverflow { get => _verticalOverflow; set => _verticalOverflow = value; }
    public bool resizeTextForBestFit { get => _resizeTextForBestFit; set => _resizeTextForBestFit = value; }
    public int resizeTextMinSize { get => _resizeTextMinSize; set => _resizeTextMinSize = Math.Max(1, value); }
    public int resizeTextMaxSize { get => _resizeTextMaxSize; set => _resizeTextMaxSize = Math.Max(1, value); }
    public float lineSpacing { get => _lineSpacing; set => _lineSpacing = value; }

    /// <summary>The lines as drawn in the current rectangle.</summary>
    public TextLayout layout
    {
        get
        {
            var rt = rectTransform;
            var area = rt != null ? rt.rect : new Rect(0, 0, 0, 0);
            var key = (_text, _fontSize, (int)_fontStyle, (int)_alignment, (int)_horizontalOverflow, (int)_verticalOverflow,
                _resizeTextForBestFit, _resizeTextMinSize, _resizeTextMaxSize, _lineSpacing, area, TextMeasurer.version);
            if (_layout == null || key != _key)
            {
                _layout = BuildLayout(area);
                _key = key;
            }
            return _layout;
        }
    }

    /// <summary>The font size actually used (differs from <see cref="fontSize"/> under best fit).</summary>
    public float displayedFontSize => layout.fontSize;

    bool Wrap => _horizontalOverflow == HorizontalWrapMode.Wrap;
    bool Truncate => _verticalOverflow == VerticalWrapMode.Truncate;

    TextLayout BuildLayout(Rect area)
    {
        if (!_resizeTextForBestFit)
            return TextLayout.Build(_text, _fontSize, bold, _lineSpacing, area, Wrap, Truncate, _alignment);
        int lo = Math.Min(_resizeTextMinSize, _resizeTextMaxSize), hi = Math.Max(_resizeTextMinSize, _resizeTextMaxSize);
        TextLayout best = null;
        while (lo <= hi)
        {
            int mid = (lo + hi) / 2;
            var candidate = TextLayout.Build(_text, mid, bold, _lineSpacing, area, Wrap, false, _alignment);
            if (candidate.Fits(area, Wrap)) { best = candidate; lo = mid + 1; }
            else hi = mid - 1;
        }
        return best ?? TextLayout.Build(_text, Math.Min(_resizeTextMinSize, _resizeTextMaxSize), bold, _lineSpacing, area, Wrap, Truncate, _alignment);
    }

    /// <summary>Width of the text on one line (or of its widest paragraph) at <see cref="fontSize"/>.</summary>
    public override float preferredWidth
    {
        get
        {
            float w = 0;
            foreach (var p in (_text ?? "").Split('\n')) w = Math.Max(w, TextMeasurer.MeasureWidth(p, _fontSize, bold));
            return w;
        }
    }

    /// <summary>Height of the text wrapped to the current width.</summary>
    public override float preferredHeight
    {
        get
        {
            var rt = rectTransform;
            var area = rt != null ? rt.rect : new Rect(0, 0, 0, 0);
            return TextLayout.Build(_text, _fontSize, bold, _lineSpacing, area, Wrap, false, _alignment).height;
        }
    }
}
