/*
 * Turns pointer and selection events into one of five visual states and shows that state on a
 * target graphic. The event handlers record what happened in the flags isPointerInside,
 * isPointerDown and hasSelection, then call ApplyState. ApplyState asks currentSelectionState to
 * derive the state afresh from those flags and IsInteractable, then fades a tint or swaps a sprite
 * according to the transition. The state itself is not stored, so a subclass that changes a flag
 * must call ApplyState to show it at once.
 */
namespace Engine;

/// <summary>Tint multipliers of a selectable's target graphic per state; values above 1 lighten.</summary>
[Serializable]
public struct ColorBlock
{
    public Color normalColor, highlightedColor, pressedColor, selectedColor, disabledColor;
    public float colorMultiplier;
    public float fadeDuration;

    /// <summary>Hover lightens, press darkens, disabled at 40% opacity.</summary>
    public static ColorBlock defaultColorBlock => new()
    {
        normalColor = Color.white,
        highlightedColor = new Color(1.15f, 1.15f, 1.15f, 1f),
        pressedColor = new Color(0.78f, 0.78f, 0.78f, 1f),
        selectedColor = Color.white,
        disabledColor = new Color(1f, 1f, 1f, 0.4f),
        colorMultiplier = 1f,
        fadeDuration = 0.1f,
    };
}

/// <summary>
/// Base of the interactive widgets: the interactable switch (combined with canvas groups above) and
/// the tint of <see cref="targetGraphic"/> for the normal, highlighted (pointer over), pressed,
/// selected and disabled states.
/// </summary>
[RequireComponent(typeof(RectTransform))]
public class Selectable : UIBehaviour, IPointerDownHandler, IPointerUpHandler, IPointerEnterHandler, IPointerExitHandler, ISelectHandler, IDeselectHandler
{
    public enum Transition { None = 0, ColorTint = 1, SpriteSwap = 2 }
    /// <summary>
    /// The order here carries no priority; the sequence of tests in currentSelectionState decides
    /// which state wins.
    /// </summary>
    protected enum SelectionState { Normal, Highlighted, Pressed, Selected, Disabled }

    [Serializable]
    public struct SpriteState
    {
        public Sprite highlightedSprite, pressedSprite, selectedSprite, disabledSprite;
    }

    [SerializeField] bool _interactable = true;
    [SerializeField] Graphic _targetGraphic;
    public Transition transition = Transition.ColorTint;
    public ColorBlock colors = ColorBlock.defaultColorBlock;
    public SpriteState spriteState;

    protected bool isPointerInside, isPointerDown, hasSelection;

    public bool interactable
    {
        get => _interactable;
        // An unchanged value returns early, with no repaint. Switching off also gives up the
        // selection if this object holds it, before the repaint, so a disabled widget does not
        // stay the selected one.
        set { if (_interactable == value) return; _interactable = value; if (!value && EventSystem.current.currentSelectedGameObject == gameObject) EventSystem.current.SetSelectedGameObject(null); ApplyState(); }
    }

    /// <summary>The graphic tinted by state changes; defaults to the graphic on the same object.</summary>
    public Graphic targetGraphic { get => _targetGraphic ?? GetComponent<Graphic>(); set { _targetGraphic = value; ApplyState(); } }
    /// <summary>
    /// Reads as null when the target graphic is not an Image; assigning goes through targetGraphic
    /// and so repaints.
    /// </summary>
    public Image image { get => targetGraphic as Image; set => targetGraphic = value; }

    /// <summary>Interactable here and in every canvas group above.</summary>
    public virtual bool IsInteractable()
    {
        // The widget's own switch is tested first, so the groups above can only restrict it
        // further, not turn it back on.
        if (!_interactable) return false;
        CanvasGroup.Evaluate(gameObject, out _, out bool groupsInteractable, out _);
        return groupsInteractable;
    }

    protected SelectionState currentSelectionState
    {
        get
        {
            // The first match wins, so several flags may be set at once. A selected widget held
            // under the pointer is Pressed; on release it becomes Selected, not Highlighted, which
            // with the default colours means white rather than the 1.15 hover tint.
            if (!IsInteractable()) return SelectionState.Disabled;
            if (isPointerDown) return SelectionState.Pressed;
            if (hasSelection) return SelectionState.Selected;
            if (isPointerInside) return SelectionState.Highlighted;
            return SelectionState.Normal;
        }
    }

    protected internal override void OnEnable() => ApplyState();

    protected internal override void OnDisable()
    {
        // Cleared before repainting so that a press or hover from before the disable is not shown
        // when the widget is enabled again.
        isPointerDown = isPointerInside = hasSelection = false;
        ApplyState();
    }

    /// <summary>Brings the target graphic's tint in line with the current state (the UI pass calls this every frame).</summary>
    internal void ApplyState()
    {
        // Read once into a local, because the getter may have to search for the component.
        var g = targetGraphic;
        if (g == null) return;
        var state = currentSelectionState;
        switch (transition)
        {
            case Transition.ColorTint:
                var c = state switch
                {
                    SelectionState.Highlighted => colors.highlightedColor,
                    SelectionState.Pressed => colors.pressedColor,
                    SelectionState.Selected => colors.selectedColor,
                    SelectionState.Disabled => colors.disabledColor,
                    _ => colors.normalColor,
                };
                g.CrossFadeColor(c * colors.colorMultiplier, colors.fadeDuration, true, true);
                break;
            case Transition.SpriteSwap:
                // Swapping needs an Image; other graphics are left alone. Normal clears the
                // override with null, so the image's own sprite is the resting look.
                if (g is Image img)
                    img.overrideSprite = state switch
                    {
                        SelectionState.Highlighted => spriteState.highlightedSprite,
                        SelectionState.Pressed => spriteState.pressedSprite,
                        SelectionState.Selected => spriteState.selectedSprite,
                        SelectionState.Disabled => spriteState.disabledSprite,
                        _ => null,
                    };
                break;
            default:
                // With no transition the tint goes back to white with zero duration, which removes
                // a colour left by an earlier ColorTint.
                g.CrossFadeColor(Color.white, 0, true, true);
                break;
        }
    }

    public virtual void OnPointerDown(PointerEventData eventData)
    {
        if (eventData.button != PointerEventData.InputButton.Left) return;
        // Set even while not interactable: Disabled is tested first and hides it, but a widget
        // that becomes interactable during the press shows Pressed.
        isPointerDown = true;
        ApplyState();
    }

    public virtual void OnPointerUp(PointerEventData eventData)
    {
        // Mirrors the filter in OnPointerDown, so releasing the right button while the left is
        // held keeps the widget pressed.
        if (eventData.button != PointerEventData.InputButton.Left) return;
        isPointerDown = false;
        ApplyState();
    }

    public virtual void OnPointerEnter(PointerEventData eventData) { isPointerInside = true; ApplyState(); }
    public virtual void OnPointerExit(PointerEventData eventData) { isPointerInside = false; ApplyState(); }
    public virtual void OnSelect(BaseEventData eventData) { hasSelection = true; ApplyState(); }
    public virtual void OnDeselect(BaseEventData eventData) { hasSelection = false; ApplyState(); }

    public virtual void Select()
    {
        // A request made while another selection change is running is dropped, not queued.
        if (EventSystem.current.alreadySelecting) return;
        EventSystem.current.SetSelectedGameObject(gameObject);
    }
}
