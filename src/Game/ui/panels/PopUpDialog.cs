/// <summary>
/// The one general-purpose dialog: title, message, optional icon and up to as many buttons as it
/// has button widgets. A button hides the dialog and then runs its own action at once, without
/// waiting for the hide animation.
/// </summary>
public class PopUpDialog : ShowHidable
{
    public const string TOO_MANY_BUTTONS = "Too Many Buttons";

    public struct ViewModel
    {
        public struct Button
        {
            public string Title;
            public Action Callback;
            public Sprite BtnSprite;

            public Button(string title, Action callback = null, Sprite btnSprite = null)
            {
                Title = title;
                Callback = callback;
                BtnSprite = btnSprite;
            }
        }

        public string Title;
        public string Message;
        public Button[] Buttons;
        public Sprite Icon;
    }

    [SerializeField] Text _titleTxt;
    [SerializeField] Text _messageTxt;
    [SerializeField] Image _IconImage;
    [SerializeField] List<Button> _buttons = new();
    [SerializeField] Sprite _ButtonColorPositive;
    [SerializeField] Sprite _BtnColorNegative;
    ViewModel _mViewModel;

    /// <summary>Writing applies the model to the widgets; more buttons than widgets fail before anything changes.</summary>
    public ViewModel MViewModel
    {
        get => _mViewModel;
        set
        {
            var buttons = value.Buttons ?? Array.Empty<ViewModel.Button>();
            if (buttons.Length > _buttons.Count) throw new ArgumentException(TOO_MANY_BUTTONS);

            if (_titleTxt) _titleTxt.text = value.Title;
            if (_messageTxt) _messageTxt.text = value.Message;
            if (_IconImage)
            {
                _IconImage.gameObject.SetActive(value.Icon != null);
                if (value.Icon != null) _IconImage.sprite = value.Icon;
            }

            for (int i = 0; i < _buttons.Count; i++)
            {
                var widget = _buttons[i];
                if (!widget) continue;
                bool used = i < buttons.Length;
                widget.gameObject.SetActive(used);
                if (!used) continue;
                var model = buttons[i];
                widget.onClick.RemoveAllListeners();
                widget.onClick.RemoveAllPersistentListeners();
                widget.onClick.AddListener(() => OnClickButton(model.Callback));
                if (model.BtnSprite != null)
                {
                    var image = widget.GetComponent<Image>();
                    if (image) image.sprite = model.BtnSprite;
                }
                var caption = widget.GetComponentInChildren<Text>(true);
                if (caption) caption.text = model.Title;
            }
            _mViewModel = value;
        }
    }

    /// <summary>Editor-set widgets, assigned by the scene builder.</summary>
    public void SetWidgets(Text title, Text message, Image icon, IEnumerable<Button> buttons, Sprite positive, Sprite negative)
    {
        _titleTxt = title;
        _messageTxt = message;
        _IconImage = icon;
        _buttons = new List<Button>(buttons);
        _ButtonColorPositive = positive;
        _BtnColorNegative = negative;
    }

    public IReadOnlyList<Button> ButtonWidgets => _buttons;
    public Text TitleText => _titleTxt;
    public Text MessageText => _messageTxt;
    public Image IconImage => _IconImage;

    public override void Show(bool animate = true, Action completed = null) => base.Show(animate, completed);

    public override void Hide(bool animate = true, Action completed = null) => base.Hide(animate, completed);

    /// <summary>"No" gives false, "Yes" gives true.</summary>
    public void ShowAsConfirmation(string title, string message, Action<bool> callback = null, Sprite icon = null)
    {
        MViewModel = new ViewModel
        {
            Title = title,
            Message = message,
            Icon = icon,
            Buttons = new[]
            {
                new ViewModel.Button("No", callback == null ? null : () => callback(false), _BtnColorNegative),
                new ViewModel.Button("Yes", callback == null ? null : () => callback(true), _ButtonColorPositive),
            },
        };
        Show(true, null);
    }

    public void ShowAsInfo(string title, string message, Action callback = null) =>
        ShowOk(title, message, callback, null);

    public void ShowInfoWithIcon(string title, string message, Action callback = null, Sprite icon = null) =>
        ShowOk(title, message, callback, icon);

    void ShowOk(string title, string message, Action callback, Sprite icon)
    {
        MViewModel = new ViewModel
        {
            Title = title,
            Message = message,
            Icon = icon,
            Buttons = new[] { new ViewModel.Button("Ok", callback, _BtnColorNegative) },
        };
        Show(true, null);
    }

    /// <summary>
    /// The back key answers like the first button: "No" of a confirmation, "Ok" of an information, so
    /// Escape dismisses the dialog on every screen the same way.
    /// </summary>
    protected override void Update()
    {
        if (!TakeBackKey()) return;
        var buttons = _mViewModel.Buttons;
        OnClickButton(buttons != null && buttons.Length > 0 ? buttons[0].Callback : null);
    }

    /// <summary>
    /// What every wired button calls. A second tap while the dialog is already closing is ignored,
    /// so one answer cannot be delivered twice (a purchase confirmed twice, say).
    /// </summary>
    public void OnClickButton(Action action = null)
    {
        if (CurrentShowState is ShowState.HideAnimation or ShowState.Hide) return;
        Hide(true, null);
        action?.Invoke();
    }
}
