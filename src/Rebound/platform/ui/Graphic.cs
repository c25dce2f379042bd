namespace Rebound.Platform;

public enum TextAlignment { Left, Center, Right }

public enum ImageFillMethod
{
    /// <summary>The whole picture, no fill.</summary>
    None,
    Horizontal,
    Vertical,
    /// <summary>A pie from twelve o'clock; <see cref="Image.fillClockwise"/> picks the direction.</summary>
    Radial360,
}

/// <summary>
/// Something an interface draws in its <see cref="RectTransform"/>. With <see cref="raycastTarget"/> it also
/// catches the pointer: the topmost such graphic under the pointer is what a press lands on.
/// </summary>
public abstract class Graphic : Component
{
    public Color color { get => colorValue; set { if (colorValue != value) { colorValue = value; LookChanged(); } } }
    Color colorValue = Color.white;
    public bool raycastTarget { get => raycastTargetValue; set { if (raycastTargetValue != value) { raycastTargetValue = value; UiLayout.Changed(); } } }
    bool raycastTargetValue = true;
    /// <summary>Tint a button puts on its graphic for its pressed / disabled look; multiplied into <see cref="color"/>.</summary>
    internal Color stateTint { get => stateTintValue; set { if (stateTintValue != value) { stateTintValue = value; LookChanged(); } } }
    Color stateTintValue = Color.white;

    /// <summary>
    /// Goes up whenever something this graphic draws with changes (its colour, tint, picture, fill or text and the
    /// text's look): with <see cref="UiLayout.looks"/> it lets a renderer keep what it drew from it until then.
    /// </summary>
    internal int lookVersion;

    /// <summary>Notes a change to how this graphic looks.</summary>
    internal void LookChanged() { lookVersion++; UiLayout.looks++; }

    /// <summary>Sets a look field, noting the change when the value is new.</summary>
    internal void SetLook<T>(ref T field, T value) where T : IEquatable<T>
    {
        if (field.Equals(value)) return;
        field = value;
        LookChanged();
    }

    RectTransform rectCache;
    public RectTransform rectTransform => rectCache != null && !rectCache.IsDestroyed ? rectCache : (rectCache = GetComponent<RectTransform>());

    /// <summary>The colour as drawn: own colour times the control's state tint.</summary>
    public Color drawColor => colorValue * stateTintValue;

    public Canvas canvas => GetComponentInParent<Canvas>();

    public Rect GetScreenRect() => UiLayout.ScreenRect(transform);
}

/// <summary>A picture or a plain coloured panel (no sprite), optionally filled part way.</summary>
public sealed class Image : Graphic
{
    public Sprite sprite { get => spriteValue; set { if (!ReferenceEquals(spriteValue, value)) { spriteValue = value; LookChanged(); } } }
    Sprite spriteValue;
    public ImageFillMethod fillMethod { get => fillMethodValue; set { if (fillMethodValue != value) { fillMethodValue = value; LookChanged(); } } }
    ImageFillMethod fillMethodValue = ImageFillMethod.None;
    float fill = 1f;
    /// <summary>For horizontal fills 0 grows from the left, 1 from the right; for vertical 0 from the bottom, 1 from the top.</summary>
    public int fillOrigin { get => fillOriginValue; set => SetLook(ref fillOriginValue, value); }
    int fillOriginValue;
    public bool fillClockwise { get => fillClockwiseValue; set => SetLook(ref fillClockwiseValue, value); }
    bool fillClockwiseValue = true;
    public bool preserveAspect { get => preserveAspectValue; set => SetLook(ref preserveAspectValue, value); }
    bool preserveAspectValue;
    /// <summary>
    /// Nine-slice borders in the sprite's pixels (left, top, right, bottom): the corners keep their size and the
    /// edges and middle stretch, so one rounded panel picture fits any panel. All zero draws the picture stretched.
    /// </summary>
    public int sliceLeft { get => sliceLeftValue; set => SetLook(ref sliceLeftValue, value); }
    public int sliceTop { get => sliceTopValue; set => SetLook(ref sliceTopValue, value); }
    public int sliceRight { get => sliceRightValue; set => SetLook(ref sliceRightValue, value); }
    public int sliceBottom { get => sliceBottomValue; set => SetLook(ref sliceBottomValue, value); }
    int sliceLeftValue, sliceTopValue, sliceRightValue, sliceBottomValue;
    /// <summary>Reference pixels per sprite pixel for the slice borders (the art is drawn at twice size).</summary>
    public float sliceScale { get => sliceScaleValue; set => SetLook(ref sliceScaleValue, value); }
    float sliceScaleValue = 0.5f;

    public bool IsSliced => sliceLeftValue > 0 || sliceTopValue > 0 || sliceRightValue > 0 || sliceBottomValue > 0;

    /// <summary>Sets the same nine-slice border on every side.</summary>
    public Image Sliced(int border) { sliceLeft = sliceTop = sliceRight = sliceBottom = border; return this; }

    public float fillAmount { get => fill; set => SetLook(ref fill, Mathf.Clamp01(value)); }
}

/// <summary>A text label. The host shapes and rasterises it; sizes are in reference pixels.</summary>
public sealed class Text : Graphic
{
    public string text { get => textValue; set { if (!string.Equals(textValue, value, StringComparison.Ordinal)) { textValue = value; LookChanged(); } } }
    string textValue = "";
    public float fontSize { get => fontSizeValue; set => SetLook(ref fontSizeValue, value); }
    float fontSizeValue = 32f;
    public TextAlignment alignment { get => alignmentValue; set { if (alignmentValue != value) { alignmentValue = value; LookChanged(); } } }
    TextAlignment alignmentValue = TextAlignment.Center;
    public bool bold { get => boldValue; set => SetLook(ref boldValue, value); }
    bool boldValue;
    public bool outline { get => outlineValue; set => SetLook(ref outlineValue, value); }
    bool outlineValue;
    public Color outlineColor { get => outlineColorValue; set => SetLook(ref outlineColorValue, value); }
    Color outlineColorValue = Color.black;
    /// <summary>Outline thickness in reference pixels.</summary>
    public float outlineWidth { get => outlineWidthValue; set => SetLook(ref outlineWidthValue, value); }
    float outlineWidthValue = 2f;
    /// <summary>Wraps lines at the rectangle's width when true.</summary>
    public bool wrap { get => wrapValue; set => SetLook(ref wrapValue, value); }
    bool wrapValue = true;

    // Labels rarely want to swallow the pointer from whatever is beneath them.
    public Text() { raycastTarget = false; }
}
