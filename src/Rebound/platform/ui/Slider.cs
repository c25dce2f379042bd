using System.Numerics;

namespace Rebound.Platform;

/// <summary>
/// A value control that runs left to right (or right to left, for right-to-left languages). The value is kept
/// between <see cref="minValue"/> and <see cref="maxValue"/> (rounded with <see cref="wholeNumbers"/>); pressing or
/// dragging on the slider's rectangle sets it from the pointer's x. The fill grows to the value and the handle sits at it.
/// </summary>
public sealed class Slider : Component, IPointerDownHandler, IDragHandler
{
    float minValueField, maxValueField = 1f, valueField;
    bool wholeNumbersField;
    public bool interactable { get => interactableValue; set { if (interactableValue != value) { interactableValue = value; UiLayout.Changed(); } } }
    bool interactableValue = true;
    /// <summary>Stretched from the left to the value (its anchorMax.x follows the value).</summary>
    public RectTransform fillRect;
    /// <summary>Moved to the value (both its x anchors follow it).</summary>
    public RectTransform handleRect;

    bool rightToLeftField;
    /// <summary>The minimum at the right end: the fill grows leftwards, as right-to-left readers expect.</summary>
    public bool rightToLeft { get => rightToLeftField; set { rightToLeftField = value; UpdateVisuals(); } }

    public readonly UiEvent<float> onValueChanged = new("Slider.onValueChanged");

    public float minValue { get => minValueField; set { minValueField = value; Set(valueField, true); } }
    public float maxValue { get => maxValueField; set { maxValueField = value; Set(valueField, true); } }
    public bool wholeNumbers { get => wholeNumbersField; set { wholeNumbersField = value; Set(valueField, true); } }

    public float value { get => valueField; set => Set(value, true); }

    public float normalizedValue
    {
        get => maxValueField == minValueField ? 0f : (valueField - minValueField) / (maxValueField - minValueField);
        set => this.value = minValueField + (maxValueField - minValueField) * Mathf.Clamp01(value);
    }

    public void SetValueWithoutNotify(float v) => Set(v, false);

    float Clean(float v)
    {
        float lo = Math.Min(minValueField, maxValueField), hi = Math.Max(minValueField, maxValueField);
        if (float.IsNaN(v)) v = lo;
        v = Mathf.Clamp(v, lo, hi);
        if (wholeNumbersField) v = MathF.Round(v, MidpointRounding.AwayFromZero);
        return v;
    }

    void Set(float v, bool notify)
    {
        float clean = Clean(v);
        bool changed = clean != valueField;
        valueField = clean;
        UpdateVisuals();
        if (changed && notify) onValueChanged.Invoke(clean);
    }

    public override void Awake() => UpdateVisuals();

    public void OnPointerDown(PointerEventData e) => SetFromPointer(e.position);
    public void OnDrag(PointerEventData e) => SetFromPointer(e.position);

    void SetFromPointer(Vector2 screen)
    {
        if (!interactable) return;
        var r = UiLayout.ScreenRect(transform);
        if (r.width <= 0) return;
        float t = (screen.X - r.xMin) / r.width;
        normalizedValue = rightToLeftField ? 1f - t : t;
    }

    void UpdateVisuals()
    {
        float t = Mathf.Clamp01(normalizedValue);
        float from = rightToLeftField ? 1f - t : 0f, to = rightToLeftField ? 1f : t, at = rightToLeftField ? 1f - t : t;
        if (fillRect != null) { fillRect.anchorMin = new Vector2(from, fillRect.anchorMin.Y); fillRect.anchorMax = new Vector2(to, fillRect.anchorMax.Y); }
        if (handleRect != null) { handleRect.anchorMin = new Vector2(at, handleRect.anchorMin.Y); handleRect.anchorMax = new Vector2(at, handleRect.anchorMax.Y); }
    }
}
