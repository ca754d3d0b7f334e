/*
 * Pointer presses and drags are turned into a share of the rectangle's width, then into a value
 * through NormalizedValue. Value changes from code, the pointer or a moved bound all end in Set,
 * which limits and stores the value, redraws and then notifies. ShowValue goes the other way, from
 * the stored value to the anchors of the fill and handle.
 */
using System.Numerics;
using Engine.Core;

namespace Engine.UI;

/// <summary>
/// A value between a minimum and a maximum, shown by a fill rectangle that grows from the left and a handle at its
/// end; pressing or dragging along it sets the value under the pointer.
/// </summary>
public sealed class Slider : Selectable, IDragHandler
{
    private float _min;
    private float _max = 1f;
    private float _value;

    private RectTransform? _fill;
    private RectTransform? _handle;

    public RectTransform? FillRect
    {
        get => _fill;
        set { _fill = value; ShowValue(); }
    }

    public RectTransform? HandleRect
    {
        get => _handle;
        set { _handle = value; ShowValue(); }
    }
    public bool WholeNumbers { get; set; }

    public UIEvent<float> OnValueChanged { get; } = new();

    public float MinValue
    {
        get => _min;
        // Moving a bound can push the value along with it, and that raises OnValueChanged too.
        set { _min = value; Set(_value, notify: true); }
    }

    public float MaxValue
    {
        get => _max;
        set { _max = value; Set(_value, notify: true); }
    }

    public float Value
    {
        get => _value;
        set => Set(value, notify: true);
    }

    /// <summary>The value as a share of the range, 0 to 1.</summary>
    public float NormalizedValue
    {
        // An empty or inverted range gives 0, which avoids a division by zero.
        get => _max > _min ? (_value - _min) / (_max - _min) : 0f;
        set => Value = _min + (_max - _min) * value;
    }

    public void SetValueWithoutNotify(float value) => Set(value, notify: false);

    public override void OnPointerDown(PointerEventData pointer)
    {
        base.OnPointerDown(pointer);
        FollowPointer(pointer);
    }

    public void OnBeginDrag(PointerEventData pointer) => FollowPointer(pointer);
    public void OnDrag(PointerEventData pointer) => FollowPointer(pointer);
    public void OnEndDrag(PointerEventData pointer) { }

    protected override void OnEnabled()
    {
        base.OnEnabled();
        ShowValue();
    }

    private void FollowPointer(PointerEventData pointer)
    {
        if (!IsInteractable()) return;
        var rect = RectTransform.Of(SceneObject);
        // A transform without an inverse, such as one scaled to zero, leaves the value as it was.
        if (!Matrix4x4.Invert(Transform.LocalToWorld, out var toLocal)) return;
        var local = Vector3.Transform(new Vector3(pointer.Position, 0), toLocal);
        var area = rect.LocalRect;
        // With X -100 and width 200, a local X of 50 gives 0.75; positions past either end are
        // held at 0 or 1.
        NormalizedValue = area.Width <= 0 ? 0 : Math.Clamp((local.X - area.X) / area.Width, 0f, 1f);
    }

    private void Set(float value, bool notify)
    {
        // Math.Clamp throws when its minimum exceeds its maximum, which can happen while the
        // bounds are set one after the other.
        var lo = Math.Min(_min, _max);
        var hi = Math.Max(_min, _max);
        value = Math.Clamp(value, lo, hi);
        if (WholeNumbers) value = MathF.Round(value);
        var changed = value != _value;
        _value = value;
        // Redrawn even for an unchanged value, since a new bound shifts its share: 5 of 0 to 10 is
        // 0.5, of 0 to 20 only 0.25.
        ShowValue();
        if (changed && notify) OnValueChanged.Invoke(value);
    }

    private void ShowValue()
    {
        var t = NormalizedValue;
        if (_fill is not null)
        {
            _fill.AnchorMin = _fill.AnchorMin with { X = 0 };
            _fill.AnchorMax = _fill.AnchorMax with { X = t };
        }
        if (_handle is not null)
        {
            _handle.AnchorMin = _handle.AnchorMin with { X = t };
            _handle.AnchorMax = _handle.AnchorMax with { X = t };
        }
    }
}
