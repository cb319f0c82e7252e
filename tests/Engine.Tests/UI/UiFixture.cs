/*
 * Shared setup for the UI tests: UiFixture starts a headless host, sets the window size and
 * creates a canvas, and offers helpers that place elements by their top-left corner. EventLog is
 * added to such an element to record the pointer events it gets, which tests compare with an
 * expected order.
 */
using System.Numerics;
using Engine;

namespace Engine.Tests.UI;

/// <summary>A headless engine with one canvas at the reference size (1 screen pixel = 1 unit).</summary>
internal sealed class UiFixture
{
    public readonly HeadlessHost host;
    public readonly Canvas canvas;

    public UiFixture(int screenWidth = 1280, int screenHeight = 720)
    {
        host = new HeadlessHost();
        // Set before the canvas is created, so the canvas starts out with this window size instead
        // of being resized later.
        Screen.SetSize(screenWidth, screenHeight);
        canvas = Engine.UI.CreateCanvas("Canvas");
    }

    public Transform root => canvas.transform;

    /// <summary>An element whose screen rectangle is (x, y, w, h) at scale 1: anchored top-left.</summary>
    public static RectTransform Box(Transform parent, string name, float x, float y, float w, float h)
    {
        var rt = Engine.UI.CreateUIObject(name, parent);
        // With anchors and pivot all at zero, the position is the offset from the parent's
        // top-left corner and sizeDelta is the full size. At another canvas scale the screen
        // rectangle is multiplied by it.
        rt.Set(Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(x, y), new Vector2(w, h));
        return rt;
    }

    public Image Img(string name, float x, float y, float w, float h, Transform parent = null)
    {
        var img = Box(parent ?? root, name, x, y, w, h).gameObject.AddComponent<Image>();
        return img;
    }
}

/// <summary>Records the pointer events an object receives.</summary>
internal sealed class EventLog : MonoBehaviour, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler,
    IPointerEnterHandler, IPointerExitHandler, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    public readonly List<string> events = new();
    public readonly List<PointerEventData> data = new();
    public GameObject pressedOnEnter;
    public readonly List<Vector2> dragDeltas = new();

    /// <summary>
    /// Both lists grow together, so data[i] belongs to events[i].
    /// </summary>
    void Add(string e, PointerEventData d) { events.Add(e); data.Add(d); }
    public void OnPointerDown(PointerEventData d) => Add("down", d);
    public void OnPointerUp(PointerEventData d) => Add("up", d);
    public void OnPointerClick(PointerEventData d) => Add("click", d);
    /// <summary>
    /// Reads the pressed object at the moment of entry; each later entry overwrites it.
    /// </summary>
    public void OnPointerEnter(PointerEventData d) { pressedOnEnter = d.pointerPress; Add("enter", d); }
    public void OnPointerExit(PointerEventData d) => Add("exit", d);
    public void OnInitializePotentialDrag(PointerEventData d) => Add("init", d);
    public void OnBeginDrag(PointerEventData d) => Add("begin", d);
    public void OnDrag(PointerEventData d) { dragDeltas.Add(d.delta); Add("drag", d); }
    public void OnEndDrag(PointerEventData d) => Add("end", d);
    public void OnScroll(PointerEventData d) => Add("scroll", d);
}
