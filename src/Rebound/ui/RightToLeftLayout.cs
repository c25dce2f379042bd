using System.Numerics;
using Rebound.Platform;
using Rebound.State;

namespace Rebound;

/// <summary>
/// Mirrors a screen's layout for right-to-left languages (Arabic): every element below this object trades its
/// horizontal place for the mirror image (anchors, pivot and offset), left- and right-aligned texts swap sides
/// and sliders run from the right, so a row of buttons or stars reads from the right as the language does.
/// Pictures keep their look (an arrow is not turned round). Checked each time the screen is shown and when the
/// language changes, so the screen follows the setting; building it for left to right is all a builder does.
/// </summary>
public sealed class RightToLeftLayout : Component
{
    public const string RightToLeftLanguage = "Arabic";
    bool mirrored;

    public bool IsMirrored => mirrored;

    public override void OnEnable()
    {
        Apply();
        GameManager.LanguageChanged += Apply;
    }

    public override void OnDisable() => GameManager.LanguageChanged -= Apply;

    void Apply()
    {
        bool want = GameManager.LocalisedLanguage == RightToLeftLanguage;
        RightToLeftMirror.RefreshReadingOrder();   // keys walk the screen the way it reads
        if (want == mirrored) return;
        mirrored = want;
        for (int i = 0; i < transform.childCount; i++) Mirror(transform.GetChild(i));
    }

    static void Mirror(Transform t)
    {
        var rt = t.gameObject.GetComponent<RectTransform>();
        if (rt != null)
        {
            var min = rt.anchorMin;
            var max = rt.anchorMax;
            rt.anchorMin = new Vector2(1f - max.X, min.Y);
            rt.anchorMax = new Vector2(1f - min.X, max.Y);
            rt.pivot = new Vector2(1f - rt.pivot.X, rt.pivot.Y);
            rt.anchoredPosition = new Vector2(-rt.anchoredPosition.X, rt.anchoredPosition.Y);
        }
        var text = t.gameObject.GetComponent<Text>();
        if (text != null && text.alignment != TextAlignment.Center)
            text.alignment = text.alignment == TextAlignment.Left ? TextAlignment.Right : TextAlignment.Left;
        var slider = t.gameObject.GetComponent<Slider>();
        if (slider != null)
        {
            // The slider places its own fill and handle; it only needs to know which way it runs.
            slider.rightToLeft = !slider.rightToLeft;
            return;
        }
        for (int i = 0; i < t.childCount; i++) Mirror(t.GetChild(i));
    }
}
