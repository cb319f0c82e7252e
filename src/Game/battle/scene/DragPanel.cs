/// <summary>A screen area whose drags turn the camera and whose clicks pick a unit; it only forwards the pointer's events.</summary>
public class DragPanel : MonoBehaviour, IDragHandler, IPointerClickHandler
{
    public event Action<object, PointerEventData> PointerDrag;
    /// <summary>A press and release without a drag in between.</summary>
    public event Action<object, PointerEventData> PointerClick;

    public void OnDrag(PointerEventData eventData) => PointerDrag?.Invoke(this, eventData);
    public void OnPointerClick(PointerEventData eventData) => PointerClick?.Invoke(this, eventData);
}
