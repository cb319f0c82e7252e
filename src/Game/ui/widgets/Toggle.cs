/// <summary>
/// Turns the button on its own object into an <see cref="IToggle"/>: a click raises
/// <see cref="OnSelect"/>. When enabled it drops every click listener added at run time and adds its
/// own, so re-enabling never stacks a second one; listeners set in scene data stay. Setting
/// <see cref="selected"/> changes nothing visible here (see <see cref="ColorToggle"/>).
/// </summary>
[RequireComponent(typeof(Button))]
public class Toggle : MonoBehaviour, IToggle
{
    Action<IToggle> _onSelect;
    bool _selected;
    Button _button;

    public virtual event Action<IToggle> OnSelect
    {
        add => _onSelect += value;
        remove => _onSelect -= value;
    }

    public virtual bool selected
    {
        get => _selected;
        set => _selected = value;
    }

    public Button button => _button ? _button : _button = GetComponent<Button>();

    protected override void OnEnable()
    {
        var b = button;
        if (!b) return;
        b.onClick.RemoveAllListeners();
        b.onClick.AddListener(OnButtonClicked);
    }

    protected override void OnDisable()
    {
        var b = button;
        if (b) b.onClick.RemoveListener(OnButtonClicked);
    }

    public virtual void OnButtonClicked() => _onSelect?.Invoke(this);
}
