namespace Engine;

/// <summary>Marker of every UI event handler interface.</summary>
public interface IEventSystemHandler { }

/// <summary>The pointer entered the object or one of its children (sent up to the first object the pointer was already over).</summary>
public interface IPointerEnterHandler : IEventSystemHandler { void OnPointerEnter(PointerEventData eventData); }
/// <summary>The pointer left the object and all of its children.</summary>
public interface IPointerExitHandler : IEventSystemHandler { void OnPointerExit(PointerEventData eventData); }
/// <summary>A press began on the object (the first handler up the hierarchy receives it).</summary>
public interface IPointerDownHandler : IEventSystemHandler { void OnPointerDown(PointerEventData eventData); }
/// <summary>The press that went down on this object ended (wherever the pointer is now).</summary>
public interface IPointerUpHandler : IEventSystemHandler { void OnPointerUp(PointerEventData eventData); }
/// <summary>Press and release on the same object, without a drag in between.</summary>
public interface IPointerClickHandler : IEventSystemHandler { void OnPointerClick(PointerEventData eventData); }
/// <summary>A press landed on a drag handler; sent before any drag, even if none follows.</summary>
public interface IInitializePotentialDragHandler : IEventSystemHandler { void OnInitializePotentialDrag(PointerEventData eventData); }
/// <summary>The pressed pointer moved past the drag threshold.</summary>
public interface IBeginDragHandler : IEventSystemHandler { void OnBeginDrag(PointerEventData eventData); }
/// <summary>Each move of the pointer during a drag; <see cref="PointerEventData.delta"/> is the move since the last event.</summary>
public interface IDragHandler : IEventSystemHandler { void OnDrag(PointerEventData eventData); }
/// <summary>The drag ended with the release of the pointer.</summary>
public interface IEndDragHandler : IEventSystemHandler { void OnEndDrag(PointerEventData eventData); }
/// <summary>A drag was released over this object.</summary>
public interface IDropHandler : IEventSystemHandler { void OnDrop(PointerEventData eventData); }
/// <summary>The mouse wheel turned over the object (<see cref="PointerEventData.scrollDelta"/>, positive = away from the user).</summary>
public interface IScrollHandler : IEventSystemHandler { void OnScroll(PointerEventData eventData); }
/// <summary>The object became the event system's selected object.</summary>
public interface ISelectHandler : IEventSystemHandler { void OnSelect(BaseEventData eventData); }
/// <summary>The object stopped being the selected object.</summary>
public interface IDeselectHandler : IEventSystemHandler { void OnDeselect(BaseEventData eventData); }
/// <summary>Sent to the selected object once per frame, before pointer events (input fields read keys here).</summary>
public interface IUpdateSelectedHandler : IEventSystemHandler { void OnUpdateSelected(BaseEventData eventData); }

/// <summary>Sends an event to the handlers of one object, or to the first object up the hierarchy that has one.</summary>
public static class ExecuteEvents
{
    static readonly List<IEventSystemHandler> _buffer = new();

    static bool Live(Component c) => c is Behaviour b ? b.isActiveAndEnabled : c != null && !c._destroyed && c.gameObject.activeInHierarchy;

    public static bool CanHandle<T>(GameObject go) where T : class, IEventSystemHandler
    {
        if (go == null || !go) return false;
        var list = go._components;
        for (int i = 0; i < list.Count; i++)
            if (list[i] is T && Live(list[i])) return true;
        return false;
    }

    /// <summary>Calls every live handler of type T on <paramref name="target"/>; true if there was one.</summary>
    public static bool Execute<T>(GameObject target, BaseEventData data, Action<T, BaseEventData> functor) where T : class, IEventSystemHandler
    {
        if (target == null || !target) return false;
        var handlers = new List<T>();
        foreach (var c in target._components) if (c is T t && Live(c)) handlers.Add(t);
        foreach (var h in handlers)
        {
            if (h is Component c && !Live(c)) continue;
            try { functor(h, data); }
            catch (Exception e) { Debug.LogException(e); }
        }
        return handlers.Count > 0;
    }

    /// <summary>Walks up from <paramref name="root"/> and executes on the first object that handles T; returns it.</summary>
    public static GameObject ExecuteHierarchy<T>(GameObject root, BaseEventData data, Action<T, BaseEventData> functor) where T : class, IEventSystemHandler
    {
        var handler = GetEventHandler<T>(root);
        if (handler == null) return null;
        Execute(handler, data, functor);
        return handler;
    }

    /// <summary>The first object from <paramref name="root"/> upward with a live handler of type T.</summary>
    public static GameObject GetEventHandler<T>(GameObject root) where T : class, IEventSystemHandler
    {
        if (root == null || !root) return null;
        for (var t = root.transform; t != null; t = t.parent)
            if (CanHandle<T>(t.gameObject)) return t.gameObject;
        return null;
    }

    public static readonly Action<IPointerEnterHandler, BaseEventData> pointerEnterHandler = (h, d) => h.OnPointerEnter((PointerEventData)d);
    public static readonly Action<IPointerExitHandler, BaseEventData> pointerExitHandler = (h, d) => h.OnPointerExit((PointerEventData)d);
    public static readonly Action<IPointerDownHandler, BaseEventData> pointerDownHandler = (h, d) => h.OnPointerDown((PointerEventData)d);
    public static readonly Action<IPointerUpHandler, BaseEventData> pointerUpHandler = (h, d) => h.OnPointerUp((PointerEventData)d);
    public static readonly Action<IPointerClickHandler, BaseEventData> pointerClickHandler = (h, d) => h.OnPointerClick((PointerEventData)d);
    public static readonly Action<IInitializePotentialDragHandler, BaseEventData> initializePotentialDrag = (h, d) => h.OnInitializePotentialDrag((PointerEventData)d);
    public static readonly Action<IBeginDragHandler, BaseEventData> beginDragHandler = (h, d) => h.OnBeginDrag((PointerEventData)d);
    public static readonly Action<IDragHandler, BaseEventData> dragHandler = (h, d) => h.OnDrag((PointerEventData)d);
    public static readonly Action<IEndDragHandler, BaseEventData> endDragHandler = (h, d) => h.OnEndDrag((PointerEventData)d);
    public static readonly Action<IDropHandler, BaseEventData> dropHandler = (h, d) => h.OnDrop((PointerEventData)d);
    public static readonly Action<IScrollHandler, BaseEventData> scrollHandler = (h, d) => h.OnScroll((PointerEventData)d);
    public static readonly Action<ISelectHandler, BaseEventData> selectHandler = (h, d) => h.OnSelect(d);
    public static readonly Action<IDeselectHandler, BaseEventData> deselectHandler = (h, d) => h.OnDeselect(d);
    public static readonly Action<IUpdateSelectedHandler, BaseEventData> updateSelectedHandler = (h, d) => h.OnUpdateSelected(d);
}
