/// <summary>The joystick's handle: forwards the drag and drag-end events of the pointer; pressing it does nothing.</summary>
public class JoyStickHandle : MonoBehaviour, IDragHandler, IEndDragHandler
{
    public event Action<PointerEventData> PointerDrag;
    public event Action<PointerEventData> PointerDragEnd;

    public Vector3 Position { get => transform.position; set => transform.position = value; }

    public void OnDrag(PointerEventData eventData) => PointerDrag?.Invoke(eventData);
    public void OnEndDrag(PointerEventData eventData) => PointerDragEnd?.Invoke(eventData);
}
