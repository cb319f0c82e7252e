/// <summary>
/// The on-screen joystick's base. Dragging the handle moves it within <see cref="_radius"/> of the
/// centre and reports the deflection, (handle - centre) / radius, through <see cref="ValueChanged"/>.
/// </summary>
public class JoyStickController : MonoBehaviour
{
    public event Action<object, Vector2> ValueChanged;

    [SerializeField] float _radius = 50f;
    [SerializeField] JoyStickHandle _joyStickHandle;

    public float Radius { get => _radius; set => _radius = value; }

    public JoyStickHandle Handle
    {
        get => _joyStickHandle;
        set
        {
            bool live = isActiveAndEnabled;
            if (live) Unsubscribe();
            _joyStickHandle = value;
            if (live) Subscribe();
        }
    }

    public RectTransform RectTransform => transform as RectTransform;

    readonly Vector3[] _corners = new Vector3[4];

    /// <summary>The centre of the base's rectangle (its own position when it has no rectangle).</summary>
    public Vector3 CenterWorldPos
    {
        get
        {
            var rt = RectTransform;
            if (rt == null) return transform.position;
            rt.GetWorldCorners(_corners);
            return new Vector3((_corners[0].X + _corners[2].X) * 0.5f, (_corners[0].Y + _corners[2].Y) * 0.5f, _corners[0].Z);
        }
    }

    public Vector3 JoyStickHandlePos
    {
        get => _joyStickHandle.Position;
        set
        {
            if (Vector3.DistanceSquared(value, _joyStickHandle.Position) < 9.9999994e-11f) return;
            _joyStickHandle.Position = value;
            ValueChanged?.Invoke(this, CurrentValue);
        }
    }

    public Vector2 CurrentValue
    {
        get
        {
            var d = JoyStickHandlePos - CenterWorldPos;
            // screen y grows downward; a push up the screen is a positive value, forward for the camera
            var v = new Vector2(d.X, -d.Y) / _radius;
            // the handle is kept on the rim, so this only trims rounding
            return v.LengthSquared() > 1f ? Vector2.Normalize(v) : v;
        }
    }

    protected override void OnEnable() => Subscribe();
    protected override void OnDisable() => Unsubscribe();

    void Subscribe()
    {
        if (!_joyStickHandle) return;
        _joyStickHandle.PointerDrag += JoyStickHandleOnPointerDrag;
        _joyStickHandle.PointerDragEnd += JoyStickHandleOnPointerDragEnd;
    }

    void Unsubscribe()
    {
        if (!_joyStickHandle) return;
        _joyStickHandle.PointerDrag -= JoyStickHandleOnPointerDrag;
        _joyStickHandle.PointerDragEnd -= JoyStickHandleOnPointerDragEnd;
    }

    void JoyStickHandleOnPointerDrag(PointerEventData e)
    {
        var centre = CenterWorldPos;
        var p = _joyStickHandle.Position;
        var d = new Vector2(p.X + e.delta.X - centre.X, p.Y + e.delta.Y - centre.Y);
        if (d.Length() > _radius) d = Vector2.Normalize(d) * _radius;
        JoyStickHandlePos = centre + new Vector3(d.X, d.Y, 0f);
    }

    void JoyStickHandleOnPointerDragEnd(PointerEventData e) => JoyStickHandlePos = CenterWorldPos;
}
