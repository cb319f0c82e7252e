using System.Numerics;

namespace Engine;

/// <summary>
/// Routes the pointer (the mouse, or touches mapped to it) and the keyboard to the UI, once per frame
/// at the start of the frame, before any Update. Order of one frame: the selected object gets its
/// update (input fields read keys); then exit and enter; then press and release (down, up, click,
/// end of drag); then drag (begin drag once past <see cref="pixelDragThreshold"/>, then drag);
/// then the wheel. Events go to the topmost raycast target under the pointer (highest canvas sort
/// order, then last in hierarchy order) and bubble up to the first object with a handler.
/// The back key (Escape) is never consumed here: game code reads it with Input.GetKeyDown.
/// A press with the right button, when the left one is not pressed, sends down, up and the
/// pressed object to enter handlers with <see cref="PointerEventData.button"/> = Right (so a stroke
/// can erase), but never clicks, drags or changes the selection.
/// </summary>
public sealed class EventSystem
{
    public static EventSystem current { get; internal set; } = new();

    readonly PointerEventData _pointer;
    readonly List<RaycastResult> _hits = new();
    GameObject _selected;
    bool _selecting;
    bool _first = true;

    public EventSystem() { _pointer = new PointerEventData(this); }

    /// <summary>Movement (screen pixels) after which a press turns into a drag.</summary>
    public int pixelDragThreshold = 6;
    /// <summary>Seconds within which a second click counts as a double click.</summary>
    public float doubleClickTime = 0.3f;

    public GameObject currentSelectedGameObject => _selected != null && _selected ? _selected : null;
    public bool alreadySelecting => _selecting;

    /// <summary>The pointer's state as of this frame's processing (tests and debugging).</summary>
    public PointerEventData pointer => _pointer;

    /// <summary>Whether the pointer is over any UI raycast target (as of this frame's input processing).</summary>
    public bool IsPointerOverGameObject() => _pointer.pointerCurrentRaycast.isValid;
    public bool IsPointerOverGameObject(int pointerId) => IsPointerOverGameObject();

    public void SetSelectedGameObject(GameObject selected) => SetSelectedGameObject(selected, new BaseEventData(this));

    public void SetSelectedGameObject(GameObject selected, BaseEventData data)
    {
        if (_selecting) { Debug.LogError("Attempting to select " + (selected?.name ?? "nothing") + " while already selecting an object."); return; }
        var old = currentSelectedGameObject;
        if (selected == old) { _selected = selected; return; }
        _selecting = true;
        try
        {
            if (old != null) ExecuteEvents.Execute(old, data, ExecuteEvents.deselectHandler);
            _selected = selected;
            if (selected != null) ExecuteEvents.Execute(selected, data, ExecuteEvents.selectHandler);
        }
        finally { _selecting = false; }
    }

    /// <summary>Every raycast target under a screen point, topmost first.</summary>
    public void RaycastAll(Vector2 screenPosition, List<RaycastResult> results)
    {
        results.Clear();
        UiWorld.Raycast(screenPosition, results);
    }

    public void RaycastAll(PointerEventData eventData, List<RaycastResult> results) => RaycastAll(eventData.position, results);

    internal void Process()
    {
        var d = _pointer;
        var pos = Input.mousePosition;
        d.delta = _first ? Vector2.Zero : pos - d.position;
        _first = false;
        d.position = pos;
        d.scrollDelta = Input.mouseScrollDelta;
        // an event carries the button of the press in progress, else the left one
        d.button = d.pressed ? _pressButton : PointerEventData.InputButton.Left;
        d.Reset();

        var sel = currentSelectedGameObject;
        if (sel == null && _selected is not null) _selected = null;
        if (sel != null && !sel.activeInHierarchy) SetSelectedGameObject(null);
        sel = currentSelectedGameObject;
        if (sel != null) ExecuteEvents.Execute(sel, new BaseEventData(this), ExecuteEvents.updateSelectedHandler);

        UiWorld.UpdateLayout();
        _hits.Clear();
        UiWorld.Raycast(pos, _hits);
        d.pointerCurrentRaycast = _hits.Count > 0 ? _hits[0] : default;
        var over = d.pointerCurrentRaycast.gameObject;

        // enter comes before a press at a new spot (a touch lands), so an enter handler that paints
        // while pressed does not see the press that is only about to start
        HandlePointerExitAndEnter(d, over);
        if (d.pressed && _pressButton == PointerEventData.InputButton.Right)
            ProcessRightPress(d, over, false, Input.GetMouseButtonUp(1));
        else if (!d.pressed && !Input.GetMouseButtonDown(0) && Input.GetMouseButtonDown(1))
            ProcessRightPress(d, over, true, Input.GetMouseButtonUp(1));
        else
        {
            ProcessPress(d, over, Input.GetMouseButtonDown(0), Input.GetMouseButtonUp(0));
            ProcessDrag(d);
        }

        if (d.IsScrolling() && over != null)
            ExecuteEvents.ExecuteHierarchy(over, d, ExecuteEvents.scrollHandler);
    }

    PointerEventData.InputButton _pressButton = PointerEventData.InputButton.Left;

    // a right press only goes down and up: widgets act on the left button alone
    void ProcessRightPress(PointerEventData d, GameObject over, bool down, bool up)
    {
        if (down)
        {
            _pressButton = PointerEventData.InputButton.Right;
            d.button = _pressButton;
            d.pressed = true;
            d.eligibleForClick = false;
            d.dragging = false;
            d.pressPosition = d.position;
            d.pointerPressRaycast = d.pointerCurrentRaycast;
            var pressed = ExecuteEvents.ExecuteHierarchy(over, d, ExecuteEvents.pointerDownHandler);
            d.pointerPress = pressed ?? over;
            d.rawPointerPress = over;
            d.pointerDrag = null;
        }
        if (up && d.pressed)
        {
            if (d.pointerPress != null) ExecuteEvents.Execute(d.pointerPress, d, ExecuteEvents.pointerUpHandler);
            d.pointerPress = null;
            d.rawPointerPress = null;
            d.pressed = false;
            _pressButton = PointerEventData.InputButton.Left;
        }
    }

    void ProcessPress(PointerEventData d, GameObject over, bool down, bool up)
    {
        if (down)
        {
            _pressButton = PointerEventData.InputButton.Left;
            d.eligibleForClick = true;
            d.pressed = true;
            d.delta = Vector2.Zero;
            d.dragging = false;
            d.useDragThreshold = true;
            d.pressPosition = d.position;
            d.pointerPressRaycast = d.pointerCurrentRaycast;

            // pressing anything that cannot take the selection clears it (and ends text editing)
            if (ExecuteEvents.GetEventHandler<ISelectHandler>(over) != currentSelectedGameObject)
                SetSelectedGameObject(null, d);

            var pressed = ExecuteEvents.ExecuteHierarchy(over, d, ExecuteEvents.pointerDownHandler)
                ?? ExecuteEvents.GetEventHandler<IPointerClickHandler>(over);
            float now = Time.unscaledTime;
            if (pressed != null && pressed == d.lastPress && now - d.clickTime < doubleClickTime) d.clickCount++;
            else d.clickCount = 1;
            d.clickTime = now;
            d.pointerPress = pressed ?? over;
            d.rawPointerPress = over;
            d.lastPress = pressed;

            d.pointerDrag = ExecuteEvents.GetEventHandler<IDragHandler>(over);
            if (d.pointerDrag != null) ExecuteEvents.Execute(d.pointerDrag, d, ExecuteEvents.initializePotentialDrag);
        }

        if (up && d.pressed)
        {
            if (d.pointerPress != null) ExecuteEvents.Execute(d.pointerPress, d, ExecuteEvents.pointerUpHandler);
            var clickHandler = ExecuteEvents.GetEventHandler<IPointerClickHandler>(over);
            if (d.pointerPress != null && d.pointerPress == clickHandler && d.eligibleForClick)
                ExecuteEvents.Execute(d.pointerPress, d, ExecuteEvents.pointerClickHandler);
            else if (d.pointerDrag != null && d.dragging)
                ExecuteEvents.ExecuteHierarchy(over, d, ExecuteEvents.dropHandler);

            d.eligibleForClick = false;
            d.pointerPress = null;
            d.rawPointerPress = null;
            d.pressed = false;
            if (d.pointerDrag != null && d.dragging) ExecuteEvents.Execute(d.pointerDrag, d, ExecuteEvents.endDragHandler);
            d.dragging = false;
            d.pointerDrag = null;
        }
    }

    void ProcessDrag(PointerEventData d)
    {
        if (!d.pressed || d.pointerDrag == null || !d.pointerDrag) return;
        if (!d.IsPointerMoving()) return;
        if (!d.dragging && (!d.useDragThreshold || (d.pressPosition - d.position).LengthSquared() >= pixelDragThreshold * pixelDragThreshold))
        {
            ExecuteEvents.Execute(d.pointerDrag, d, ExecuteEvents.beginDragHandler);
            d.dragging = true;
            d.eligibleForClick = false; // a drag is never a click, even on an object that handles both
            // the first drag event carries the whole move since the press, so the deltas of a drag add up to it
            d.delta = d.position - d.pressPosition;
        }
        if (!d.dragging) return;
        // a drag takes the press away from whatever was pressed (a button under a scroll view)
        if (d.pointerPress != d.pointerDrag && d.pointerPress != null)
        {
            ExecuteEvents.Execute(d.pointerPress, d, ExecuteEvents.pointerUpHandler);
            d.eligibleForClick = false;
            d.pointerPress = null;
            d.rawPointerPress = null;
        }
        ExecuteEvents.Execute(d.pointerDrag, d, ExecuteEvents.dragHandler);
    }

    static GameObject CommonRoot(GameObject a, GameObject b)
    {
        if (a == null || b == null) return null;
        for (var t = a.transform; t != null; t = t.parent)
            for (var u = b.transform; u != null; u = u.parent)
                if (t == u) return t.gameObject;
        return null;
    }

    void HandlePointerExitAndEnter(PointerEventData d, GameObject target)
    {
        if (d.pointerEnter != null && !d.pointerEnter) d.pointerEnter = null;
        if (target == null || d.pointerEnter == null)
        {
            foreach (var h in d.hovered.ToArray()) ExecuteEvents.Execute(h, d, ExecuteEvents.pointerExitHandler);
            d.hovered.Clear();
            if (target == null) { d.pointerEnter = null; return; }
        }
        if (d.pointerEnter == target) return;

        var common = CommonRoot(d.pointerEnter, target);
        if (d.pointerEnter != null)
        {
            for (var t = d.pointerEnter.transform; t != null; t = t.parent)
            {
                if (common != null && common.transform == t) break;
                ExecuteEvents.Execute(t.gameObject, d, ExecuteEvents.pointerExitHandler);
                d.hovered.Remove(t.gameObject);
            }
        }
        d.pointerEnter = target;
        for (var t = target.transform; t != null && t.gameObject != common; t = t.parent)
        {
            ExecuteEvents.Execute(t.gameObject, d, ExecuteEvents.pointerEnterHandler);
            d.hovered.Add(t.gameObject);
        }
    }
}
