namespace Game;

/// <summary>
/// Delivers the pointer to the joystick handle and the drag area: a press near the joystick drags
/// the handle, any other press drags the view. Stands in for the UI event system until the battle's
/// canvas carries these controls.
/// </summary>
public class BattlePointer : MonoBehaviour
{
    public JoyStickController JoyStick;
    public DragPanel DragArea;

    enum Target { None, Handle, Drag }

    Target _target;
    Vector2 _last;
    readonly PointerEventData _event = new();

    protected override void Update()
    {
        var p = Input.mousePosition;
        if (Input.GetMouseButtonDown(0))
        {
            var c = JoyStick ? JoyStick.CenterWorldPos : new Vector3(float.MaxValue);
            bool onStick = JoyStick && Vector2.Distance(p, new Vector2(c.X, c.Y)) <= JoyStick.Radius * 1.5f;
            _target = onStick ? Target.Handle : DragArea ? Target.Drag : Target.None;
            _last = p;
            return;
        }
        if (_target == Target.None) return;

        _event.position = p;
        _event.delta = p - _last;
        _last = p;
        bool released = !Input.GetMouseButton(0);
        if (_event.delta != Vector2.Zero)
        {
            if (_target == Target.Handle) JoyStick.Handle.OnDrag(_event);
            else DragArea.OnDrag(_event);
        }
        if (released)
        {
            if (_target == Target.Handle) JoyStick.Handle.OnEndDrag(_event);
            _target = Target.None;
        }
    }
}
