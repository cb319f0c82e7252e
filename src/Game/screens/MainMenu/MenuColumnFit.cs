namespace MainMenu
{
    /// <summary>
    /// Keeps the menu's left column from running into its round buttons in a short window. The canvas
    /// scales between the window's width and height, so a short wide window leaves fewer reference
    /// units of height: below <see cref="ROOMY_HEIGHT"/> the tagline goes, the three buttons close up
    /// under the level line, and the round buttons step down towards the version line; the quick start
    /// hint stays while there is room for it. Checked after each frame's layout, applied on change.
    /// </summary>
    public class MenuColumnFit : MonoBehaviour
    {
        /// <summary>Height the roomy layout needs: the hint's bottom, a gap, and the round buttons with the version line.</summary>
        public const float ROOMY_HEIGHT = 442f + 12f + 156f;
        const float COMPACT_TOP = 146f, COMPACT_STEP = 64f, COMPACT_BUTTON = 56f;
        const float ROUND_Y_ROOMY = -96f, ROUND_Y_COMPACT = -78f;

        [SerializeField] internal RectTransform _canvas;
        [SerializeField] internal GameObject _tagline;
        [SerializeField] internal RectTransform _hint;
        [SerializeField] internal List<RectTransform> _buttons = new();
        [SerializeField] internal List<RectTransform> _roundButtons = new();

        readonly List<Vector2> _roomyButtonPositions = new();
        Vector2 _roomyButtonSize, _roomyHint;
        int _mode = -1; // 0 roomy, 1 compact, 2 compact without the hint

        public bool Compact => _mode > 0;

        protected override void Start()
        {
            foreach (var b in _buttons) _roomyButtonPositions.Add(b.anchoredPosition);
            if (_buttons.Count > 0) _roomyButtonSize = _buttons[0].sizeDelta;
            if (_hint) _roomyHint = _hint.anchoredPosition;
            Fit();
        }

        protected override void LateUpdate() => Fit();

        public void Fit()
        {
            if (!_canvas) return;
            float h = _canvas.rect.height;
            float compactHintBottom = COMPACT_TOP + _buttons.Count * COMPACT_STEP + 30f;
            // the round row's top in the compact layout sits 138 units above the bottom
            int mode = h >= ROOMY_HEIGHT ? 0 : h >= compactHintBottom + 12f + 138f ? 1 : 2;
            if (mode == _mode) return;
            _mode = mode;
            bool roomy = mode == 0;
            if (_tagline) _tagline.SetActive(roomy);
            for (int i = 0; i < _buttons.Count; i++)
            {
                var b = _buttons[i];
                b.anchoredPosition = roomy ? _roomyButtonPositions[i] : new Vector2(_roomyButtonPositions[i].X, COMPACT_TOP + i * COMPACT_STEP);
                b.sizeDelta = roomy ? _roomyButtonSize : new Vector2(_roomyButtonSize.X, COMPACT_BUTTON);
            }
            if (_hint)
            {
                _hint.gameObject.SetActive(mode < 2);
                _hint.anchoredPosition = roomy ? _roomyHint : new Vector2(_roomyHint.X, COMPACT_TOP + _buttons.Count * COMPACT_STEP - 4f);
            }
            foreach (var r in _roundButtons)
                r.anchoredPosition = new Vector2(r.anchoredPosition.X, roomy ? ROUND_Y_ROOMY : ROUND_Y_COMPACT);
        }
    }
}
