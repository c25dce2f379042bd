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
    public Color color = Color.white;
    public bool raycastTarget { get => raycastTargetValue; set { if (raycastTargetValue != value) { raycastTargetValue = value; UiLayout.Changed(); } } }
    bool raycastTargetValue = true;
    /// <summary>Tint a button puts on its graphic for its pressed / disabled look; multiplied into <see cref="color"/>.</summary>
    internal Color stateTint = Color.white;

    RectTransform rectCache;
    public RectTransform rectTransform => rectCache != null && !rectCache.IsDestroyed ? rectCache : (rectCache = GetComponent<RectTransform>());

    /// <summary>The colour as drawn: own colour times the control's state tint.</summary>
    public Color drawColor => color * stateTint;

    public Canvas canvas => GetComponentInParent<Canvas>();

    public Rect GetScreenRect() => UiLayout.ScreenRect(transform);
}

/// <summary>A picture or a plain coloured panel (no sprite), optionally filled part way.</summary>
public sealed class Image : Graphic
{
    public Sprite sprite;
    public ImageFillMethod fillMethod = ImageFillMethod.None;
    float fill = 1f;
    /// <summary>For horizontal fills 0 grows from the left, 1 from the right; for vertical 0 from the bottom, 1 from the top.</summary>
    public int fillOrigin;
    public bool fillClockwise = true;
    public bool preserveAspect;
    /// <summary>
    /// Nine-slice borders in the sprite's pixels (left, top, right, bottom): the corners keep their size and the
    /// edges and middle stretch, so one rounded panel picture fits any panel. All zero draws the picture stretched.
    /// </summary>
    public int sliceLeft, sliceTop, sliceRight, sliceBottom;
    /// <summary>Reference pixels per sprite pixel for the slice borders (the art is drawn at twice size).</summary>
    public float sliceScale = 0.5f;

    public bool IsSliced => sliceLeft > 0 || sliceTop > 0 || sliceRight > 0 || sliceBottom > 0;

    /// <summary>Sets the same nine-slice border on every side.</summary>
    public Image Sliced(int border) { sliceLeft = sliceTop = sliceRight = sliceBottom = border; return this; }

    public float fillAmount { get => fill; set => fill = Mathf.Clamp01(value); }
}

/// <summary>A text label. The host shapes and rasterises it; sizes are in reference pixels.</summary>
public sealed class Text : Graphic
{
    public string text = "";
    public float fontSize = 32f;
    public TextAlignment alignment = TextAlignment.Center;
    public bool bold;
    public bool outline;
    public Color outlineColor = Color.black;
    /// <summary>Outline thickness in reference pixels.</summary>
    public float outlineWidth = 2f;
    /// <summary>Wraps lines at the rectangle's width when true.</summary>
    public bool wrap = true;

    // Labels rarely want to swallow the pointer from whatever is beneath them.
    public Text() { raycastTarget = false; }
}
