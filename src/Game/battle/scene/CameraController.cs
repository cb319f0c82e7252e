/// <summary>
/// The battle camera rig: the joystick moves it, the drag area turns it, the wheel zooms it toward the
/// ground point it looks at, Home puts it back at its battle view, and a click on a unit follows that
/// unit until the next click or key. Whatever moves it, its position ends every frame inside the box.
/// While the intro flies it, <see cref="Active"/> is false and the controls are ignored.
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

    // distance to the looked-at ground point: close enough for a soldier to fill a good part of the
    // screen, far enough to take in the whole field
    [SerializeField] Vector2 _zoomRange = new(4f, 36f);
    [SerializeField] float _zoomStep = 0.85f;
    [SerializeField] float _pickRadius = 1.2f;

    Vector3 _moveDirection;
    float _currentSpeed;
    Vector3 _homePosition;
    Quaternion _homeRotation = Quaternion.Identity;
    bool _hasHome;
    Game.Defendable _followed;
    Vector3 _followOffset;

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
    public Vector2 ZoomRange { get => _zoomRange; set => _zoomRange = value; }
    public Vector3 MoveDirection => _moveDirection;
    public float CurrentSpeed => _currentSpeed;
    /// <summary>The unit the rig follows, or null.</summary>
    public Game.Defendable Followed => _followed;

    /// <summary>The battle view that Home returns to; the rig's pose when it first wakes unless set.</summary>
    public void SetHome(Vector3 position, Quaternion rotation)
    {
        _homePosition = position;
        _homeRotation = rotation;
        _hasHome = true;
    }

    protected override void Awake()
    {
        if (!_hasHome) SetHome(transform.position, transform.rotation);
    }

    /// <summary>Back to the battle view; stops following.</summary>
    public void GoHome()
    {
        if (!Active) return;
        _followed = null;
        _moveDirection = Vector3.Zero;
        _currentSpeed = 0f;
        transform.SetPositionAndRotation(Clamp(_homePosition), _homeRotation);
    }

    /// <summary>
    /// Moves the rig toward (<paramref name="notches"/> above 0) or away from the ground point it looks
    /// at, within <see cref="ZoomRange"/>; a rig that looks above the horizon zooms along its view.
    /// </summary>
    public void Zoom(float notches)
    {
        if (!Active || notches == 0f || float.IsNaN(notches)) return;
        var t = transform;
        var forward = t.forward;
        float distance = forward.Y < -0.05f ? t.position.Y / -forward.Y : _zoomRange.Y * 0.5f;
        var focus = t.position + forward * distance;
        float next = Mathf.Clamp(distance * MathF.Pow(_zoomStep, Math.Clamp(notches, -10f, 10f)), _zoomRange.X, _zoomRange.Y);
        t.position = Clamp(focus - forward * next);
        if (_followed) _followOffset = t.position - _followed.transform.position;
    }

    /// <summary>Follows the living unit nearest the view ray through <paramref name="screen"/>; clears the follow when there is none.</summary>
    public void PickAt(Vector2 screen)
    {
        if (!Active) return;
        _followed = null;
        var cam = GetComponent<Camera>() ?? Camera.main;
        var registry = Game.LevelManager.Instance ? Game.LevelManager.Instance.DefendableManager : null;
        if (!cam || !registry) return;
        var ray = cam.ScreenPointToRay(screen);
        float best = float.MaxValue;
        foreach (var unit in registry.GetAllDefendables())
        {
            if (unit is not Game.Defendable d || !d.Alive || !d.gameObject.activeInHierarchy) continue;
            var centre = d.transform.position + new Vector3(0, (d.agent ? d.agent.height : 2f) * 0.5f, 0);
            float along = Vector3.Dot(centre - ray.origin, ray.direction);
            if (along <= 0f) continue;
            float off = Vector3.Distance(ray.origin + ray.direction * along, centre);
            if (off > _pickRadius + along * 0.01f || along >= best) continue;
            best = along;
            _followed = d;
        }
        if (_followed) _followOffset = transform.position - _followed.transform.position;
    }

    bool _subscribed;

    protected override void OnEnable() => Subscribe();
    protected override void OnDisable() => Unsubscribe();

    void Subscribe()
    {
        if (_subscribed) return;
        if (_joyStickController) _joyStickController.ValueChanged += JoyStickOnValueChanged;
        if (_dragPanel) _dragPanel.PointerDrag += DragPanelOnPointerDrag;
        if (_dragPanel) _dragPanel.PointerClick += DragPanelOnPointerClick;
        _subscribed = true;
    }

    void Unsubscribe()
    {
        if (!_subscribed) return;
        if (_joyStickController) _joyStickController.ValueChanged -= JoyStickOnValueChanged;
        if (_dragPanel) _dragPanel.PointerDrag -= DragPanelOnPointerDrag;
        if (_dragPanel) _dragPanel.PointerClick -= DragPanelOnPointerClick;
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
        // steering by hand ends a follow
        if (_currentSpeed > 0f) _followed = null;
    }

    void DragPanelOnPointerClick(object sender, PointerEventData e) => PickAt(e.position);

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

    protected override void Update()
    {
        if (!Active) return;
        if (Input.GetKeyDown(KeyCode.Home)) { GoHome(); return; }
        // any other key ends a follow; a click picks again through the drag area
        if (_followed && KeyPressedThisFrame()) _followed = null;
        float wheel = Input.mouseScrollDelta.Y;
        if (wheel != 0f && PointerOverField()) Zoom(wheel);
    }

    static bool KeyPressedThisFrame()
    {
        for (var k = KeyCode.None + 1; k < KeyCode.Count; k++)
            if (Input.GetKeyDown(k)) return true;
        return false;
    }

    // the wheel zooms over the field, not over a panel or a scroll view
    bool PointerOverField()
    {
        var over = EventSystem.current?.pointer.pointerCurrentRaycast.gameObject;
        return over == null || (_dragPanel && over == _dragPanel.gameObject);
    }

    /// <summary>The position moved into the box.</summary>
    public Vector3 Clamp(Vector3 p)
    {
        p.X = Mathf.Clamp(p.X, _xBound.X, _xBound.Y);
        p.Y = Mathf.Clamp(p.Y, _yBound.X, _yBound.Y);
        p.Z = Mathf.Clamp(p.Z, _zBound.X, _zBound.Y);
        return p;
    }

    protected override void LateUpdate()
    {
        if (!Active) return;
        var t = transform;
        if (_followed && (!_followed.gameObject.activeInHierarchy)) _followed = null;
        Vector3 p;
        if (_followed)
        {
            // eased on real time, so the follow reads the same at every speed and while paused
            var target = _followed.transform.position + _followOffset;
            float k = 1f - MathF.Exp(-8f * Time.unscaledDeltaTime);
            p = Vector3.Lerp(t.position, target, k);
        }
        // real frame time: the view moves at the same pace at every battle speed and while paused
        else p = t.position + _moveDirection * _currentSpeed * MathF.Min(Time.unscaledDeltaTime, Time.maximumDeltaTime);
        t.position = Clamp(p);
    }
}
