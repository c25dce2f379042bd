using System.Numerics;
using Rebound.Platform;
using Rebound.State;

namespace Rebound;

/// <summary>
/// Mirrors its element's place left to right while the interface language reads right to left, so a page's
/// order, its arrows and a row of buttons run the way the player reads. Follows language changes.
/// </summary>
public sealed class RightToLeftMirror : Component
{
    /// <summary>The picture shown while mirrored (an arrow then points the other way); none keeps the picture.</summary>
    public Sprite mirroredSprite;

    RectTransform rect;
    Image image;
    Vector2 anchorMin, anchorMax, pivot, position;
    Sprite sprite;
    bool captured;

    public static bool IsRightToLeft => GameManager.LocalisedLanguage == "Arabic";

    /// <summary>Tells the focus navigator which way the interface reads.</summary>
    public static void RefreshReadingOrder() => FocusNavigator.rightToLeft = IsRightToLeft;

    public override void OnEnable()
    {
        Capture();
        Apply();
        GameManager.LanguageChanged += Apply;
    }

    public override void OnDisable() => GameManager.LanguageChanged -= Apply;

    void Capture()
    {
        if (captured) return;
        captured = true;
        rect = GetComponent<RectTransform>();
        image = GetComponent<Image>();
        sprite = image?.sprite;
        if (rect == null) return;
        anchorMin = rect.anchorMin; anchorMax = rect.anchorMax; pivot = rect.pivot; position = rect.anchoredPosition;
    }

    void Apply()
    {
        bool rtl = IsRightToLeft;
        RefreshReadingOrder();
        if (rect != null)
        {
            rect.anchorMin = rtl ? new Vector2(1 - anchorMax.X, anchorMin.Y) : anchorMin;
            rect.anchorMax = rtl ? new Vector2(1 - anchorMin.X, anchorMax.Y) : anchorMax;
            rect.pivot = rtl ? new Vector2(1 - pivot.X, pivot.Y) : pivot;
            rect.anchoredPosition = rtl ? new Vector2(-position.X, position.Y) : position;
        }
        if (image != null && mirroredSprite != null) image.sprite = rtl ? mirroredSprite : sprite;
    }
}
