/*
 * Turns drags, wheel turns and assigned scroll values into changes of the content's
 * anchoredPosition. The handlers and the position setters call UpdateBounds to measure view and
 * content in the view's local units, and the limits are then worked out from those cached bounds.
 * LateStep handles what happens between events: it glides or springs back while no drag is
 * running, samples velocity during one, and raises the change notice. OnEnable and OnDisable
 * register and unregister the view with UiWorld.
 */
using System.Numerics;

namespace Engine;

/// <summary>
/// A scroll view: <see cref="content"/> (a child of <see cref="viewport"/>) moves when dragged or when
/// the wheel turns over it, is kept inside the viewport (<see cref="MovementType.Clamped"/>) and
/// glides on after a flick (<see cref="inertia"/>). <see cref="normalizedPosition"/> runs from 0 to 1
/// on each axis: horizontally 0 shows the left end; vertically 1 shows the TOP and 0 the bottom (as
/// in the usual toolkits, even though screen y grows downward). <see cref="onValueChanged"/> is raised
/// with the normalised position whenever the content moves or its size changes, after the layout pass.
/// </summary>
[RequireComponent(typeof(RectTransform))]
public class ScrollRect : UIBehaviour, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    /// <summary>
    /// Unrestricted turns the limits off, Elastic lets content overshoot until LateStep pulls it
    /// back, and Clamped cuts the overshoot off in the same step that caused it.
    /// </summary>
    public enum MovementType { Unrestricted = 0, Elastic = 1, Clamped = 2 }

    [Serializable]
    public class ScrollRectEvent : UIEvent<Vector2> { }

    public RectTransform content;
    [SerializeField] RectTransform _viewport;
    public bool horizontal = true;
    public bool vertical = true;
    public MovementType movementType = MovementType.Clamped;
    /// <summary>
    /// Time scale of the Elastic spring-back: smaller returns faster, and LateStep treats values
    /// under 0.01 as 0.01.
    /// </summary>
    public float elasticity = 0.1f;
    public bool inertia = true;
    /// <summary>
    /// Fraction of the velocity left after one second of gliding: at 0.135, a speed of 1000 drops
    /// to 135.
    /// </summary>
    public float decelerationRate = 0.135f;
    /// <summary>Reference units the content moves per wheel notch.</summary>
    public float scrollSensitivity = 40f;
    public ScrollRectEvent onValueChanged = new();

    /// <summary>
    /// Content speed in anchoredPosition units per second, sampled by LateStep during a drag and
    /// spent by it afterwards.
    /// </summary>
    public Vector2 velocity;

    bool _dragging;
    /// <summary>
    /// Both are fixed when the drag begins; OnDrag works from them rather than from the last
    /// position, so clamping or rounding does not build up.
    /// </summary>
    Vector2 _pointerStart, _contentStart;
    /// <summary>
    /// Cached by UpdateBounds and stale once the view or content moves, so refresh them before
    /// calling CalculateOffset.
    /// </summary>
    Rect _viewBounds, _contentBounds;
    Rect _prevView, _prevContent;
    Vector2 _prevPosition;
    /// <summary>
    /// False until LateStep has recorded a first state, which keeps that first pass from raising a
    /// notice.
    /// </summary>
    bool _hasPrev;

    public RectTransform viewport { get => _viewport; set => _viewport = value; }
    RectTransform ViewRect => _viewport != null ? _viewport : transform as RectTransform;

    public Vector2 normalizedPosition
    {
        get => new(horizontalNormalizedPosition, verticalNormalizedPosition);
        set { SetNormalized(value.X, 0); SetNormalized(value.Y, 1); }
    }

    public float horizontalNormalizedPosition
    {
        get
        {
            UpdateBounds();
            float hidden = _contentBounds.width - _viewBounds.width;
            // With nothing hidden there is no range to divide by, so the result snaps to one end.
            if (hidden <= 0.001f) return _viewBounds.xMin > _contentBounds.xMin + 0.001f ? 1f : 0f;
            return (_viewBounds.xMin - _contentBounds.xMin) / hidden;
        }
        set => SetNormalized(value, 0);
    }

    public float verticalNormalizedPosition
    {
        get
        {
            UpdateBounds();
            float hidden = _contentBounds.height - _viewBounds.height;
            if (hidden <= 0.001f) return _viewBounds.yMin > _contentBounds.yMin + 0.001f ? 0f : 1f;
            // Flipped because y grows down: with a 200-high view, 500-high content and 75 scrolled
            // past the top, this gives 1 - 75/300 = 0.75.
            return 1f - (_viewBounds.yMin - _contentBounds.yMin) / hidden;
        }
        set => SetNormalized(value, 1);
    }

    /// <summary>
    /// Shifts the content so that the wanted share of the hidden length lies before the view's
    /// start. The value is not limited to 0..1, and the horizontal and vertical switches are not
    /// consulted. For a 200-high view and 500-high content, 0.75 on axis 1 puts the content's top
    /// 75 above the view's top.
    /// </summary>
    void SetNormalized(float value, int axis)
    {
        if (content == null) return;
        UpdateBounds();
        float hidden = axis == 0 ? _contentBounds.width - _viewBounds.width : _contentBounds.height - _viewBounds.height;
        float fromStart = axis == 0 ? value : 1f - value;
        float viewMin = axis == 0 ? _viewBounds.xMin : _viewBounds.yMin;
        float contentMin = axis == 0 ? _contentBounds.xMin : _contentBounds.yMin;
        float targetMin = viewMin - fromStart * hidden;
        var pos = content.anchoredPosition;
        float np = (axis == 0 ? pos.X : pos.Y) + targetMin - contentMin;
        // Changes up to 0.01 are dropped, which also leaves the velocity on that axis untouched; a
        // real move stops it.
        if (MathF.Abs((axis == 0 ? pos.X : pos.Y) - np) > 0.01f)
        {
            if (axis == 0) pos.X = np; else pos.Y = np;
            content.anchoredPosition = pos;
            velocity = axis == 0 ? new Vector2(0, velocity.Y) : new Vector2(velocity.X, 0);
            UpdateBounds();
        }
    }

    public void StopMovement() => velocity = Vector2.Zero;

    /// <summary>Viewport and (padded to the viewport's size) content bounds, in viewport local units.</summary>
    void UpdateBounds()
    {
        var view = ViewRect;
        if (view == null) return;
        _viewBounds = view.rect;
        // Without content the two bounds match, so the normalised position reads 0 horizontally
        // and 1 vertically.
        if (content == null) { _contentBounds = _viewBounds; return; }
        var corners = new Vector3[4];
        content.GetWorldCorners(corners);
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        foreach (var c in corners)
        {
            var l = view.InverseTransformPoint(c);
            x0 = Math.Min(x0, l.X); y0 = Math.Min(y0, l.Y); x1 = Math.Max(x1, l.X); y1 = Math.Max(y1, l.Y);
        }
        // content smaller than the view behaves as if it were as large, hanging at its pivot
        var p = content.pivot;
        float excessX = _viewBounds.width - (x1 - x0), excessY = _viewBounds.height - (y1 - y0);
        // The pivot shares out the padding: content 60 wide in a view of 100 with pivot x 0 gets
        // all 40 on the right.
        if (excessX > 0) { x0 -= excessX * p.X; x1 += excessX * (1 - p.X); }
        if (excessY > 0) { y0 -= excessY * p.Y; y1 += excessY * (1 - p.Y); }
        _contentBounds = new Rect(x0, y0, x1 - x0, y1 - y0);
    }

    /// <summary>How far content moved by <paramref name="delta"/> must be pushed back to stay in the view.</summary>
    Vector2 CalculateOffset(Vector2 delta)
    {
        // A gap at the start is tested before one at the end. With a view of 0..200 and content of
        // 0..500, a delta of 30 yields -30, and a delta of -320 leaves the end at 180 and yields
        // 20. Callers add the result to anchoredPosition, so the content's parent must share the
        // view's scale and orientation.
        var offset = Vector2.Zero;
        if (movementType == MovementType.Unrestricted) return offset;
        if (horizontal)
        {
            float min = _contentBounds.xMin + delta.X, max = _contentBounds.xMax + delta.X;
            if (min > _viewBounds.xMin + 0.001f) offset.X = _viewBounds.xMin - min;
            else if (max < _viewBounds.xMax - 0.001f) offset.X = _viewBounds.xMax - max;
        }
        if (vertical)
        {
            float min = _contentBounds.yMin + delta.Y, max = _contentBounds.yMax + delta.Y;
            if (min > _viewBounds.yMin + 0.001f) offset.Y = _viewBounds.yMin - min;
            else if (max < _viewBounds.yMax - 0.001f) offset.Y = _viewBounds.yMax - max;
        }
        return offset;
    }

    /// <summary>
    /// Damps an overshoot so that it approaches the view size without reaching it: 100 past the
    /// edge of a 200 view shows as about 43. The sign of the input is kept.
    /// </summary>
    static float RubberDelta(float overStretching, float viewSize) =>
        viewSize <= 0 ? 0 : (1 - 1 / (MathF.Abs(overStretching) * 0.55f / viewSize + 1)) * viewSize * MathF.Sign(overStretching);

    void SetContentPosition(Vector2 position)
    {
        var cur = content.anchoredPosition;
        // A switched-off axis keeps its current value, whatever the caller computed.
        if (!horizontal) position.X = cur.X;
        if (!vertical) position.Y = cur.Y;
        if (position != cur) { content.anchoredPosition = position; UpdateBounds(); }
    }

    public virtual void OnInitializePotentialDrag(PointerEventData eventData) => velocity = Vector2.Zero;

    public virtual void OnBeginDrag(PointerEventData eventData)
    {
        if (!isActiveAndEnabled || content == null) return;
        UpdateBounds();
        // from the press, not from where the drag threshold was crossed, so the content stays under the finger
        _pointerStart = ViewRect.ScreenToLocal(eventData.pressPosition);
        _contentStart = content.anchoredPosition;
        _dragging = true;
    }

    public virtual void OnDrag(PointerEventData eventData)
    {
        if (!_dragging || !isActiveAndEnabled || content == null) return;
        UpdateBounds();
        var cursor = ViewRect.ScreenToLocal(eventData.position);
        var position = _contentStart + (cursor - _pointerStart);
        var offset = CalculateOffset(position - content.anchoredPosition);
        // This puts the content exactly at its limit; Elastic then gives back a damped part of the
        // overshoot, hence the subtraction.
        position += offset;
        if (movementType == MovementType.Elastic)
        {
            if (offset.X != 0) position.X -= RubberDelta(offset.X, _viewBounds.width);
            if (offset.Y != 0) position.Y -= RubberDelta(offset.Y, _viewBounds.height);
        }
        SetContentPosition(position);
    }

    /// <summary>
    /// Velocity is left alone so that LateStep can carry on the glide.
    /// </summary>
    public virtual void OnEndDrag(PointerEventData eventData) => _dragging = false;

    public virtual void OnScroll(PointerEventData data)
    {
        if (!isActiveAndEnabled || content == null) return;
        UpdateBounds();
        var delta = data.scrollDelta; // wheel up (positive) brings the start of the content into view
        // A view that scrolls one way takes the stronger of the two wheel axes, so a sideways
        // wheel still moves a vertical list.
        if (vertical && !horizontal) { if (MathF.Abs(delta.X) > MathF.Abs(delta.Y)) delta.Y = delta.X; delta.X = 0; }
        if (horizontal && !vertical) { if (MathF.Abs(delta.Y) > MathF.Abs(delta.X)) delta.X = delta.Y; delta.Y = 0; }
        var position = content.anchoredPosition + delta * scrollSensitivity;
        // Elastic is not limited here; LateStep springs any overshoot back.
        if (movementType == MovementType.Clamped) position += CalculateOffset(position - content.anchoredPosition);
        velocity = Vector2.Zero;
        SetContentPosition(position);
    }

    protected internal override void OnEnable() => UiWorld.AddScrollRect(this);
    protected internal override void OnDisable() { UiWorld.RemoveScrollRect(this); _dragging = false; velocity = Vector2.Zero; }

    /// <summary>Once per frame after the layout pass: inertia, spring-back or clamping, and the change notice.</summary>
    internal void LateStep(float dt)
    {
        if (content == null || ViewRect == null) return;
        UpdateBounds();
        var offset = CalculateOffset(Vector2.Zero);
        var position = content.anchoredPosition;
        if (!_dragging && (offset != Vector2.Zero || velocity != Vector2.Zero))
        {
            for (int axis = 0; axis < 2; axis++)
            {
                float off = axis == 0 ? offset.X : offset.Y;
                float vel = axis == 0 ? velocity.X : velocity.Y;
                float pos = axis == 0 ? position.X : position.Y;
                if (movementType == MovementType.Elastic && off != 0)
                {
                    // Exponential easing keeps the return speed independent of frame rate: with dt
                    // 0.016 and elasticity 0.1, k is about 0.33 of the remaining distance.
                    float k = 1f - MathF.Exp(-dt / Math.Max(0.01f, elasticity) * 2.5f);
                    pos += off * k;
                    vel = 0;
                }
                else if (inertia)
                {
                    vel *= MathF.Pow(decelerationRate, dt);
                    // The decay alone would never reach zero, so speeds below 1 unit per second
                    // are cut off.
                    if (MathF.Abs(vel) < 1f) vel = 0;
                    pos += vel * dt;
                }
                else vel = 0;
                if (axis == 0) { position.X = pos; velocity.X = vel; } else { position.Y = pos; velocity.Y = vel; }
            }
            if (movementType == MovementType.Clamped)
            {
                // Also pulls content back after a resize, even with inertia off; hitting a limit
                // ends the glide on that axis.
                var o = CalculateOffset(position - content.anchoredPosition);
                position += o;
                if (o.X != 0) velocity.X = 0;
                if (o.Y != 0) velocity.Y = 0;
            }
            SetContentPosition(position);
        }
        if (_dragging && inertia && dt > 0)
        {
            // Needs the previous pass's position, so it must run before _prevPosition is
            // overwritten below. Blending by dt * 10 (0.16 at dt 0.016) evens out jerky pointer
            // movement.
            var newVelocity = (content.anchoredPosition - _prevPosition) / dt;
            velocity = Vector2.Lerp(velocity, newVelocity, Math.Min(1f, dt * 10f));
        }
        UpdateBounds();
        if (!_hasPrev || _viewBounds != _prevView || _contentBounds != _prevContent || content.anchoredPosition != _prevPosition)
        {
            bool first = !_hasPrev;
            // Stored before the notice goes out, so if a listener moves the content, the next pass
            // sees a difference and reports it.
            _prevView = _viewBounds; _prevContent = _contentBounds; _prevPosition = content.anchoredPosition; _hasPrev = true;
            if (!first) onValueChanged.Invoke(normalizedPosition);
        }
    }
}
