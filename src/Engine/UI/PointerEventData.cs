using System.Numerics;

namespace Engine;

/// <summary>Data of a UI event that is not about the pointer (selection changes, per-frame updates).</summary>
public class BaseEventData
{
    public readonly EventSystem eventSystem;
    public bool used { get; private set; }
    public BaseEventData(EventSystem eventSystem) { this.eventSystem = eventSystem; }
    public void Use() => used = true;
    internal void Reset() => used = false;
    public GameObject selectedObject => eventSystem?.currentSelectedGameObject;
}

/// <summary>What a raycast hit: the topmost graphic under a screen point.</summary>
public struct RaycastResult
{
    public GameObject gameObject;
    public Graphic graphic;
    public Vector2 screenPosition;
    public int sortingOrder;
    public int depth;
    public bool isValid => gameObject != null;
}

/// <summary>
/// The pointer as the UI sees it. Positions are screen pixels (origin top-left, y down);
/// <see cref="delta"/> is the movement since the previous frame. While a press is in progress
/// <see cref="pointerPress"/> holds the pressed object (the press handler, else the click handler,
/// else the object hit), so an enter handler can tell a stroke from a hover.
/// </summary>
public sealed class PointerEventData : BaseEventData
{
    public enum InputButton { Left = 0, Right = 1, Middle = 2 }

    public PointerEventData(EventSystem eventSystem) : base(eventSystem) { }

    public InputButton button = InputButton.Left;
    public int pointerId = -1;
    public Vector2 position;
    public Vector2 delta;
    public Vector2 pressPosition;
    public Vector2 scrollDelta;
    public GameObject pointerEnter;
    public GameObject pointerPress;
    public GameObject rawPointerPress;
    public GameObject lastPress;
    public GameObject pointerDrag;
    public RaycastResult pointerCurrentRaycast;
    public RaycastResult pointerPressRaycast;
    public readonly List<GameObject> hovered = new();
    public bool eligibleForClick;
    public bool dragging;
    public bool useDragThreshold = true;
    public int clickCount;
    public float clickTime;

    /// <summary>True while the button that started this press is held.</summary>
    public bool pressed;

    /// <summary>Screen-space canvases need no camera; kept for calls that pass one along.</summary>
    public Camera pressEventCamera => null;
    public Camera enterEventCamera => null;

    public bool IsPointerMoving() => delta.LengthSquared() > 0f;
    public bool IsScrolling() => scrollDelta.LengthSquared() > 0f;
}
