using System.Globalization;
using System.Text;

namespace Engine;

/// <summary>
/// A one-line text box. A click focuses it (it becomes the selected object); while focused it takes
/// the typed characters from <see cref="Input.inputString"/>, Backspace and Delete, the arrow keys,
/// Home and End. Return ends the edit, Escape ends it and restores the text it had when focused, and
/// so does a press anywhere else (which keeps the text). <see cref="onValueChanged"/> is raised for
/// every change of the text, <see cref="onEndEdit"/> once when editing ends. The content type filters
/// what may be typed: an integer field takes digits and a leading minus sign only.
/// </summary>
public class InputField : Selectable, IPointerClickHandler, IUpdateSelectedHandler
{
    public enum ContentType { Standard = 0, Autocorrected = 1, IntegerNumber = 2, DecimalNumber = 3, Alphanumeric = 4, Name = 5, EmailAddress = 6, Password = 7, Pin = 8, Custom = 9 }
    public enum LineType { SingleLine = 0, MultiLineSubmit = 1, MultiLineNewline = 2 }

    [Serializable] public class OnChangeEvent : UIEvent<string> { }
    [Serializable] public class SubmitEvent : UIEvent<string> { }

    [SerializeField] string _text = "";
    [SerializeField] int _characterLimit;
    [SerializeField] ContentType _contentType = ContentType.Standard;
    public LineType lineType = LineType.SingleLine;
    public Text textComponent;
    public Graphic placeholder;
    public Color caretColor = new(0.96f, 0.97f, 0.98f);
    public float caretBlinkRate = 0.85f;
    public int caretWidth = 2;
    public bool readOnly;
    public OnChangeEvent onValueChanged = new();
    public SubmitEvent onEndEdit = new();
    public SubmitEvent onSubmit = new();

    bool _focused;
    int _caret;
    string _textAtFocus = "";
    float _focusTime;

    public bool isFocused => _focused;
    public int characterLimit { get => _characterLimit; set { _characterLimit = Math.Max(0, value); SetText(_text, true); } }
    public ContentType contentType { get => _contentType; set { _contentType = value; SetText(_text, true); } }
    public int caretPosition { get => Math.Clamp(_caret, 0, _text.Length); set => _caret = Math.Clamp(value, 0, _text.Length); }

    public string text { get => _text; set => SetText(value, true); }
    public void SetTextWithoutNotify(string value) => SetText(value, false);

    /// <summary>The caret is drawn when focused, blinking.</summary>
    public bool caretVisible => _focused && (caretBlinkRate <= 0 || ((Time.unscaledTime - _focusTime) * caretBlinkRate % 1f) < 0.5f);

    void SetText(string value, bool notify)
    {
        value ??= "";
        // text set from code goes through the same filter as typing, so an integer field never holds letters
        var sb = new StringBuilder();
        foreach (char c in value)
        {
            char v = Validate(sb.ToString(), sb.Length, c);
            if (v != '\0') sb.Append(v);
        }
        string filtered = sb.ToString();
        if (_characterLimit > 0 && filtered.Length > _characterLimit) filtered = filtered[.._characterLimit];
        if (filtered == _text) { ShowText(); return; }
        _text = filtered;
        _caret = Math.Min(_caret, _text.Length);
        ShowText();
        if (notify) onValueChanged.Invoke(_text);
    }

    /// <summary>The character to insert for a typed one at <paramref name="pos"/>, or '\0' to refuse it.</summary>
    protected virtual char Validate(string current, int pos, char ch)
    {
        if (char.IsControl(ch)) return '\0';
        switch (_contentType)
        {
            case ContentType.IntegerNumber:
            case ContentType.Pin:
                if (ch >= '0' && ch <= '9') return ch;
                if (ch == '-' && _contentType == ContentType.IntegerNumber && pos == 0 && !current.Contains('-')) return ch;
                return '\0';
            case ContentType.DecimalNumber:
                if (ch >= '0' && ch <= '9') return ch;
                if (ch == '-' && pos == 0 && !current.Contains('-')) return ch;
                if ((ch == '.' || ch == ',') && !current.Contains('.') && !(pos == 0 && current.StartsWith('-'))) return '.';
                return '\0';
            case ContentType.Alphanumeric:
                return char.IsLetterOrDigit(ch) ? ch : '\0';
            default:
                if ((ch == '\n' || ch == '\r') && lineType != LineType.MultiLineNewline) return '\0';
                return ch;
        }
    }

    /// <summary>What the text component shows: the text (masked for passwords) and the placeholder when empty.</summary>
    void ShowText()
    {
        if (textComponent != null)
            textComponent.text = _contentType == ContentType.Password ? new string('*', _text.Length) : _text;
        if (placeholder != null) placeholder.enabled = _text.Length == 0;
    }

    protected internal override void OnEnable() { base.OnEnable(); ShowText(); }

    protected internal override void OnDisable()
    {
        if (_focused) EndEdit(false);
        base.OnDisable();
    }

    public void ActivateInputField()
    {
        if (readOnly || !IsInteractable() || !isActiveAndEnabled) return;
        if (EventSystem.current.currentSelectedGameObject != gameObject && !EventSystem.current.alreadySelecting)
            EventSystem.current.SetSelectedGameObject(gameObject);
        Focus();
    }

    public void DeactivateInputField()
    {
        if (!_focused) return;
        EndEdit(false);
        if (EventSystem.current.currentSelectedGameObject == gameObject && !EventSystem.current.alreadySelecting)
            EventSystem.current.SetSelectedGameObject(null);
    }

    void Focus()
    {
        if (_focused) return;
        _focused = true;
        _textAtFocus = _text;
        _caret = _text.Length;
        _focusTime = Time.unscaledTime;
    }

    void EndEdit(bool cancelled)
    {
        if (!_focused) return;
        _focused = false;
        if (cancelled) SetText(_textAtFocus, true);
        onEndEdit.Invoke(_text);
    }

    public override void OnSelect(BaseEventData eventData)
    {
        base.OnSelect(eventData);
        if (!readOnly && IsInteractable()) Focus();
    }

    public override void OnDeselect(BaseEventData eventData)
    {
        EndEdit(false);
        base.OnDeselect(eventData);
    }

    public override void OnPointerDown(PointerEventData eventData)
    {
        base.OnPointerDown(eventData);
        if (eventData.button != PointerEventData.InputButton.Left) return;
        ActivateInputField();
    }

    public virtual void OnPointerClick(PointerEventData eventData) { }

    /// <summary>Keys and typed characters of this frame, while focused.</summary>
    public virtual void OnUpdateSelected(BaseEventData eventData)
    {
        if (!_focused) return;
        string typed = Input.inputString ?? "";
        bool typedBackspace = typed.Contains('\b'), typedReturn = typed.Contains('\n') || typed.Contains('\r');

        if (Input.GetKeyDown(KeyCode.Escape)) { EndEditAndDeselect(true); return; }

        foreach (char c in typed)
        {
            if (c == '\b') { Backspace(); continue; }
            if (c == '\n' || c == '\r')
            {
                if (lineType == LineType.MultiLineNewline) { Insert('\n'); continue; }
                Submit();
                return;
            }
            Insert(c);
        }
        if (Input.GetKeyDown(KeyCode.Backspace) && !typedBackspace) Backspace();
        if (Input.GetKeyDown(KeyCode.Delete)) Delete();
        if (Input.GetKeyDown(KeyCode.LeftArrow)) _caret = Math.Max(0, caretPosition - 1);
        if (Input.GetKeyDown(KeyCode.RightArrow)) _caret = Math.Min(_text.Length, caretPosition + 1);
        if (Input.GetKeyDown(KeyCode.Home)) _caret = 0;
        if (Input.GetKeyDown(KeyCode.End)) _caret = _text.Length;
        if (Input.GetKeyDown(KeyCode.Return) && !typedReturn) Submit();
    }

    void Submit()
    {
        onSubmit.Invoke(_text);
        EndEditAndDeselect(false);
    }

    void EndEditAndDeselect(bool cancelled)
    {
        EndEdit(cancelled);
        if (EventSystem.current.currentSelectedGameObject == gameObject && !EventSystem.current.alreadySelecting)
            EventSystem.current.SetSelectedGameObject(null);
    }

    void Insert(char c)
    {
        if (readOnly) return;
        if (_characterLimit > 0 && _text.Length >= _characterLimit) return;
        int pos = caretPosition;
        char v = Validate(_text, pos, c);
        if (v == '\0') return;
        _text = _text.Insert(pos, v.ToString());
        _caret = pos + 1;
        Changed();
    }

    void Backspace()
    {
        int pos = caretPosition;
        if (readOnly || pos == 0) return;
        _text = _text.Remove(pos - 1, 1);
        _caret = pos - 1;
        Changed();
    }

    void Delete()
    {
        int pos = caretPosition;
        if (readOnly || pos >= _text.Length) return;
        _text = _text.Remove(pos, 1);
        Changed();
    }

    void Changed()
    {
        _focusTime = Time.unscaledTime; // the caret stays lit while typing
        ShowText();
        onValueChanged.Invoke(_text);
    }

    /// <summary>Caret position in the text component's local units (x from its rect's left edge); for drawing.</summary>
    public float CaretLocalX()
    {
        if (textComponent == null) return 0;
        var shown = textComponent.text ?? "";
        int n = Math.Min(caretPosition, shown.Length);
        var lay = textComponent.layout;
        float lineStart = lay.lines.Count > 0 ? lay.LineX(0) : textComponent.rectTransform.rect.x;
        return lineStart + TextMeasurer.MeasureWidth(shown[..n], lay.fontSize, textComponent.bold);
    }

    /// <summary>The text read as an integer; <paramref name="fallback"/> when it is not one (empty, "-", too large).</summary>
    public int ParseInt(int fallback = 0) =>
        int.TryParse(_text, NumberStyles.Integer, CultureInfo.InvariantCulture, out int v) ? v : fallback;
}
