/*
 * Keeps a number within two bounds and mirrors it in the anchors of a fill and a handle. Changes
 * pass through Set, which clamps, stores, moves the visuals and then optionally raises
 * onValueChanged. Pointer input travels from UpdateDrag through normalizedValue and value into Set
 * with notification, while bound changes and enabling call Set silently.
 */
using System.Numerics;

namespace Engine;

/// <summary>
/// A value between <see cref="minValue"/> and <see cref="maxValue"/>, set by pressing or dragging
/// along the slider. <see cref="fillRect"/> is stretched to the value and <see cref="handleRect"/>
/// placed at it (both by their anchors, within their parents).
/// </summary>
public class Slider : Selectable, IDragHandler, IInitializePotentialDragHandler
{
    public enum Direction { LeftToRight = 0, RightToLeft = 1, BottomToTop = 2, TopToBottom = 3 }

    [Serializable]
    public class SliderEvent : UIEvent<float> { }

    [SerializeField] float _minValue;
    [SerializeField] float _maxValue = 1f;
    [SerializeField] float _value;
    [SerializeField] bool _wholeNumbers;
    public Direction direction = Direction.LeftToRight;
    public RectTransform fillRect;
    public RectTransform handleRect;
    public SliderEvent onValueChanged = new();

    /// <summary>
    /// Moving a bound clamps the stored value for good: 5 becomes 1 when the maximum drops from 10
    /// to 1, and raising it again does not bring 5 back.
    /// </summary>
    public float minValue { get => _minValue; set { _minValue = value; Set(_value, false); } }
    public float maxValue { get => _maxValue; set { _maxValue = value; Set(_value, false); } }
    public bool wholeNumbers { get => _wholeNumbers; set { _wholeNumbers = value; Set(_value, false); } }
    public float value { get => Clamp(_value); set => Set(value, true); }

    public float normalizedValue
    {
        // An empty range reads as 0, as there is no span to divide by.
        get => Mathf.Approximately(_minValue, _maxValue) ? 0f : Mathf.InverseLerp(_minValue, _maxValue, value);
        set => this.value = Mathf.Lerp(_minValue, _maxValue, value);
    }

    public void SetValueWithoutNotify(float v) => Set(v, false);

    float Clamp(float v)
    {
        // Sorted because Math.Clamp throws when the lower bound exceeds the upper; a minimum of 10
        // with a maximum of 0 works as 0 to 10.
        float lo = Math.Min(_minValue, _maxValue), hi = Math.Max(_minValue, _maxValue);
        v = Math.Clamp(v, lo, hi);
        // MathF.Round sends halves to the even number: 2.5 gives 2, 3.5 gives 4.
        return _wholeNumbers ? MathF.Round(v) : v;
    }

    void Set(float input, bool notify)
    {
        float v = Clamp(input);
        bool changed = _value != v;
        _value = v;
        // Runs even for an unchanged value, since a bound may have moved: 5 of 10 sits at 0.5, 5
        // of 20 at 0.25.
        UpdateVisuals();
        if (changed && notify) onValueChanged.Invoke(v);
    }

    /// <summary>
    /// Y grows downward, so BottomToTop is the reversed vertical direction.
    /// </summary>
    bool Reversed => direction is Direction.RightToLeft or Direction.BottomToTop;
    int Axis => direction is Direction.LeftToRight or Direction.RightToLeft ? 0 : 1;

    /// <summary>Anchors of the fill and handle follow the value (in screen orientation, y down).</summary>
    internal void UpdateVisuals()
    {
        float t = normalizedValue;
        int axis = Axis;
        if (fillRect != null)
        {
            var min = Vector2.Zero; var max = Vector2.One;
            // At t = 0.25 the fill covers 0 to 0.25, or 0.75 to 1 when reversed.
            if (Reversed) SetAxis(ref min, axis, 1f - t); else SetAxis(ref max, axis, t);
            fillRect.anchorMin = min; fillRect.anchorMax = max;
        }
        if (handleRect != null)
        {
            var min = Vector2.Zero; var max = Vector2.One;
            float p = Reversed ? 1f - t : t;
            SetAxis(ref min, axis, p); SetAxis(ref max, axis, p);
            handleRect.anchorMin = min; handleRect.anchorMax = max;
        }
    }

    static void SetAxis(ref Vector2 v, int axis, float value) { if (axis == 0) v.X = value; else v.Y = value; }

    protected internal override void OnEnable() { base.OnEnable(); Set(_value, false); }

    void UpdateDrag(PointerEventData e)
    {
        // The drag is measured in the same parent the anchors refer to, so the handle lands under
        // the pointer.
        var area = (handleRect != null ? handleRect.parent : fillRect != null ? fillRect.parent : transform) as RectTransform;
        if (area == null) return;
        var local = area.ScreenToLocal(e.position);
        var r = area.rect;
        int axis = Axis;
        float size = axis == 0 ? r.width : r.height;
        if (size <= 0) return;
        // Distance from the area's near edge over its size: local.X -50 with r.x -100 and width
        // 200 gives 0.25.
        float t = Mathf.Clamp01(((axis == 0 ? local.X - r.x : local.Y - r.y)) / size);
        normalizedValue = Reversed ? 1f - t : t;
    }

    public override void OnPointerDown(PointerEventData eventData)
    {
        base.OnPointerDown(eventData);
        if (eventData.button != PointerEventData.InputButton.Left || !IsInteractable()) return;
        UpdateDrag(eventData);
    }

    public virtual void OnDrag(PointerEventData eventData)
    {
        // Checked on each event, because the slider may be disabled in the middle of a drag.
        if (eventData.button != PointerEventData.InputButton.Left || !isActiveAndEnabled || !IsInteractable()) return;
        UpdateDrag(eventData);
    }

    public virtual void OnInitializePotentialDrag(PointerEventData eventData) => eventData.useDragThreshold = false;
}
