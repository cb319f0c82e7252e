/// <summary>
/// The battle camera rig: the joystick moves it, the drag area turns it, and its position stays
/// inside a box. While the intro flies it, <see cref="Active"/> is false and the controls are ignored.
/// </summary>
public class CameraController : MonoBehaviour
{
    [SerializeField] Vector2 _xBound = new(-40f, 40f);
    [SerializeField] Vector2 _yBound = new(4f, 40f);
    [SerializeField] Vector2 _zBound = new(-50f, 30f);
    [SerializeField] Vector2 _pitchBound = new(10f, 80f);
    [SerializeField] JoyStickController _joyStickController;
    [SerializeField] DragPanel _dragPanel;
    [SerializeField] float _maxSpeed = 15f;
    [SerializeField] float _forwardOffsetAngle = -45f;
    [SerializeField] float _yawSpeed = 0.2f;
    [SerializeField] float _pitchSpeed = 0.2f;

    Vector3 _moveDirection;
    float _currentSpeed;

    public bool Active { get; set; } = true;

    public JoyStickController JoyStick { get => _joyStickController; set => Rewire(value, _dragPanel); }
    public DragPanel DragArea { get => _dragPanel; set => Rewire(_joyStickController, value); }

    public Vector2 XBound { get => _xBound; set => _xBound = value; }
    public Vector2 YBound { get => _yBound; set => _yBound = value; }
    public Vector2 ZBound { get => _zBound; set => _zBound = value; }
    public Vector2 PitchBound { get => _pitchBound; set => _pitchBound = value; }
    public float MaxSpeed { get => _maxSpeed; set => _maxSpeed = value; }
    public float ForwardOffsetAngle { get => _forwardOffsetAngle; set => _forwardOffsetAngle = value; }
    public float YawSpeed { get => _yawSpeed; set => _yawSpeed = value; }
    public float PitchSpeed { get => _pitchSpeed; set => _pitchSpeed = value; }
    public Vector3 MoveDirection => _moveDirection;
    public float CurrentSpeed => _currentSpeed;

    bool _subscribed;

    protected override void OnEnable() => Subscribe();
    protected override void OnDisable() => Unsubscribe();

    void Subscribe()
    {
        if (_subscribed) return;
        if (_joyStickController) _joyStickController.ValueChanged += JoyStickOnValueChanged;
        if (_dragPanel) _dragPanel.PointerDrag += DragPanelOnPointerDrag;
        _subscribed = true;
    }

    void Unsubscribe()
    {
        if (!_subscribed) return;
        if (_joyStickController) _joyStickController.ValueChanged -= JoyStickOnValueChanged;
        if (_dragPanel) _dragPanel.PointerDrag -= DragPanelOnPointerDrag;
        _subscribed = false;
    }

    // controls set after creation are picked up without a disable/enable round
    void Rewire(JoyStickController joyStick, DragPanel drag)
    {
        bool was = _subscribed;
        Unsubscribe();
        _joyStickController = joyStick;
        _dragPanel = drag;
        if (was || isActiveAndEnabled) Subscribe();
    }

    void JoyStickOnValueChanged(object sender, Vector2 v)
    {
        if (!Active) return;
        _currentSpeed = MathF.Min(v.Length(), 1f) * _maxSpeed;
        var t = transform;
        var right = t.right;
        var forward = Quat.AngleAxis(_forwardOffsetAngle, right).Rotate(t.forward);
        var dir = v.Y * forward + v.X * right;
        float len = dir.Length();
        _moveDirection = len > 1e-5f ? dir / len : Vector3.Zero;
    }

    void DragPanelOnPointerDrag(object sender, PointerEventData e)
    {
        if (!Active) return;
        var t = transform;
        var angles = t.localEulerAngles;
        // screen y grows downward; a drag up the screen is a positive vertical movement, as for the joystick
        float pitch = Signed(angles.X) - e.delta.Y * _pitchSpeed;
        pitch = Mathf.Clamp(pitch, _pitchBound.X, _pitchBound.Y);
        float yaw = Signed(angles.Y) + e.delta.X * _yawSpeed;
        t.localEulerAngles = new Vector3(pitch, yaw, angles.Z);
    }

    static float Signed(float degrees) => degrees > 180f ? degrees - 360f : degrees;

    protected override void LateUpdate()
    {
        if (!Active) return;
        var t = transform;
        var p = t.position + _moveDirection * _currentSpeed * Time.deltaTime;
        p.X = Mathf.Clamp(p.X, _xBound.X, _xBound.Y);
        p.Y = Mathf.Clamp(p.Y, _yBound.X, _yBound.Y);
        p.Z = Mathf.Clamp(p.Z, _zBound.X, _zBound.Y);
        t.position = p;
    }
}
