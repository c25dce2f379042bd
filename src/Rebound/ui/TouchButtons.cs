using Rebound.Platform;

namespace Rebound;

/// <summary>
/// The on-screen left, right and up buttons. On a desktop they would only hide the level, so by default they
/// appear once a finger has touched the screen (or a click lands where one of them sits: they are there, just
/// not drawn, so a mouse player can still use them); the "TouchButtons" setting can show or hide them for good.
/// </summary>
public sealed class TouchButtons : Component
{
    public const string PrefKey = "TouchButtons";
    public const int Auto = 0, Shown = 1, Hidden = 2;
    /// <summary>Drawn a little see-through, so what lies beneath them still reads.</summary>
    public const float ShownAlpha = 0.85f;
    /// <summary>In a dark level white buttons at full strength would be the brightest thing on screen.</summary>
    public const float ShownAlphaDark = 0.4f;

    /// <summary>A finger has touched the screen (or a hidden button was used) since the app started.</summary>
    public static bool screenTouched;

    public Button[] buttons = Array.Empty<Button>();
    public bool dark;

    static TouchButtons() => PlatformServices.OnReset += () => screenTouched = false;

    /// <summary>The stored setting: 0 automatic (the default), 1 always shown, 2 always hidden; anything else reads as 0.</summary>
    public static int Setting
    {
        get
        {
            // The buttons ask every frame; the store is read again only after a preference changed or the data
            // folder moved.
            int changes = PlayerPrefs.ChangeCount;
            var folder = Application.persistentDataPath;
            if (changes != settingReadAt || !ReferenceEquals(folder, settingFolder))
            {
                int v = PlayerPrefs.GetInt(PrefKey, Auto);
                settingValue = v is >= Auto and <= Hidden ? v : Auto;
                settingReadAt = changes;
                settingFolder = folder;
            }
            return settingValue;
        }
    }

    static int settingValue, settingReadAt = -1;
    static string settingFolder;

    public override void Start() => Refresh();

    public override void Update() => Refresh();

    void Refresh()
    {
        if (Input.touchScreenInUse) screenTouched = true;
        for (int i = 0; i < buttons.Length; i++) if (buttons[i] != null && buttons[i].isPressed) screenTouched = true;
        int mode = Setting;
        bool show = mode == Shown || (mode == Auto && screenTouched);
        float alpha = show ? (dark ? ShownAlphaDark : ShownAlpha) : 0f;
        for (int i = 0; i < buttons.Length; i++)
        {
            var g = buttons[i]?.targetGraphic;
            if (g == null) continue;
            var c = g.color;
            c.a = alpha;
            g.color = c;
            g.raycastTarget = mode != Hidden;
        }
    }

    /// <summary>True when this frame's buttons are drawn.</summary>
    public bool Visible => buttons.Length > 0 && buttons[0]?.targetGraphic != null && buttons[0].targetGraphic.color.a > 0f;
}
