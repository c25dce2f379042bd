using System.Numerics;
using Rebound.Platform;

namespace Rebound.Scenes;

/// <summary>
/// Builds the promotion objects: the remote configuration manager (with the built-in copy of the document and the
/// house promotions as its first end-screen pictures) and, in the menu, the intro video's manager with its own
/// canvas above the menu, so the panel lives as long as the manager.
/// </summary>
public static class PromoScene
{
    /// <summary>The copy of the remote configuration document that ships with the game.</summary>
    public const string BuiltInDocument = "promo/Interstitial.txt";
    /// <summary>The intro video starts this many frames in, past its fade from black.</summary>
    public const int IntroFramesToSkip = 12;
    public const int IntroCanvasOrder = 40;
    const float VideoWidthPx = 768, VideoHeightPx = 432;

    static string builtInText;

    public static string BuiltInText
    {
        get
        {
            if (builtInText != null) return builtInText;
            var path = ContentPaths.Get("promo", "Interstitial.txt");
            try { builtInText = SafeFile.ReadAllText(path); }
            catch (Exception e) { Debug.LogError($"remote configuration: built-in copy {path}: {e.Message}"); builtInText = ""; }
            return builtInText;
        }
    }

    public static void BuildDynamicData()
    {
        var manager = new GameObject("DynamicDataManager").AddComponent<DynamicDataManager>();
        manager.defaultInterstitialFile = BuiltInText;
        var promotions = HouseAds.Promotions;
        for (int i = 0; i < DynamicDataManager.EndscreenSlots && i < promotions.Count; i++)
        {
            manager.endScreenPromoSprites[i] = Sprites.Get(promotions[i].picture);
            manager.endScreenpromoClickUrls[i] = promotions[i].storeUrl;
        }
    }

    public static void BuildIntroPromo()
    {
        if (IntroPromoManager.instance != null && !IntroPromoManager.instance.IsDestroyed) return;
        var root = new GameObject("IntroPromoManager");
        var canvas = root.AddComponent<Canvas>();
        canvas.sortingOrder = IntroCanvasOrder;
        var manager = root.AddComponent<IntroPromoManager>();
        var player = root.AddComponent<VideoPlayer>();
        manager.videoPlayer = player;
        manager.framesToSkip = IntroFramesToSkip;

        var panel = MenuUi.Dimmed("IntroPanel", root.transform);
        var window = MenuUi.Window("Window", panel.transform, new Vector2(VideoWidthPx + 48, VideoHeightPx + 48));
        var video = Ui.Node("Video", window.transform, new Vector2(0.5f, 0.5f), new Vector2(VideoWidthPx, VideoHeightPx), Vector2.Zero);
        var image = video.AddComponent<Image>();
        image.preserveAspect = true;
        var tap = video.AddComponent<Button>();
        tap.targetGraphic = image;
        var close = Ui.Node("Close", window.transform, new Vector2(1, 1), new Vector2(72, 72), new Vector2(18, 18));
        var closeImage = Ui.Picture(close, "ui/close.png");
        var closeButton = close.AddComponent<Button>();
        closeButton.targetGraphic = closeImage;
        var panelControl = panel.AddComponent<IntroPromoPanel>();
        panelControl.videoPlayer = player;
        MenuUi.OnClick(tap, panelControl.VideoTapped);
        MenuUi.OnClick(closeButton, panelControl.Close);
        manager.IntroPanel = panel;
        manager.videoImage = image;
        panel.SetActive(false);
    }
}
