/// <summary>A screen area whose drags turn the camera; it only forwards the pointer's drag events.</summary>
public class DragPanel : MonoBehaviour, IDragHandler
{
    public event Action<object, PointerEventData> PointerDrag;

    public void OnDrag(PointerEventData eventData) => PointerDrag?.Invoke(this, eventData);
}
