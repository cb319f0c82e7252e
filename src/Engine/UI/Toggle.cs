namespace Engine;

/// <summary>
/// An on/off switch: a click flips <see cref="isOn"/> (within a <see cref="ToggleGroup"/>, turns it
/// on and the others off) and raises <see cref="onValueChanged"/>. <see cref="graphic"/> (a check
/// mark) is shown while on.
/// </summary>
public class Toggle : Selectable, IPointerClickHandler
{
    [Serializable]
    public class ToggleEvent : UIEvent<bool> { }

    [SerializeField] bool _isOn = true;
    [SerializeField] ToggleGroup _group;
    public Graphic graphic;
    public ToggleEvent onValueChanged = new();

    public bool isOn { get => _isOn; set => Set(value, true); }

    public ToggleGroup group
    {
        get => _group;
        set
        {
            if (_group == value) return;
            _group?.UnregisterToggle(this);
            _group = value;
            if (_group != null && isActiveAndEnabled) _group.RegisterToggle(this);
            if (_group != null && _isOn && isActiveAndEnabled) _group.NotifyToggleOn(this);
        }
    }

    public void SetIsOnWithoutNotify(bool value) => Set(value, false);

    void Set(bool value, bool notify)
    {
        if (_isOn == value) { ShowGraphic(); return; }
        // a group that must keep one toggle on refuses to turn its last one off
        if (!value && _group != null && _group.isActiveAndEnabled && !_group.allowSwitchOff && !_group.AnyOtherOn(this)) return;
        _isOn = value;
        if (_isOn && _group != null && _group.isActiveAndEnabled) _group.NotifyToggleOn(this, notify);
        ShowGraphic();
        if (notify) onValueChanged.Invoke(_isOn);
    }

    void ShowGraphic()
    {
        if (graphic != null) graphic.CrossFadeAlpha(_isOn ? 1f : 0f, 0f, true);
    }

    protected internal override void OnEnable()
    {
        base.OnEnable();
        if (_group != null)
        {
            _group.RegisterToggle(this);
            if (_isOn) _group.NotifyToggleOn(this, false);
        }
        ShowGraphic();
    }

    protected internal override void OnDisable()
    {
        _group?.UnregisterToggle(this);
        base.OnDisable();
    }

    public virtual void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.button != PointerEventData.InputButton.Left) return;
        if (!isActiveAndEnabled || !IsInteractable()) return;
        isOn = !isOn;
    }
}

/// <summary>Keeps at most one of its toggles on (exactly one unless <see cref="allowSwitchOff"/>).</summary>
public sealed class ToggleGroup : Behaviour
{
    public bool allowSwitchOff;
    readonly List<Toggle> _toggles = new();

    internal void RegisterToggle(Toggle t) { if (!_toggles.Contains(t)) _toggles.Add(t); }
    internal void UnregisterToggle(Toggle t) => _toggles.Remove(t);

    internal bool AnyOtherOn(Toggle except)
    {
        foreach (var t in _toggles) if (t != except && t.isOn) return true;
        return false;
    }

    public void NotifyToggleOn(Toggle toggle, bool sendCallback = true)
    {
        foreach (var t in _toggles.ToArray())
        {
            if (t == toggle || !t.isOn) continue;
            bool keep = allowSwitchOff;
            allowSwitchOff = true; // turning another one off is always allowed here
            if (sendCallback) t.isOn = false; else t.SetIsOnWithoutNotify(false);
            allowSwitchOff = keep;
        }
    }

    public bool AnyTogglesOn() => _toggles.Exists(t => t.isOn);
    public IEnumerable<Toggle> ActiveToggles() => _toggles.Where(t => t.isOn);

    public void SetAllTogglesOff(bool sendCallback = true)
    {
        bool keep = allowSwitchOff;
        allowSwitchOff = true;
        foreach (var t in _toggles.ToArray()) { if (sendCallback) t.isOn = false; else t.SetIsOnWithoutNotify(false); }
        allowSwitchOff = keep;
    }
}
