/// <summary>
/// Keeps an icon just left of a centred line of text, so the pair reads as one centred group
/// whatever the text's length or the font. Placed when enabled and again whenever the text changes.
/// </summary>
public class IconBesideText : MonoBehaviour
{
    [SerializeField] internal RectTransform _icon;
    [SerializeField] internal Text _text;
    [SerializeField] internal float _gap = 14f;

    string _placedFor;

    protected override void OnEnable() => Place();

    protected override void LateUpdate()
    {
        if (_text && _text.text != _placedFor) Place();
    }

    public void Place()
    {
        if (!_icon || !_text) return;
        float textW = _text.preferredWidth, iconW = _icon.sizeDelta.X;
        float group = iconW + _gap + textW;
        // the icon's centre and the text's centre, each relative to the middle of the group
        _icon.anchoredPosition = new Vector2(-group / 2f + iconW / 2f, _icon.anchoredPosition.Y);
        var textRt = (RectTransform)_text.transform;
        textRt.anchoredPosition = new Vector2(group / 2f - textW / 2f, textRt.anchoredPosition.Y);
        _placedFor = _text.text;
    }
}
