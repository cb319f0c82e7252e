namespace Engine;

/// <summary>
/// A click target. <see cref="onClick"/> runs its scene-data listeners (copied with the object) and
/// then those added at run time; RemoveAllListeners removes only the latter.
/// </summary>
public class Button : Selectable, IPointerClickHandler
{
    [Serializable]
    public class ButtonClickedEvent : UIEvent { }

    [SerializeField] ButtonClickedEvent _onClick = new();

    public ButtonClickedEvent onClick { get => _onClick; set => _onClick = value ?? new ButtonClickedEvent(); }

    public virtual void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.button != PointerEventData.InputButton.Left) return;
        Press();
    }

    void Press()
    {
        if (!isActiveAndEnabled || !IsInteractable()) return;
        _onClick.Invoke();
    }

    /// <summary>Clicks the button from code, with the same checks as a pointer click.</summary>
    public void Click() => Press();
}
