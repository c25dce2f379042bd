using System.Numerics;

namespace Rebound.Platform;

/// <summary>
/// The root of a screen-space interface. Its children are laid out in reference pixels (1280 × 720 unless set)
/// and scaled to the real screen by <see cref="scaleFactor"/>, a blend of the width and height ratios: with
/// <see cref="matchWidthOrHeight"/> at 0.5 a wide or a narrow window keeps the layout's proportions between the two.
/// Canvases with a higher <see cref="sortingOrder"/> draw above, and are hit first by the pointer.
/// </summary>
public sealed class Canvas : Component
{
    public static readonly Vector2 DefaultReferenceResolution = new(1280f, 720f);

    public int sortingOrder { get => sortingOrderValue; set { if (sortingOrderValue != value) { sortingOrderValue = value; UiLayout.Changed(); } } }
    int sortingOrderValue;
    /// <summary>
    /// On a canvas inside another: it is laid out as part of its parent but drawn (and hit by the pointer) in
    /// its own turn, at its own <see cref="sortingOrder"/>, so a panel can sit above a later canvas's content.
    /// </summary>
    public bool overrideSorting { get => overrideValue; set { if (overrideValue != value) { overrideValue = value; UiLayout.Changed(); } } }
    bool overrideValue;
    public Vector2 referenceResolution { get => referenceValue; set { if (referenceValue != value) { referenceValue = value; UiLayout.Changed(); } } }
    Vector2 referenceValue = DefaultReferenceResolution;
    /// <summary>0 scales with the width only, 1 with the height only; between blends them logarithmically.</summary>
    public float matchWidthOrHeight { get => matchValue; set { if (matchValue != value) { matchValue = value; UiLayout.Changed(); } } }
    float matchValue = 0.5f;

    internal int CreationOrder => order;
    /// <summary>This canvas's stretch of the focus pass's list of controls, and the list's version it belongs to.</summary>
    internal int focusEntriesStart, focusEntriesEnd, focusEntriesVersion = -1;

    /// <summary>Screen pixels per reference pixel at the current screen size.</summary>
    public float scaleFactor
    {
        get
        {
            // Worked out again only when the screen or the settings change: layout asks for it at every element.
            int w = Screen.width, h = Screen.height;
            if (w != scaleWidth || h != scaleHeight || referenceResolution != scaleReference || matchWidthOrHeight != scaleMatch || !scaleKnown)
            {
                scaleValue = ScaleFor(w, h, referenceResolution, matchWidthOrHeight);
                scaleWidth = w; scaleHeight = h; scaleReference = referenceResolution; scaleMatch = matchWidthOrHeight;
                scaleKnown = true;
            }
            return scaleValue;
        }
    }

    int scaleWidth, scaleHeight;
    Vector2 scaleReference;
    float scaleMatch, scaleValue;
    bool scaleKnown;

    /// <summary>The canvas size in reference pixels (the screen divided by the scale factor).</summary>
    public Vector2 size { get { float s = scaleFactor; return new Vector2(Screen.width / s, Screen.height / s); } }

    public static float ScaleFor(int screenWidth, int screenHeight, Vector2 reference, float match)
    {
        if (screenWidth <= 0 || screenHeight <= 0 || reference.X <= 0 || reference.Y <= 0) return 1f;
        float logW = MathF.Log2(screenWidth / reference.X);
        float logH = MathF.Log2(screenHeight / reference.Y);
        return MathF.Pow(2f, logW + (logH - logW) * Mathf.Clamp01(match));
    }

    /// <summary>True when this canvas sits inside another canvas (it is then laid out and drawn as part of that one).</summary>
    public bool isNested
    {
        get
        {
            for (var t = transform.parentTransform; t != null; t = t.parentTransform)
                if (t.gameObject.canvasComponent != null) return true;
            return false;
        }
    }

    internal override void OnEngineEnable()
    {
        var engine = Engine.Current;
        engine.GetSystem<RenderWorld>().canvases.Add(this);
        engine.GetSystem<UiSystem>();
        engine.GetSystem<FocusSystem>();
    }

    internal override void OnEngineDisable() => Engine.Current.FindSystem<RenderWorld>()?.canvases.Remove(this);
}
